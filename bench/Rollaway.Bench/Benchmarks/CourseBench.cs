/*
 * Finds the shipped course with the longest path, has the bot play it and reports the cost of
 * physics steps and of rendered frames. Run owns a temporary folder; RunIn picks the course with
 * Longest, lets CourseContent.Make build a content copy with that course as level 1, and plays it
 * first headless, then in a window if a display is there. Both passes sample only after the ball
 * has been rolling for more than 60 frames in a row. CourseContent works on files alone and edits
 * the copy, leaving the shipped content as it is.
 */
using System.Diagnostics;
using Classic;
using Rollaway.Desktop.Hosting;
using Rollaway.Desktop.Window;
using Rollaway.Engine;
using Rollaway.Engine.Content;
using Rollaway.Engine.Physics;
using Rollaway.Engine.Rendering;
using Rollaway.Game;
using Rollaway.Game.Bot;

namespace Rollaway.Bench.Benchmarks;

/// <summary>
/// The longest shipped course (by its CoursePath length), played as level 1 by the bot: the physics
/// step cost with the ball rolling it (each <see cref="PhysicsWorld.FixedStep"/> timed by probe systems
/// on either side of the physics world), and, with a display, the whole frame in the real window at
/// 540x960 with its draw calls and triangles. Without a display the window part is skipped with a message.
/// </summary>
public sealed class CourseBench : IBenchmark
{
    public string Name => "course.longest";
    /// <summary>
    /// 2700 frames; it caps the samples taken, not the passes of the loop.
    /// </summary>
    const int MaxWindowFrames = 60 * 45;

    /// <summary>Records the duration of each physics step (the probes sit at -101 and -99 around the world's -100).</summary>
    sealed class StepProbe(int order, StepTimes times, bool begin) : IRuntimeSystem
    {
        public int Order => order;
        public void FixedStep(float dt) { if (begin) times.Begin(); else times.End(); }
    }

    sealed class StepTimes
    {
        public readonly List<double> Ms = new();
        /// <summary>
        /// Set by the frame loop before each step; while false, steps are still bracketed but not
        /// recorded.
        /// </summary>
        public bool On;
        long _t0;
        /// <summary>
        /// Begin and End must come in pairs on one thread, as a single start time is kept.
        /// </summary>
        public void Begin() => _t0 = Stopwatch.GetTimestamp();
        public void End() { if (On) Ms.Add(Stopwatch.GetElapsedTime(_t0).TotalMilliseconds); }
    }

    /// <summary>
    /// Debug aid (BENCH_VERBOSE=1): wraps the broad-phase filter, which runs single-threaded right before
    /// each pair's narrow phase, and charges the time until the next call to the pair just passed.
    /// </summary>
    sealed class TimingFilter(Jitter2.Collision.IBroadPhaseFilter? inner, TimingFilter? previous) : Jitter2.Collision.IBroadPhaseFilter
    {
        /// <summary>
        /// Takes over the dictionary of the filter it replaces, so the totals survive when the
        /// world drops its filter and a new wrapper is installed.
        /// </summary>
        public readonly Dictionary<string, (double Ms, int N)> ByPair = previous?.ByPair ?? new();
        string? _last; long _t;
        public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
        {
            long now = Stopwatch.GetTimestamp();
            // The time since the previous call belongs to the previous pair, so it is booked under
            // _last before that name is overwritten.
            if (_last != null) { var v = ByPair.GetValueOrDefault(_last); ByPair[_last] = (v.Ms + Stopwatch.GetElapsedTime(_t, now).TotalMilliseconds, v.N + 1); }
            // Shapes of a body give the object's path and shape type, with "?" when the tag is not
            // a PhysicsBody; other proxies give just their type name.
            static string Name(Jitter2.Collision.IDynamicTreeProxy p) => p is Jitter2.Collision.Shapes.RigidBodyShape s ? ((s.RigidBody.Tag as PhysicsBody)?.Object.Path ?? "?") + ":" + s.GetType().Name : p.GetType().Name;
            _last = Name(a) + " | " + Name(b);
            // Read anew after the bookkeeping and name building, so their cost is charged to
            // neither pair. The inner filter's own time does count.
            _t = Stopwatch.GetTimestamp();
            // With no inner filter each pair is let through; otherwise its verdict is passed on
            // unchanged, so the timing does not alter which pairs collide.
            return inner?.Filter(a, b) ?? true;
        }
        /// <summary>
        /// Called after each loop step. Forgetting the last pair keeps the gap until the next frame
        /// from being charged to it, at the price of leaving that one call uncounted.
        /// </summary>
        public void EndStep() { _last = null; }
    }

