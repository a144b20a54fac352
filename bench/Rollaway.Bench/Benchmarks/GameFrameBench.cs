using System.Diagnostics;
using Classic;
using Rollaway.Game;
using Rollaway.Desktop.Hosting;
using Rollaway.Engine;
using Rollaway.Engine.Content;
using Rollaway.Engine.Physics;
using Rollaway.Game.Bot;

namespace Rollaway.Bench.Benchmarks;

/// <summary>
/// The shipped game, headless, playing the hand-made test course as level 1 with the bot steering
/// through input only. Reports:
/// - the frame time against the physics step of the same world in the same run. The physics share is
///   timed inside the frame: two probe systems sit right before and right after the physics world in
///   the runtime's system order (-101 and -99 around its -100), so the time between their FixedStep
///   calls is exactly <see cref="PhysicsWorld.FixedStep"/> on the live world, with the ball rolling the
///   course under the bot. The ratio is total frame time over total physics step time of the same
///   steady-play frames (a frame runs 0..n steps at 60 fps against 50 steps a second).
/// - bytes allocated per steady-play frame (ball rolling, no scene load in the frame).
/// - the main-thread time from the continue click to the end of the new scene's first frame, against
///   loading the course that scene plays on its own (parse + instantiate + one frame in a bare runtime).
/// The frame is split into sections (component phases and each system) by more probes, which is
/// what the "dominant" field reports. The bot's own work runs outside the timed frame.
/// </summary>
public sealed class GameFrameBench : IBenchmark
{
    public string Name => "game.frame";
    const int Levels = 4, Rounds = 4;

    /// <summary>A system that only records a timestamp at each phase it is called in.</summary>
    sealed class Probe(int order, FrameProfile profile, string fixedLabel, string afterLabel, string endLabel) : IRuntimeSystem
    {
        public int Order => order;
        public void FixedStep(float dt) => profile.Mark(fixedLabel);
        public void AfterUpdate() => profile.Mark(afterLabel);
        public void EndOfFrame() => profile.Mark(endLabel);
    }

    /// <summary>Per-frame sections: each mark charges the time since the previous mark to its label.</summary>
    sealed class FrameProfile
    {
        public readonly Dictionary<string, long> Frame = new(), Total = new(), FrameBytes = new(), TotalBytes = new();
        long _last, _lastBytes;
        public void Begin()
        {
            foreach (var k in Frame.Keys) { Frame[k] = 0; FrameBytes[k] = 0; }
            _lastBytes = GC.GetAllocatedBytesForCurrentThread();
            _last = Stopwatch.GetTimestamp();
        }
        public void Mark(string label)
        {
            long now = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            Frame[label] = Frame.GetValueOrDefault(label) + (now - _last);
            FrameBytes[label] = FrameBytes.GetValueOrDefault(label) + (bytes - _lastBytes);
            _last = Stopwatch.GetTimestamp();
            _lastBytes = GC.GetAllocatedBytesForCurrentThread();
        }
        public void Keep()
        {
            foreach (var kv in Frame) Total[kv.Key] = Total.GetValueOrDefault(kv.Key) + kv.Value;
            foreach (var kv in FrameBytes) TotalBytes[kv.Key] = TotalBytes.GetValueOrDefault(kv.Key) + kv.Value;
        }
    }

    sealed class LineWatch : ILogObserver
    {
        public volatile int Activations;
        public void Write(LogLevel level, string message) { if (message == "Scene Activated") Activations++; }
    }

