/*
 * Measures steady frames of several courses played by the bot: bytes and time per headless frame,
 * and in a window also physics time, draws and a bare drawing loop to compare with. RunIn builds
 * one content copy per course, then alternates Headless and Window runs over the rounds, each
 * adding to a Samples object kept per course or per course and size, and turns these into results
 * at the end. Steady decides which frames count. The byte sections and listings are debug output,
 * switched on by environment variables.
 */
using System.Diagnostics;
using System.Numerics;
using Classic;
using Raylib_cs;
using Rollaway.Desktop.Hosting;
using Rollaway.Desktop.Rendering;
using Rollaway.Desktop.Window;
using Rollaway.Engine;
using Rollaway.Engine.Rendering;
using Rollaway.Game;
using Rollaway.Game.Bot;

namespace Rollaway.Bench.Benchmarks;

/// <summary>
/// Shipped courses (Lvl1, Lvl12, Lvl24) played by the bot as level 1, headless and in the real window
/// (software GL under Xvfb here), in alternated runs (course after course, then again). Per course:
/// - headless: bytes allocated per steady-play frame (the bot's own work is left out);
/// - window at 540x960 (and 1080x1920 on the last course): the whole frame (input, tick, scene, UI,
///   buffer swap) min/median/p90, its bytes, draws and triangles; and the ratio of the game frame to a
///   bare Raylib loop drawing the same visible set (culled with the same test, one DrawMesh each with
///   the scene shader) plus the physics steps of that frame.
/// BENCH_COURSES=Lvl1,Lvl24 picks the courses, BENCH_ROUNDS the runs per course (default 3), BENCH_WINDOW_ONLY=1 skips headless,
/// BENCH_DRAWS=1 lists what is in view at the end of each window run.
/// </summary>
public sealed class CourseFrameBench : IBenchmark
{
    public string Name => "course.frame";
    /// <summary>
    /// A window run stops after 900 steady frames and takes a bare sample at each 90th, so it
    /// yields at most ten.
    /// </summary>
    const int MaxFrames = 60 * 240, WindowSteadyFrames = 900, BareEvery = 90, BareFrames = 8;

    /// <summary>
    /// Blank entries are dropped, so a value of only commas gives no courses and thus no results.
    /// </summary>
    static string[] Courses => (Environment.GetEnvironmentVariable("BENCH_COURSES") ?? "Lvl1,Lvl12,Lvl24").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    /// <summary>
    /// Text that is not a number, zero and negative values all fall back to 3.
    /// </summary>
    static int Rounds => int.TryParse(Environment.GetEnvironmentVariable("BENCH_ROUNDS"), out var r) && r > 0 ? r : 3;

    sealed class StepProbe(int order, Action onStep) : IRuntimeSystem
    {
        public int Order => order;
        public void FixedStep(float dt) => onStep();
    }

    /// <summary>Physics time of the current frame, from probes on either side of the physics world (-100).</summary>
    sealed class PhysicsClock
    {
        long _t0;
        /// <summary>
        /// In Stopwatch ticks, summed over the physics steps of a frame. The frame loop must zero
        /// it before each frame.
        /// </summary>
        public long FrameTicks;
        public void Attach(Runtime rt)
        {
            rt.AddSystem(new StepProbe(-101, () => _t0 = Stopwatch.GetTimestamp()));
            rt.AddSystem(new StepProbe(-99, () => FrameTicks += Stopwatch.GetTimestamp() - _t0));
        }
    }

    /// <summary>Debug aid: charges the bytes since the previous mark to each phase of the frame.</summary>
    sealed class ByteProbe(int order, ByteSections sections, string fixedLabel, string afterLabel, string endLabel) : IRuntimeSystem
    {
        /// <summary>
        /// A mark closes a section, so each label names the work done before this probe's turn: the
        /// probe at -99 books what ran since the one at -101 as "physics.step".
        /// </summary>
        public int Order => order;
        public void FixedStep(float dt) => sections.Mark(fixedLabel);
        public void AfterUpdate() => sections.Mark(afterLabel);
        public void EndOfFrame() => sections.Mark(endLabel);
    }