    public IEnumerable<BenchResult> Run()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "rollaway-bench-course-" + Environment.ProcessId);
        // RunIn returns a finished list, not an iterator, so the work is over before the folder is
        // deleted. A failed delete is ignored so that it cannot hide the results or the real
        // exception.
        try { return RunIn(dataDir); }
        finally { try { Directory.Delete(dataDir, true); } catch { } }
    }

    static List<BenchResult> RunIn(string dataDir)
    {
        var shipped = ContentDatabase.FindDefaultRoot() ?? throw new InvalidOperationException("no content folder found");
        var (path, length, all) = Longest(shipped);
        // The same path serves as template and as name of the detail pieces, so the course keeps
        // its own pieces after moving to slot 1.
        var content = CourseContent.Make(dataDir, path, path, 1);
        var results = new List<BenchResult>();
        var courseInfo = new Dictionary<string, object> { ["course"] = path, ["path_length"] = Math.Round(length, 1), ["courses"] = all };

        // Physics, headless.
        var times = new StepTimes();
        // Filled inside the block below and reported after the headless host has been disposed.
        int bodies = 0, renderers = 0, triangles = 0; bool won;
        using (var host = GameHost.Create(new HostOptions { DataDirectory = Path.Combine(dataDir, "headless"), ContentDirectory = content, Headless = true, DeviceMemoryMB = 8000, Seed = 1, ConsoleLog = false }))
        {
            if (!host.LoadStartScene()) throw new InvalidOperationException("the classic scene did not load");
            var rt = host.Runtime;
            rt.AddSystem(new StepProbe(-101, times, true));
            rt.AddSystem(new StepProbe(-99, times, false));
            var loop = host.CreateHeadlessLoop();
            using var bot = new Autoplayer(rt, new AutoplayOptions { Levels = 1, MaxAttempts = 1, AttemptTimeLimit = 240 });
            int rolling = 0;
            TimingFilter? tf = null;
            bool verbose = Environment.GetEnvironmentVariable("BENCH_VERBOSE") == "1";
            // Ends when the bot finishes its single attempt, or after 18,000 frames if it never
            // does.
            for (int f = 0; f < 60 * 300 && !bot.Finished; f++)
            {
                bot.BeforeFrame();
                // Counts frames in a row: one stalled frame sets it back to 0, and sampling then
                // waits for another 61 rolling frames.
                rolling = Rolling() ? rolling + 1 : 0;
                times.On = rolling > 60;
                // Diagnosis: which shape pairs the narrow phase spends its time on (the world may reset its filter).
                if (verbose && times.On && PhysicsWorld.Of(rt).JitterWorld is var jw0 && jw0.BroadPhaseFilter is not TimingFilter)
                    jw0.BroadPhaseFilter = tf = new TimingFilter(jw0.BroadPhaseFilter, tf);
                loop.Step();
                tf?.EndStep();
                if (verbose && f % 30 == 0 && times.On)
                {
                    var jw = PhysicsWorld.Of(rt).JitterWorld;
                    var tm = jw.DebugTimings.ToArray();
                    var ball = GameManager.Main?.PlayerReferences?.PlayerRigidbody?.Position;
                    Console.Error.WriteLine($"  f {f} ball {ball} active {jw.RigidBodies.Active.Length} islands {jw.Islands.Count} step {(times.Ms.Count > 0 ? times.Ms[^1] : 0):0.00} ms: " +
                        string.Join(" ", Enum.GetValues<Jitter2.World.Timings>().Where(t => t != Jitter2.World.Timings.Last).Select(t => $"{t}={tm[(int)t]:0.00}")));
                }
                // Reached once in each unbroken stretch of rolling; a later stretch overwrites the
                // figures of an earlier one.
                if (rolling == 120)
                {
                    bodies = PhysicsWorld.Of(rt).BodyCount;
                    (renderers, triangles) = CourseMeshes();
                }
            }
            // Stays null unless BENCH_VERBOSE is 1 and sampling began; prints the twelve pairs
            // that cost the most time.
            if (tf != null)
                foreach (var kv in tf.ByPair.OrderByDescending(k => k.Value.Ms).Take(12))
                    Console.Error.WriteLine($"  pair {kv.Value.Ms,8:0.00} ms x{kv.Value.N,7} {kv.Key}");
            won = bot.Attempts.Count > 0 && bot.Attempts[0].Won;
            if (bot.Attempts.Count > 0) courseInfo["attempt"] = $"{(won ? "won" : "lost")} in {bot.Attempts[0].Seconds} s, {bot.Attempts[0].Falls} falls";
        }
        if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") == "1")
            for (int i = 0; i < times.Ms.Count; i += 10)
                Console.Error.WriteLine($"  steps {i}: " + string.Join(" ", times.Ms.Skip(i).Take(10).Select(m => m.ToString("0.00"))));
        // Too few samples would make the percentiles meaningless, so the benchmark fails by
        // exception instead of reporting them.
        if (times.Ms.Count < 100) throw new InvalidOperationException($"only {times.Ms.Count} physics steps with the ball rolling");
        // Sorted in place for the lookups below; the verbose listing above needs the order in
        // which the steps ran, so it must come first.
        times.Ms.Sort();
        courseInfo["steps"] = times.Ms.Count;
        // With 250 samples this is index 225. The integer index stays below the count, so no clamp
        // is needed.
        courseInfo["p90_ms"] = Math.Round(times.Ms[times.Ms.Count * 9 / 10], 4);
        courseInfo["max_ms"] = Math.Round(times.Ms[^1], 4);
        courseInfo["mean_ms"] = Math.Round(times.Ms.Average(), 4);
        courseInfo["bodies"] = bodies;
        courseInfo["course_renderers"] = renderers;
        courseInfo["course_triangles"] = triangles;
        // The middle of the sorted list; with an even count it is the upper of the two middle
        // values, index 50 of 100.
        results.Add(new BenchResult("course.longest.physics_step_ms", times.Ms[times.Ms.Count / 2], "ms", courseInfo));

        // The window.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("course.longest: render part skipped: no display (run under xvfb-run -a -s \"-screen 0 1080x1920x24\").");
            // A missing display is not a failure: the physics result is still returned.
            return results;
        }
        // A new host with its own data directory, so this pass does not start from what the
        // headless one saved. The window is disposed before the host it was given.
        using (var host = GameHost.Create(new HostOptions { DataDirectory = Path.Combine(dataDir, "window"), ContentDirectory = content, DeviceMemoryMB = 8000, Seed = 1, ConsoleLog = false }))
        using (var window = new GameWindow(host))
        {
            if (!window.Open(540, 960, vsync: false, audio: false)) { Console.Error.WriteLine("course.longest: render part skipped: the window did not open."); return results; }
            if (!host.LoadStartScene()) throw new InvalidOperationException("the classic scene did not load in the window");
            window.FixedFrameTime = GameHost.HeadlessFrameTime;
            window.TrackFocus = false;
            using var bot = new Autoplayer(host.Runtime, new AutoplayOptions { Levels = 1, MaxAttempts = 1, AttemptTimeLimit = 240 });
            // The bot is driven through this hook, so the loop below does not call it as the
            // headless loop does.
            window.BeforeTick = bot.BeforeFrame;
            var frames = new List<double>();
            long draws = 0, tris = 0; int maxDraws = 0, maxTris = 0;
            int rolling = 0;
            var wall = Stopwatch.StartNew();
            // Stops at whichever comes first: 18,000 passes, the end of the attempt, 2700 samples
            // or 150 seconds of wall time, which matters when frames are slow to draw.
            for (int f = 0; f < 60 * 300 && !bot.Finished && frames.Count < MaxWindowFrames && wall.Elapsed.TotalSeconds < 150; f++)
            {
                rolling = Rolling() ? rolling + 1 : 0;
                long t0 = Stopwatch.GetTimestamp();
                if (!window.Step()) break;
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // Skips the draw and triangle counts along with the time, so the sums and
                // frames.Count cover the same frames and can be divided.
                if (rolling <= 60) continue;
                frames.Add(ms);
                var r = window.Renderer;
                draws += r.DrawCalls; tris += r.Triangles;
                maxDraws = Math.Max(maxDraws, r.DrawCalls); maxTris = Math.Max(maxTris, r.Triangles);
            }
            // Fewer than 60 frames gives a message and the physics result alone, while too few
            // physics steps count as a failure.
            if (frames.Count < 60) { Console.Error.WriteLine($"course.longest: render part skipped: only {frames.Count} frames with the ball rolling."); return results; }
            // A sorted copy for the median and the 90th percentile. The fps figure comes from the
            // median: 16 ms gives 62.5.
            var sorted = frames.OrderBy(x => x).ToList();
            results.Add(new BenchResult("course.longest.render_frame_ms", sorted[sorted.Count / 2], "ms", new Dictionary<string, object>
            {
                ["size"] = "540x960",
                ["frames"] = frames.Count,
                ["p90_ms"] = Math.Round(sorted[sorted.Count * 9 / 10], 3),
                ["fps"] = Math.Round(1000.0 / sorted[sorted.Count / 2], 1),
                ["draw_calls"] = Math.Round(draws / (double)frames.Count, 1),
                ["draw_calls_max"] = maxDraws,
                ["triangles"] = Math.Round(tris / (double)frames.Count),
                ["triangles_max"] = maxTris,
                ["course"] = path,
            }));
            results.Add(new BenchResult("course.longest.draw_calls", draws / (double)frames.Count, "count", new Dictionary<string, object> { ["max"] = maxDraws }));
            results.Add(new BenchResult("course.longest.triangles", tris / (double)frames.Count, "count", new Dictionary<string, object> { ["max"] = maxTris }));
        }
        return results;
    }

    /// <summary>
    /// True while a player exists, is not stalled and has not won. Missing references count as not
    /// rolling, so it can be called before the level is up.
    /// </summary>
    static bool Rolling()
    {
        var refs = GameManager.Main?.PlayerReferences;
        return refs?.PlayerController is { IsStall: false } && refs.PlayerTrigger is { HasWon: false };
    }

    /// <summary>Renderers and triangles of the current level (base course and its detail pieces).</summary>
    static (int Renderers, int Triangles) CourseMeshes()
    {
        var level = GameManager.Main?.CurrentLevel?.SceneObject;
        if (level == null) return (0, 0);
        var rs = level.GetComponentsInChildren<MeshRenderer>();
        // A renderer without a mesh is counted but adds no triangles.
        return (rs.Length, rs.Sum(r => r.Mesh?.TriangleCount ?? 0));
    }

    /// <summary>The shipped classic course with the longest path: its resource path, length, and every course's length.</summary>
    static (string Path, float Length, string All) Longest(string root)
    {
        var db = new ContentDatabase(root);
        // Current is static, so the old value is kept and put back in the finally below even when
        // a template fails to load.
        var previous = ContentDatabase.Current;
        ContentDatabase.Current = db;
        var lengths = new List<(string Path, float Length)>();
        try
        {
            foreach (var p in db.TemplatePaths().Where(p => p.StartsWith(GameManager.LEVEL_ADDRESS, StringComparison.Ordinal)))
            {
                // One runtime per template, disposed at the end of each pass so the courses do not
                // pile up.
                using var rt = new Runtime();
                var o = db.LoadTemplate(p).Instantiate();
                var path = o.GetComponentInChildren<CoursePath>(true);
                // Courses without a CoursePath are left out of both the choice and the printed
                // list.
                if (path != null) lengths.Add((p, path.Length));
            }
        }
        finally { ContentDatabase.Current = previous; }
        if (lengths.Count == 0) throw new InvalidOperationException("no shipped course has a path");
        // The sort is stable, so of two equally long courses the one listed first wins.
        var best = lengths.OrderByDescending(l => l.Length).First();
        return (best.Path, best.Length, string.Join(" ", lengths.Select(l => $"{l.Path}={l.Length:0}")));
    }
}