    /// <summary>Debug aid (BENCH_ALLOC=1): the runtime's allocation samples (one per ~100 KB) by type.</summary>
    sealed class AllocSampler : System.Diagnostics.Tracing.EventListener
    {
        public readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> ByType = new();
        public volatile bool On;
        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }
        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload == null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            if (i >= 0) ByType.AddOrUpdate(e.Payload[i]?.ToString() ?? "?", 1, (_, n) => n + 1);
        }
    }

    public IEnumerable<BenchResult> Run()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "rollaway-bench-frame-" + Environment.ProcessId);
        try { return RunIn(dataDir, "TestCourses/TestCourse", "game.frame", Levels, Rounds); }
        finally { try { Directory.Delete(dataDir, true); } catch { } }
    }

    /// <summary>The whole measurement with <paramref name="resource"/> as every level; results named <paramref name="prefix"/>.*.</summary>
    internal static List<BenchResult> RunIn(string dataDir, string resource, string prefix, int Levels, int Rounds)
    {
        Directory.CreateDirectory(dataDir);
        // Every level the run reaches plays the same course, so each reload is attempt to attempt on the same course.
        var content = CourseContent.Make(dataDir, resource, resource, Levels + 1);
        var watch = new LineWatch();
        Log.AddSink(watch);
        var profile = new FrameProfile();
        var frameTicks = new List<long>();      // steady-play frames
        var physicsTicks = new List<long>();
        var allocs = new List<long>();
        var reloads = new List<(double Ms, double HitchMs, int Level)>();
        // The slowest frame between the end of play and the click: the next attempt is built ahead there.
        var endingMax = new List<double>();
        long botTicks = 0; int botFrames = 0;
        bool verbose = Environment.GetEnvironmentVariable("BENCH_VERBOSE") == "1";
        // Debug aid (BENCH_ALLOC=2): each component's Update/LateUpdate called once more before a steady frame, bytes by type.
        var perType = Environment.GetEnvironmentVariable("BENCH_ALLOC") == "2" ? new Dictionary<string, (long Bytes, long Ticks, int Calls)>() : null;
        using var sampler = Environment.GetEnvironmentVariable("BENCH_ALLOC") == "1" ? new AllocSampler() : null;
        try
        {
            // Fresh sessions (own data folders, so each starts at level 1) for enough reload samples.
            int bodies = 0, wins = 0, attempts = 0;
            for (int round = 0; round < Rounds; round++)
            {
                using var host = GameHost.Create(new HostOptions { DataDirectory = Path.Combine(dataDir, "run" + round), ContentDirectory = content, Headless = true, DeviceMemoryMB = 8000, Seed = 1, ConsoleLog = false });
                if (!host.LoadStartScene()) throw new InvalidOperationException("the classic scene did not load");
                var rt = host.Runtime;
                var physics = PhysicsWorld.Of(rt);
                rt.AddSystem(new Probe(int.MinValue, profile, "fixed_update", "update+routines", "late_update"));
                rt.AddSystem(new Probe(-101, profile, "sys.fixed.input", "sys.after.input", "sys.end.input"));
                rt.AddSystem(new Probe(-99, profile, "physics.step", "physics.interpolate", "sys.end.physics"));
                rt.AddSystem(new Probe(int.MaxValue, profile, "sys.fixed.tween+audio", "sys.after.tween+audio", "sys.end.tween+audio"));
                var loop = host.CreateHeadlessLoop();
                using var bot = new Autoplayer(rt, new AutoplayOptions { Levels = Levels, MaxAttempts = Levels + 3 });

                int frame = 0, playFrames = 0, lastActivations = rt.Scenes.ScenesActivated;
                var history = new List<(long Ticks, bool Rolling)>(60 * 60 * 6);
                // Frame times of the last frames, to add up the reload window once the scene is in.
                var recent = new Queue<(int Frame, long Ticks, int Marks, string? Phases)>();
                int clickFrame = -1, activatedFrame = -1;
                const int MaxFrames = 60 * 60 * 6;
                while (!bot.Finished && frame < MaxFrames)
                {
                    long b0 = Stopwatch.GetTimestamp();
                    bot.BeforeFrame();
                    botTicks += Stopwatch.GetTimestamp() - b0; botFrames++;

                    var gm = GameManager.Main;
                    var refs = gm?.PlayerReferences;
                    bool rolling = refs?.PlayerController is { IsStall: false } && refs.PlayerTrigger is { HasWon: false };
                    playFrames = rolling ? playFrames + 1 : 0;
                    // Steady: rolling for two seconds, the level's detail pieces in place, nothing loading.
                    var parts = gm?.CurrentLevel?.SceneObject.GetComponent<ClassicLevelParts>();
                    bool partsIn = parts != null && (parts.midHandle == null || parts.midPart != null) && (parts.ultraHandle == null || parts.ultraPart != null);
                    bool steady = rolling && partsIn && playFrames > 120 && !rt.Scenes.HasPendingLoads;
                    int marksBefore = watch.Activations;
                    int activationsBefore = rt.Scenes.ScenesActivated;

                    if (sampler != null) sampler.On = steady;
                    if (perType != null && steady && allocs.Count > 300) ProfileComponents(rt, perType);
                    if (verbose) { physics.Profiling = true; physics.ResetProfile(); }
                    int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1);
                    profile.Begin();
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    loop.Step();
                    long t1 = Stopwatch.GetTimestamp();
                    long a1 = GC.GetAllocatedBytesForCurrentThread();
                    profile.Mark("destroy+scene_end");
                    frame++;

                    // The frame that crosses the end line prepares the next scene (a load): not steady play.
                    steady &= rt.Scenes.ScenesActivated == activationsBefore && refs?.PlayerTrigger is { HasWon: false }
                              && SceneLoader.Instance?.SceneLoaded != true;
                    if (steady)
                    {
                        frameTicks.Add(t1 - t0);
                        physicsTicks.Add(profile.Frame.GetValueOrDefault("physics.step"));
                        allocs.Add(a1 - a0);
                        if (verbose && a1 - a0 > 0)
                            Console.Error.WriteLine($"  frame {frame}: {a1 - a0} B ({string.Join(", ", profile.FrameBytes.Where(k => k.Value > 0).Select(k => $"{k.Key} {k.Value}"))}), bodies {physics.BodyCount}, t {rt.Time.Time:0.00}");
                        profile.Keep();
                    }

                    recent.Enqueue((frame, t1 - t0, watch.Activations - marksBefore,
                        verbose ? string.Join(", ", profile.Frame.Where(k => k.Value > 0).OrderByDescending(k => k.Value).Take(4).Select(k => $"{k.Key} {Ms(k.Value):0.000}"))
                            + $"; physics pre {Ms(physics.Profile.PreSync):0.000} jitter {Ms(physics.Profile.Jitter):0.000} post {Ms(physics.Profile.PostSync):0.000} pairs {Ms(physics.Profile.Pairs):0.000} dispatch {Ms(physics.Profile.Dispatch):0.000}; ahead {physics.AheadCount} claimed {physics.AheadClaimed} wasted {physics.AheadWasted}; gc0 {GC.CollectionCount(0) - gc0} gc1 {GC.CollectionCount(1) - gc1}; pause {GC.GetTotalPauseDuration().TotalMilliseconds:0.000}" : null));
                    while (recent.Count > 8) recent.Dequeue();
                    // The click's frame is the one before "Scene Activated" is logged (the reload routine waits one frame).
                    history.Add((t1 - t0, rolling));
                    if (watch.Activations > marksBefore)
                    {
                        clickFrame = frame - 1;
                        // From the end of play up to the frame before the click (the click's own frame is the reload's).
                        long slowest = 0;
                        for (int i = history.Count - 3; i >= 0 && !history[i].Rolling; i--) slowest = Math.Max(slowest, history[i].Ticks);
                        endingMax.Add(Ms(slowest));
                    }
                    if (rt.Scenes.ScenesActivated != lastActivations)
                    {
                        lastActivations = rt.Scenes.ScenesActivated;
                        activatedFrame = frame;
                    }
                    else if (activatedFrame == frame - 1 && clickFrame > 0)
                    {
                        // This is the new scene's first frame: add up the window click..first frame.
                        long sum = 0, hitch = 0;
                        foreach (var r in recent) if (r.Frame >= clickFrame) { sum += r.Ticks; hitch = Math.Max(hitch, r.Ticks); }
                        if (verbose)
                            foreach (var r in recent) if (r.Frame >= clickFrame) Console.Error.WriteLine($"  reload frame {r.Frame - clickFrame}: {Ms(r.Ticks):0.000} ms ({r.Phases})");
                        reloads.Add((Ms(sum), Ms(hitch), 0));
                        clickFrame = -1;
                    }
                    // The level the new scene built, once it has settled.
                    if (activatedFrame == frame - 60 && reloads.Count > 0 && reloads[^1].Level == 0)
                        reloads[^1] = reloads[^1] with { Level = GameManager.Main?.CurrentInitializedLevel ?? 0 };
                }
                if (verbose)
                    foreach (var a in bot.Attempts) Console.Error.WriteLine($"  attempt {a}");
                bodies = physics.BodyCount; wins += bot.Wins; attempts += bot.Attempts.Count;
            }
            if (perType != null)
                foreach (var kv in perType.OrderByDescending(k => k.Value.Bytes).Take(20))
                    Console.Error.WriteLine($"  {kv.Key,-48} {kv.Value.Bytes / Math.Max(1, kv.Value.Calls),8} B/call {Ms(kv.Value.Ticks) * 1000 / Math.Max(1, kv.Value.Calls),8:0.0} us/call x{kv.Value.Calls}");
            if (sampler != null)
            {
                sampler.On = false;
                foreach (var kv in sampler.ByType.OrderByDescending(k => k.Value).Take(15)) Console.Error.WriteLine($"  alloc samples {kv.Value,5} {kv.Key}");
            }
            if (frameTicks.Count < 300) throw new InvalidOperationException($"only {frameTicks.Count} steady frames were played (wins {wins}, attempts {attempts})");
            if (reloads.Count == 0) throw new InvalidOperationException("no continue reload was seen");

            var results = new List<BenchResult>();
            double frameTotal = frameTicks.Sum(), physTotal = physicsTicks.Sum();
            var sortedFrames = frameTicks.Select(Ms).OrderBy(x => x).ToList();
            var dominant = profile.Total.OrderByDescending(kv => kv.Value)
                .Select(kv => $"{kv.Key} {100.0 * kv.Value / frameTotal:0}%").Take(6);
            results.Add(new BenchResult(prefix + ".ratio_to_physics_step", frameTotal / physTotal, "ratio", new Dictionary<string, object>
            {
                ["goal"] = "<= 1.5",
                ["frames"] = frameTicks.Count,
                ["frame_ms_mean"] = Math.Round(Ms((long)frameTotal) / frameTicks.Count, 4),
                ["frame_ms_median"] = Math.Round(sortedFrames[sortedFrames.Count / 2], 4),
                ["physics_ms_per_frame"] = Math.Round(Ms((long)physTotal) / frameTicks.Count, 4),
                ["physics_ms_per_step"] = Math.Round(Ms((long)physTotal) / Math.Max(1, physicsTicks.Count(p => p > 0)), 4),
                ["bodies"] = bodies,
                ["dominant"] = string.Join("; ", dominant),
                ["bot_ms_per_frame"] = Math.Round(Ms(botTicks) / Math.Max(1, botFrames), 4),
                ["wins"] = wins,
                ["sessions"] = Rounds,
            }));
            var sortedAlloc = allocs.OrderBy(x => x).ToList();
            results.Add(new BenchResult(prefix + ".alloc_per_frame", allocs.Average(), "bytes", new Dictionary<string, object>
            {
                ["goal"] = 0,
                ["frames_allocating"] = allocs.Count(a => a > 0),
                ["max"] = sortedAlloc[^1],
                ["median"] = sortedAlloc[sortedAlloc.Count / 2],
                ["by_section"] = string.Join("; ", profile.TotalBytes.Where(kv => kv.Value > 0).OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key} {kv.Value / allocs.Count}")),
            }));

            // The course each new scene played, loaded on its own from a fresh database.
            // The first reload warms the JIT; a bonus level (level 0 here) loads another template than the course.
            var measured = reloads.Skip(1).Where(r => r.Level > 0).ToList();
            if (measured.Count == 0) throw new InvalidOperationException("no reload into a course after the first");
            // Every level is the test course: one baseline serves all reloads.
            var baseline = CourseLoadMs(content, measured[0].Level);
            var reloadMs = measured.Select(r => r.Ms).OrderBy(x => x).ToList();
            double median = reloadMs[reloadMs.Count / 2];
            results.Add(new BenchResult(prefix + ".reload_ratio_to_course_load", median / baseline.Cold, "ratio", new Dictionary<string, object>
            {
                ["goal"] = "<= 2",
                ["reload_ms_min"] = Math.Round(reloadMs[0], 3),
                ["reload_ms_median"] = Math.Round(median, 3),
                ["reload_ms_p90"] = Math.Round(reloadMs[Math.Min(reloadMs.Count - 1, reloadMs.Count * 9 / 10)], 3),
                ["hitch_ms_max"] = Math.Round(measured.Max(r => r.HitchMs), 2),
                ["hitch_goal"] = "<= 16",
                ["reload_ms"] = string.Join("/", measured.Select(r => Math.Round(r.Ms, 2))),
                ["hitch_ms"] = string.Join("/", measured.Select(r => Math.Round(r.HitchMs, 2))),
                ["course_load_ms"] = Math.Round(baseline.Cold, 3),
                ["course_load_without_colliders_ms"] = Math.Round(baseline.Bare, 3),
                ["ratio_to_load_without_colliders"] = Math.Round(median / baseline.Bare, 3),
                ["course_instantiate_warm_ms"] = Math.Round(baseline.Warm, 3),
                ["ratio_to_warm"] = Math.Round(median / baseline.Warm, 3),
                ["first_reload_ms"] = Math.Round(reloads[0].Ms, 2),
                // The win or lose screen, where the next attempt is built ahead (the first session's JIT left out).
                ["ending_frame_ms_max"] = Math.Round(endingMax.Skip(1).DefaultIfEmpty(0).Max(), 2),
                ["ending_frame_ms_max_each"] = string.Join("/", endingMax.Skip(1).Select(x => Math.Round(x, 1))),
            }));
            return results;
        }
        finally { Log.RemoveSink(watch); }
    }

    static readonly Dictionary<(Type, string), System.Reflection.MethodInfo?> Overrides = new();

    static void ProfileComponents(Runtime rt, Dictionary<string, (long Bytes, long Ticks, int Calls)> perType)
    {
        var all = new List<Component>();
        void Walk(SceneObject o) { if (!o.ActiveInHierarchy) return; all.AddRange(o.Components); foreach (var c in o.Children) Walk(c); }
        foreach (var r in rt.AllRoots.ToList()) Walk(r);
        foreach (var c in all)
        {
            if (!c.IsActiveAndEnabled) continue;
            foreach (var name in new[] { "Update", "LateUpdate" })
            {
                var key = (c.GetType(), name);
                if (!Overrides.TryGetValue(key, out var m))
                {
                    m = c.GetType().GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
                    if (m != null && m.DeclaringType == typeof(Component)) m = null;
                    Overrides[key] = m;
                }
                if (m == null) continue;
                var call = (Action)Delegate.CreateDelegate(typeof(Action), c, m);
                long a0 = GC.GetAllocatedBytesForCurrentThread(), t0 = Stopwatch.GetTimestamp();
                try { call(); } catch { }
                long t1 = Stopwatch.GetTimestamp(), a1 = GC.GetAllocatedBytesForCurrentThread();
                var k = c.GetType().Name + "." + name;
                var v = perType.GetValueOrDefault(k);
                perType[k] = (v.Bytes + a1 - a0, v.Ticks + t1 - t0, v.Calls + 1);
            }
        }
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Loading course <paramref name="level"/> alone: a fresh database parses its template, a bare
    /// runtime instantiates it, runs one frame (starts) and builds its colliders' bodies (a first frame of
    /// 1/60 s takes no physics step, so they are built by hand: a course is not loaded until it can be
    /// played on, and the reload's first frame builds them too). Best of a few, after a warm-up.
    /// The warm figure is the instantiate + frame with the template already parsed (as the game has it cached);
    /// the bare figure leaves the colliders out, as this bench did before.
    /// </summary>
    static (double Cold, double Warm, double Bare) CourseLoadMs(string content, int level)
    {
        var path = GameManager.LEVEL_ADDRESS + level;
        var previous = ContentDatabase.Current;
        double cold = double.MaxValue, warmMs = double.MaxValue, bare = double.MaxValue;
        try
        {
            // Warmed for a while first (with pauses for the background compiler), so the figure is of settled
            // code whatever course ran before: the first course's baseline was otherwise read half-compiled.
            var warmUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 3 / 2;
            for (int timed = 0, warming = 0; timed < 8;)
            {
                bool warm = Stopwatch.GetTimestamp() >= warmUntil;
                if (!warm && ++warming % 4 == 0) Thread.Sleep(20);
                var db = new ContentDatabase(content);
                ContentDatabase.Current = db;
                using var rt = new Runtime();
                var physics = PhysicsWorld.Of(rt);
                physics.Deterministic = true;
                long t0 = Stopwatch.GetTimestamp();
                db.LoadTemplate(path).Instantiate();
                rt.Tick(GameHost.HeadlessFrameTime);
                long tb = Stopwatch.GetTimestamp();
                physics.Flush();
                long t1 = Stopwatch.GetTimestamp();
                using var rt2 = new Runtime();
                var physics2 = PhysicsWorld.Of(rt2);
                physics2.Deterministic = true;
                long t2 = Stopwatch.GetTimestamp();
                db.LoadTemplate(path).Instantiate();
                rt2.Tick(GameHost.HeadlessFrameTime);
                physics2.Flush();
                long t3 = Stopwatch.GetTimestamp();
                if (!warm) continue;
                timed++;
                cold = Math.Min(cold, Ms(t1 - t0)); warmMs = Math.Min(warmMs, Ms(t3 - t2)); bare = Math.Min(bare, Ms(tb - t0));
            }
        }
        finally { ContentDatabase.Current = previous; }
        return (cold, warmMs, bare);
    }
}