    sealed class ByteSections
    {
        public readonly Dictionary<string, long> Total = new(32); // sized ahead: its first entries must not count as the frame's
        /// <summary>
        /// While false, marks still move _last forward but book nothing.
        /// </summary>
        public bool On;
        long _last;
        public void Begin() => _last = GC.GetAllocatedBytesForCurrentThread();
        /// <summary>Leaves the bytes since the last mark out (someone else's work).</summary>
        public void Skip() => _last = GC.GetAllocatedBytesForCurrentThread();
        public void Mark(string label)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (On) Total[label] = Total.GetValueOrDefault(label) + now - _last;
            // Read again so that what the dictionary itself allocates is not charged to the next
            // section.
            _last = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    sealed class Samples
    {
        public readonly List<double> FrameMs = new(), Bytes = new(), PhysicsMs = new(), BareMs = new(), Draws = new(), Tris = new();
        /// <summary>
        /// One median per window run, showing how far the runs differ; the other lists pool the
        /// frames of all rounds.
        /// </summary>
        public readonly List<double> RunMedians = new();
        public readonly List<string> Outcomes = new();
    }

    public IEnumerable<BenchResult> Run()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "rollaway-bench-courseframe-" + Environment.ProcessId);
        // The list is complete when RunIn returns, so the folder can go; a failed delete is
        // ignored.
        try { return RunIn(dataDir); }
        finally { try { Directory.Delete(dataDir, true); } catch { } }
    }

    static List<BenchResult> RunIn(string dataDir)
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!display) Console.Error.WriteLine("course.frame: window part skipped: no display (run under xvfb-run -a -s \"-screen 0 1080x1920x24\").");
        var courses = Courses;
        // Cuts the first three characters off the name: Lvl12 becomes the level address followed
        // by 12. The names must be distinct, because ToDictionary throws on a repeated key.
        var content = courses.ToDictionary(c => c, c => CourseContent.Make(Path.Combine(dataDir, c), GameManager.LEVEL_ADDRESS + c["Lvl".Length..], GameManager.LEVEL_ADDRESS + c["Lvl".Length..], 1));
        var sizes = new List<(string Course, int W, int H)>();
        foreach (var c in courses) sizes.Add((c, 540, 960));
        // The last course is measured a second time at the large size. The whole tuple is the key,
        // so the two sizes keep separate samples.
        if (display && courses.Length > 0) sizes.Add((courses[^1], 1080, 1920));
        var headless = courses.ToDictionary(c => c, _ => new Samples());
        var window = sizes.ToDictionary(s => s, _ => new Samples());
        // Numbers the data folders, so no run starts from the saved state of another.
        int run = 0;
        // With the rounds outermost, a slow spell of the machine is spread over the courses
        // instead of falling on one.
        for (int round = 0; round < Rounds; round++)
        {
            if (Environment.GetEnvironmentVariable("BENCH_WINDOW_ONLY") != "1")
                foreach (var c in courses) Headless(content[c], Path.Combine(dataDir, c, "h" + run++), headless[c]);
            if (display)
                foreach (var s in sizes) Window(content[s.Course], Path.Combine(dataDir, s.Course, "w" + run++), s.W, s.H, window[s]);
        }

        var results = new List<BenchResult>();
        foreach (var c in courses)
        {
            var h = headless[c];
            // No samples means the headless runs were switched off or no frame was steady; either
            // way there is no result to print.
            if (h.Bytes.Count == 0) continue;
            results.Add(new BenchResult($"course.frame.{c}.headless.alloc_per_frame", Mean(h.Bytes), "bytes", Stats(h.Bytes, "0", new()
            {
                ["frames"] = h.Bytes.Count, ["frames_allocating"] = h.Bytes.Count(b => b > 0), ["frame_ms_median"] = Math.Round(Pct(h.FrameMs, 50), 3),
                ["bot"] = string.Join("; ", h.Outcomes), ["runs"] = Rounds,
            })));
        }
        foreach (var s in sizes)
        {
            var w = window[s];
            if (w.FrameMs.Count == 0) continue;
            string tag = $"course.frame.{s.Course}.window.{s.W}x{s.H}";
            // The goal is text for the reader; nothing here compares the measurement with it.
            results.Add(new BenchResult(tag + ".frame_ms", Pct(w.FrameMs, 50), "ms", Stats(w.FrameMs, s.W == 540 ? "p90 <= 16.7" : "median <= 16.67 (60 fps)", new()
            {
                ["frames"] = w.FrameMs.Count, ["fps_median"] = Math.Round(1000 / Pct(w.FrameMs, 50), 1),
                ["run_medians"] = string.Join("/", w.RunMedians.Select(m => Math.Round(m, 2))),
                ["draw_calls"] = Math.Round(Mean(w.Draws), 1), ["triangles"] = Math.Round(Mean(w.Tris)),
                ["bot"] = string.Join("; ", w.Outcomes), ["load"] = LoadAverage(),
            })));
            results.Add(new BenchResult(tag + ".alloc_per_frame", Mean(w.Bytes), "bytes", Stats(w.Bytes, "0", new() { ["frames_allocating"] = w.Bytes.Count(b => b > 0) })));
            if (w.BareMs.Count > 0)
            {
                double bare = Pct(w.BareMs, 50), phys = Pct(w.PhysicsMs, 50), game = Pct(w.FrameMs, 50);
                // Divides by the bare median plus the mean physics time: a 12 ms frame against 6
                // ms bare and 2 ms physics gives 1.5. The median physics time is reported but not
                // used in the ratio.
                results.Add(new BenchResult(tag + ".ratio_to_bare_draw_plus_physics", game / (bare + Mean(w.PhysicsMs)), "ratio", new Dictionary<string, object>
                {
                    ["goal"] = "<= 1.5", ["game_ms_median"] = Math.Round(game, 3),
                    ["bare_ms_min"] = Math.Round(w.BareMs.Min(), 3), ["bare_ms_median"] = Math.Round(bare, 3), ["bare_ms_p90"] = Math.Round(Pct(w.BareMs, 90), 3),
                    ["physics_ms_per_frame_mean"] = Math.Round(Mean(w.PhysicsMs), 3), ["physics_ms_per_frame_median"] = Math.Round(phys, 3),
                    ["bare_samples"] = w.BareMs.Count,
                }));
            }
        }
        return results;
    }

    static string LoadAverage()
    {
        // Where /proc/loadavg cannot be read the report shows "?" instead of failing.
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + $" ({Environment.ProcessorCount} cpus)"; }
        catch { return "?"; }
    }

    static bool Rolling()
    {
        var refs = GameManager.Main?.PlayerReferences;
        return refs?.PlayerController is { IsStall: false } && refs.PlayerTrigger is { HasWon: false };
    }

    /// <summary>Rolling for two seconds, the detail pieces in, nothing loading.</summary>
    static bool Steady(Runtime rt, int rollingFrames)
    {
        var parts = GameManager.Main?.CurrentLevel?.SceneObject.GetComponent<ClassicLevelParts>();
        // A null handle passes, as there is then no piece to wait for; a handle whose part is
        // still null does not. Without the ClassicLevelParts component no frame is ever steady.
        bool partsIn = parts != null && (parts.midHandle == null || parts.midPart != null) && (parts.ultraHandle == null || parts.ultraPart != null);
        return rollingFrames > 120 && partsIn && !rt.Scenes.HasPendingLoads;
    }

    /// <summary>
    /// Describes the first attempt only; the bot is created with MaxAttempts 1.
    /// </summary>
    static string Outcome(Autoplayer bot) =>
        bot.Attempts.Count == 0 ? "no attempt" : $"{(bot.Attempts[0].Won ? "won" : "lost")} {bot.Attempts[0].Seconds:0} s coins {bot.Attempts[0].Coins}";

    static void Headless(string content, string data, Samples s)
    {
        using var host = GameHost.Create(new HostOptions { DataDirectory = data, ContentDirectory = content, Headless = true, DeviceMemoryMB = 8000, Seed = 1, ConsoleLog = false });
        if (!host.LoadStartScene()) throw new InvalidOperationException("the classic scene did not load");
        var rt = host.Runtime;
        var loop = host.CreateHeadlessLoop();
        using var bot = new Autoplayer(rt, new AutoplayOptions { Levels = 1, MaxAttempts = 1, AttemptTimeLimit = 240 });
        bool verbose = Environment.GetEnvironmentVariable("BENCH_VERBOSE") == "1";
        var sections = new ByteSections();
        // The probes are added only for debugging, so a normal run does not pay for them.
        if (verbose)
        {
            rt.AddSystem(new ByteProbe(int.MinValue, sections, "fixed_update", "update+routines", "late_update"));
            rt.AddSystem(new ByteProbe(-101, sections, "sys.fixed.input", "sys.after.input", "sys.end.input"));
            rt.AddSystem(new ByteProbe(-99, sections, "physics.step", "sys.after.physics", "sys.end.physics"));
            rt.AddSystem(new ByteProbe(int.MaxValue, sections, "sys.fixed.tween+audio", "sys.after.tween+audio", "sys.end.tween+audio"));
        }
        int rolling = 0;
        for (int f = 0; f < MaxFrames && !bot.Finished; f++)
        {
            // Called before the counters are read, which keeps the bot's own time and bytes out of
            // the sample.
            bot.BeforeFrame();
            rolling = Rolling() ? rolling + 1 : 0;
            bool steady = Steady(rt, rolling);
            // Compared after the step to spot a scene that was activated during it.
            int activations = rt.Scenes.ScenesActivated;
            sections.On = steady;
            sections.Begin();
            long a0 = GC.GetAllocatedBytesForCurrentThread(), t0 = Stopwatch.GetTimestamp();
            loop.Step();
            long t1 = Stopwatch.GetTimestamp(), a1 = GC.GetAllocatedBytesForCurrentThread();
            // Closes the last section: whatever ran after the final probe of the frame.
            sections.Mark("destroy+scene_end");
            if (verbose && steady && a1 - a0 > 20000) Console.Error.WriteLine($"  frame {f}: {a1 - a0} B");
            // Steady was judged before the step. The ball must still be rolling after it and no
            // scene may have come up in between, so the frame that wins or stalls is left out.
            if (steady && Rolling() && rt.Scenes.ScenesActivated == activations)
            {
                s.Bytes.Add(a1 - a0);
                s.FrameMs.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
            }
        }
        s.Outcomes.Add(Outcome(bot));
        if (verbose) Console.Error.WriteLine("  bytes by phase: " + string.Join("; ", sections.Total.Where(k => k.Value > 0).OrderByDescending(k => k.Value).Select(k => $"{k.Key} {k.Value}")));
    }

    static void Window(string content, string data, int width, int height, Samples s)
    {
        using var host = GameHost.Create(new HostOptions { DataDirectory = data, ContentDirectory = content, DeviceMemoryMB = 8000, Seed = 1, ConsoleLog = false });
        using var window = new GameWindow(host);
        if (!window.Open(width, height, vsync: false, audio: false)) throw new InvalidOperationException("the window did not open");
        if (!host.LoadStartScene()) throw new InvalidOperationException("the classic scene did not load in the window");
        window.FixedFrameTime = GameHost.HeadlessFrameTime;
        window.TrackFocus = false;
        window.FrameCap = 0;
        var rt = host.Runtime;
        var clock = new PhysicsClock();
        // Attached before the first frame, so each physics step is bracketed from the start.
        clock.Attach(rt);
        using var bot = new Autoplayer(rt, new AutoplayOptions { Levels = 1, MaxAttempts = 1, AttemptTimeLimit = 240 });
        // Shared with the hook below, which adds to them during a frame; the loop subtracts them
        // from that frame's totals.
        long botTicks = 0, botBytes = 0;
        bool verbose = Environment.GetEnvironmentVariable("BENCH_VERBOSE") == "1";
        // BENCH_VERBOSE: steady frames' bytes by part of the window frame (the bot's own left out), and each allocating frame's split.
        var phases = new ByteSections();
        var framePhases = new ByteSections();
        window.BeforeTick = () =>
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread(), t0 = Stopwatch.GetTimestamp();
            bot.BeforeFrame();
            botTicks += Stopwatch.GetTimestamp() - t0;
            botBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            // Moves both marks past the bot's allocations, which would otherwise land in the next
            // phase.
            if (verbose) { phases.Skip(); framePhases.Skip(); }
        };
        if (verbose) window.AfterPhase = label => { phases.Mark(label); framePhases.Mark(label); };
        int reported = 0;
        var frames = new List<double>();
        int rolling = 0, steadyFrames = 0;
        for (int f = 0; f < MaxFrames && !bot.Finished && steadyFrames < WindowSteadyFrames; f++)
        {
            rolling = Rolling() ? rolling + 1 : 0;
            bool steady = Steady(rt, rolling);
            int activations = rt.Scenes.ScenesActivated;
            // Must be zeroed before Step, since the hook and the physics probes add to them while
            // it runs.
            botTicks = 0; botBytes = 0; clock.FrameTicks = 0;
            // phases adds up the steady frames of the run, while framePhases is emptied each time
            // and describes a single frame.
            phases.On = steady; framePhases.On = true; framePhases.Total.Clear();
            phases.Begin(); framePhases.Begin();
            long a0 = GC.GetAllocatedBytesForCurrentThread(), t0 = Stopwatch.GetTimestamp();
            // When Step returns false the run ends and that frame is not sampled.
            if (!window.Step()) break;
            long t1 = Stopwatch.GetTimestamp(), a1 = GC.GetAllocatedBytesForCurrentThread();
            if (!(steady && Rolling() && rt.Scenes.ScenesActivated == activations)) continue;
            // The counter moves only for steady frames that allocated, so at most 40 such frames
            // are listed per run.
            if (verbose && a1 - a0 - botBytes > 0 && reported++ < 40)
                Console.Error.WriteLine($"  frame {f} ({width}x{height}): {a1 - a0 - botBytes} B: " + string.Join("; ", framePhases.Total.Where(k => k.Value > 0).Select(k => $"{k.Key} {k.Value}")));
            steadyFrames++;
            // Stopwatch ticks to milliseconds, without the bot: at 10,000,000 ticks a second,
            // 160,000 ticks are 16 ms.
            double ms = (t1 - t0 - botTicks) * 1000.0 / Stopwatch.Frequency;
            frames.Add(ms);
            s.FrameMs.Add(ms);
            s.Bytes.Add(a1 - a0 - botBytes);
            s.PhysicsMs.Add(clock.FrameTicks * 1000.0 / Stopwatch.Frequency);
            s.Draws.Add(window.Renderer.DrawCalls);
            s.Tris.Add(window.Renderer.Triangles);
            // Drawn after the frame's figures are stored, so it costs the game frame nothing, and
            // on the same scene, so the two times can be compared.
            if (steadyFrames % BareEvery == 0) s.BareMs.Add(Bare(rt, window.Renderer, width, height));
        }
        if (frames.Count > 0) s.RunMedians.Add(Pct(frames, 50));
        if (verbose)
        {
            Console.Error.WriteLine($"  renderers {RenderWorld.Of(rt).Renderers.Count}, static batches {RenderWorld.Of(rt).StaticBatches.Batches.Count}, meshes on the GPU {window.Renderer.GpuMeshes} ({window.Renderer.MeshUploads} uploads)");
            Console.Error.WriteLine($"  window {width}x{height} steady bytes by part: " + string.Join("; ", phases.Total.OrderByDescending(k => k.Value).Select(k => $"{k.Key} {k.Value}")));
            // Must follow the sampling, because it drives 120 more frames itself.
            Sections(window, rt, width, height);
        }
        if (Environment.GetEnvironmentVariable("BENCH_DRAWS") == "1") VisibleTriangles(rt, width, height);
        s.Outcomes.Add(Outcome(bot) + (bot.Finished ? "" : $" (stopped after {steadyFrames} steady frames)"));
    }

    /// <summary>
    /// The bare loop on this frame's scene: what our renderer would draw (same culling test), as plain
    /// DrawMesh calls with the scene shader, cleared and swapped like a frame. Median of a few frames.
    /// </summary>
    static double Bare(Runtime rt, RaylibRenderer renderer, int width, int height)
    {
        var world = RenderWorld.Of(rt);
        var cam = world.MainCamera;
        if (cam == null) return 0;
        float aspect = width / (float)height;
        var view = cam.ViewMatrix; var proj = cam.ProjectionMatrix(aspect);
        var draws = new List<(Raylib_cs.Mesh Mesh, Engine.Color Color, Matrix4x4 World)>();
        foreach (var r in world.Renderers)
        {
            // From here to the end of the loop the draw list is prepared outside the timed part,
            // so fetching the GPU meshes and culling do not count towards the bare frame.
            if (!r.Visible || r.Mesh == null) continue;
            var (c, rad) = r.WorldBoundingSphere();
            if (!CameraMath.SphereVisible(view, cam.FieldOfView, aspect, cam.NearClip, cam.FarClip, c, rad)) continue;
            // Transposed from the row-vector layout of System.Numerics to the layout raylib reads.
            draws.Add((renderer.GpuMesh(r.Mesh), r.Material.Color, Matrix4x4.Transpose(r.Transform.LocalToWorld)));
        }
        var times = new List<double>();
        for (int i = 0; i < BareFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            RenderBench.DrawBareFrame(renderer, world, cam, view, proj, draws);
            times.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
        }
        // Drops the first of the eight frames as warm-up; of the seven left, index 3 is the
        // median.
        return Pct(times.Skip(1).ToList(), 50);
    }

    /// <summary>Debug aid (BENCH_DRAWS=1): triangles in view at the end of the run by object path ("B": drawn by a static batch).</summary>
    static void VisibleTriangles(Runtime rt, int width, int height)
    {
        var world = RenderWorld.Of(rt);
        if (world.MainCamera is not { } cam) return;
        var view = cam.ViewMatrix;
        var byPath = new Dictionary<string, int>();
        foreach (var r in world.Renderers)
        {
            if (r.Mesh == null || !r.Visible) continue;
            var (c, rad) = r.WorldBoundingSphere();
            if (!CameraMath.SphereVisible(view, cam.FieldOfView, width / (float)height, cam.NearClip, cam.FarClip, c, rad)) continue;
            var path = r.SceneObject.Name;
            // Walks up the parents and puts each name in front, giving the path from the root.
            for (var q = r.SceneObject.Parent; q != null; q = q.Parent) path = q.Name + "/" + path;
            // Digits become #, so Coin7 and Coin12 would share the line Coin#. The prefix B marks
            // batched renderers and T transparent ones.
            var key = (r.IsBatched ? "B " : "  ") + (r.Material.IsTransparent ? "T " : "  ") + System.Text.RegularExpressions.Regex.Replace(path, @"\d+", "#");
            byPath[key] = byPath.GetValueOrDefault(key) + r.Mesh.TriangleCount;
        }
        foreach (var kv in byPath.OrderByDescending(k => k.Value).Take(40)) Console.Error.WriteLine($"  {kv.Value,6} {kv.Key}");
        var b = world.StaticBatches;
        Console.Error.WriteLine($"  static batches {b.Batches.Count}, renderers in them {b.BatchedRenderers}, bakes {b.Bakes}");
    }

    /// <summary>Debug aid (BENCH_VERBOSE=1): bytes of each part of the window frame, over 120 frames.</summary>
    static void Sections(GameWindow window, Runtime rt, int width, int height)
    {
        // Reached by reflection under its name as a string: renaming the field in GameWindow
        // compiles, but fails here at run time.
        var subsystems = typeof(GameWindow).GetField("_subsystems", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(window)!;
        var ws = (WindowSubsystems)subsystems;
        long poll = 0, tick = 0, scene = 0, ui = 0, audio = 0, swap = 0;
        // Repeats the parts of a window frame by hand; a and b take turns as the end of one part
        // and the start of the next. After BeginDrawing a is read anew, so that call is charged to
        // no part.
        for (int i = 0; i < 120; i++)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            ws.PollInput(rt, width, height); long b = GC.GetAllocatedBytesForCurrentThread(); poll += b - a;
            rt.Tick(GameHost.HeadlessFrameTime); a = GC.GetAllocatedBytesForCurrentThread(); tick += a - b;
            ws.UpdateAudio(); b = GC.GetAllocatedBytesForCurrentThread(); audio += b - a;
            Raylib.BeginDrawing();
            a = GC.GetAllocatedBytesForCurrentThread();
            window.Renderer.DrawScene(rt, width, height); b = GC.GetAllocatedBytesForCurrentThread(); scene += b - a;
            ws.DrawUi(rt, width, height); a = GC.GetAllocatedBytesForCurrentThread(); ui += a - b;
            Raylib.EndDrawing(); b = GC.GetAllocatedBytesForCurrentThread(); swap += b - a;
        }
        // Integer division, so a part that allocated fewer than 120 bytes in total shows as 0.
        Console.Error.WriteLine($"  bytes/frame: poll {poll / 120} tick {tick / 120} audio {audio / 120} scene {scene / 120} ui {ui / 120} swap {swap / 120}");
    }

    /// <summary>
    /// Zero for an empty list, where Average would throw.
    /// </summary>
    static double Mean(List<double> v) => v.Count == 0 ? 0 : v.Average();

    static double Pct(List<double> v, int p)
    {
        if (v.Count == 0) return 0;
        var s = v.OrderBy(x => x).ToList();
        // Takes an existing sample without interpolating: 900 values at p 90 give index 810, ten
        // at p 50 give index 5. Min keeps p 100 inside the list. Sorting a copy leaves the
        // caller's order alone.
        return s[Math.Min(s.Count - 1, s.Count * p / 100)];
    }

    static Dictionary<string, object> Stats(List<double> v, string goal, Dictionary<string, object> extra)
    {
        var d = new Dictionary<string, object>
        {
            ["goal"] = goal,
            ["min"] = Math.Round(v.Count == 0 ? 0 : v.Min(), 3),
            ["median"] = Math.Round(Pct(v, 50), 3),
            ["p90"] = Math.Round(Pct(v, 90), 3),
            ["max"] = Math.Round(v.Count == 0 ? 0 : v.Max(), 3),
        };
        // Added last, so an extra that shares a name with a standard figure replaces it.
        foreach (var kv in extra) d[kv.Key] = kv.Value;
        return d;
    }
}