/// <summary>A copy of the shipped content with chosen courses in the first level slots (for benchmarks that play one course).</summary>
internal static class CourseContent
{
    const string PartAddress = "Assets/AddressableAssets/";

    /// <summary>
    /// Copies the shipped content under <paramref name="dataDir"/>/content and makes levels 1..<paramref name="levels"/>
    /// play the template at resources/<paramref name="resource"/>.json, with the detail pieces whose catalogue
    /// addresses are <paramref name="partsOf"/>_mid/_ultra (when the catalogue has them). Returns the content root.
    /// </summary>
    public static string Make(string dataDir, string resource, string partsOf, int levels)
    {
        var shipped = ContentDatabase.FindDefaultRoot() ?? throw new InvalidOperationException("no content folder found");
        var root = Path.Combine(dataDir, "content");
        // Recreates the folder tree under the copy; existing files are overwritten, so a leftover
        // folder does no harm.
        foreach (var f in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(root, Path.GetRelativePath(shipped, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest, true);
        }
        // Maps addresses to file names. Read from the copy before anything in it is changed.
        var catalogue = new ContentDatabase(root).CatalogueEntries;
        var added = new List<string>();
        for (int n = 1; n <= levels; n++)
        {
            var target = $"{GameManager.LEVEL_ADDRESS}{n}";
            // When the chosen course already sits in this slot there is nothing to copy, and
            // copying a file onto itself would throw.
            if (target != resource)
                File.Copy(Path.Combine(root, "resources", resource + ".json"), Path.Combine(root, "resources", target + ".json"), true);
            foreach (var part in new[] { "mid", "ultra" })
            {
                var address = $"{PartAddress}{target}_{part}.prefab";
                var file = $"{target}_{part}.json";
                var dest = Path.Combine(root, "catalogue", file);
                // The piece's source is looked up in three steps: the file the catalogue lists for
                // it, else a file named by the usual pattern, else the course has no such piece
                // and the slot is left alone.
                if (catalogue.TryGetValue($"{PartAddress}{partsOf}_{part}.prefab", out var srcFile))
                {
                    // If the listed file already has the target's name, the right content is in
                    // place.
                    if (!string.Equals(srcFile, file, StringComparison.Ordinal))
                    {
                        Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                        File.Copy(Path.Combine(root, "catalogue", srcFile), dest, true);
                    }
                }
                else if (File.Exists(Path.Combine(root, "catalogue", partsOf + $"_{part}.json")))
                    File.Copy(Path.Combine(root, "catalogue", partsOf + $"_{part}.json"), dest, true);
                else continue;
                if (catalogue.TryGetValue(address, out var listed))
                {
                    // Already listed: the file it names now holds the chosen course's piece.
                    if (!string.Equals(listed, file, StringComparison.Ordinal)) File.Copy(dest, Path.Combine(root, "catalogue", listed), true);
                }
                else added.Add($"{{ \"address\": \"{address}\", \"file\": \"{file}\" }}");
            }
        }
        // Addresses the copied catalogue does not list yet get a catalogue file of their own, so
        // the existing ones need no editing.
        if (added.Count > 0)
            File.WriteAllText(Path.Combine(root, "catalogue", "bench.catalogue.json"), "{ \"entries\": [\n" + string.Join(",\n", added) + "\n] }\n");
        return root;
    }
}
