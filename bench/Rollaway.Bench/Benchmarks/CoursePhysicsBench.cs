/*
 * Times the physics step while a bot plays real courses, by hooking into the runtime's ordered
 * list of systems. Run picks the courses and plays them one after another through RunCourse, which
 * builds content, hosts a headless game, drives bot and loop frame by frame, then condenses the
 * samples into one result. The local counter of rolling frames ties it together: it is refreshed
 * before a frame is stepped, and the probes and the world's profiler both follow it, so their
 * figures cover the same stretch of play.
 */
using System.Diagnostics;
using Classic;
using Rollaway.Desktop.Hosting;
using Rollaway.Engine;
using Rollaway.Engine.Physics;
using Rollaway.Game;
using Rollaway.Game.Bot;

namespace Rollaway.Bench.Benchmarks;

/// <summary>
/// The physics step on shipped courses (Lvl1, Lvl12, Lvl24), each played as level 1 by the bot headless:
/// every <see cref="PhysicsWorld.FixedStep"/> with the ball rolling is timed by probe systems on either side
/// of the physics world. Reports min/median/p90/mean per course, the sleeping share of the moving bodies,
/// and the bot's result (which must not change with physics work).
/// </summary>
public sealed class CoursePhysicsBench : IBenchmark
{
    public string Name => "physics.course";
    static readonly string[] Courses = ["Lvl1", "Lvl12", "Lvl24"];

    /// <summary>
    /// Two instances work as a pair: the one with the lower order stamps the start, the other adds
    /// the elapsed time to the shared list. The condition is a delegate because it must be read at
    /// the moment of the step, not when the probe is registered.
    /// </summary>
    sealed class StepProbe(int order, List<double> ms, bool begin, Func<bool> on) : IRuntimeSystem
    {
        /// <summary>
        /// Static so that the closing probe sees the stamp its partner wrote. This holds only while
        /// one course runs at a time.
        /// </summary>
        static long _t0;
        public int Order => order;
        public void FixedStep(float dt)
        {
            if (begin) _t0 = Stopwatch.GetTimestamp();
            else if (on()) ms.Add(Stopwatch.GetElapsedTime(_t0).TotalMilliseconds);
        }
    }

    public IEnumerable<BenchResult> Run()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "rollaway-bench-physics-course-" + Environment.ProcessId);
        // BENCH_COURSES=Lvl24,Lvl12 plays only those.
        var only = Environment.GetEnvironmentVariable("BENCH_COURSES")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // An unset, empty or comma-only variable leaves nothing to play and falls back to the
        // default list.
        var courses = only is { Length: > 0 } ? only : Courses;
        // ToList forces the runs here; a lazy Select would play the courses after the finally
        // block had deleted their folder.
        try { return courses.Select(c => RunCourse(Path.Combine(dataDir, c), c)).ToList(); }
        finally { try { Directory.Delete(dataDir, true); } catch { } }
    }

    static BenchResult RunCourse(string dataDir, string course)
    {
        // Swaps the last segment of the level address for the course name: "a/b/X" with Lvl12
        // becomes "a/b/Lvl12".
        var resource = GameManager.LEVEL_ADDRESS[..GameManager.LEVEL_ADDRESS.LastIndexOf('/')] + "/" + course;
        var content = CourseContent.Make(dataDir, resource, resource, 1);
        var ms = new List<double>();
        int rolling = 0, sleeping = 0, moving = 0, samples = 0;
        string result, phases;
        double layer;
        bool verbose = Environment.GetEnvironmentVariable("BENCH_VERBOSE") == "1";
        using (var host = GameHost.Create(new HostOptions { DataDirectory = Path.Combine(dataDir, "data"), ContentDirectory = content, Headless = true, DeviceMemoryMB = 8000, Seed = 1, ConsoleLog = false }))
        {
            if (!host.LoadStartScene()) throw new InvalidOperationException("the classic scene did not load");
            var rt = host.Runtime;
            // Both lambdas capture the local itself, so they see its value for the current frame.
            // Sampling starts with the 61st rolling frame in a row.
            rt.AddSystem(new StepProbe(-101, ms, true, () => rolling > 60));
            rt.AddSystem(new StepProbe(-99, ms, false, () => rolling > 60));
            var world = PhysicsWorld.Of(rt);
            world.Profiling = true;
            var loop = host.CreateHeadlessLoop();
            using var bot = new Autoplayer(rt, new AutoplayOptions { Levels = 1, MaxAttempts = 1, AttemptTimeLimit = 240 });
            // The cap of 18,000 frames ends the loop even if the bot never reports that it has
            // finished.
            for (int f = 0; f < 60 * 300 && !bot.Finished; f++)
            {
                bot.BeforeFrame();
                var refs = GameManager.Main?.PlayerReferences;
                // A stall, a win or missing player references resets the count to zero, so the
                // settling period starts over. It must be set before the loop steps, since the
                // probes read it during the step.
                rolling = refs?.PlayerController is { IsStall: false } && refs.PlayerTrigger is { HasWon: false } ? rolling + 1 : 0;
                world.Profiling = rolling > 60;
                loop.Step();
                // Bodies are counted on every 60th frame, after the step and so outside the timed
                // span.
                if (rolling > 60 && f % 60 == 0)
                {
                    var level = GameManager.Main?.CurrentLevel?.SceneObject;
                    if (level != null)
                        foreach (var rb in level.GetComponentsInChildren<Rigidbody>())
                        {
                            // Kinematic bodies are left out, so the sleeping share is sleeping
                            // over non-kinematic bodies.
                            if (rb.IsKinematic) continue;
                            moving++;
                            if (rb.IsSleeping) sleeping++;
                            // Debug aid (BENCH_VERBOSE=1): what stays awake, and how fast it moves.
                            else if (verbose) Console.Error.WriteLine($"  {course} t {rt.Time.Time:0} awake {rb.SceneObject.Path} v {rb.Velocity.Length():0.000} w {rb.AngularVelocity.Length():0.000}");
                        }
                    samples++;
                    if (verbose)
                    {
                        var jw = PhysicsWorld.Of(rt).JitterWorld;
                        int still = 0, kin = 0;
                        foreach (var b in jw.RigidBodies.Active)
                        {
                            if (b.MotionType != Jitter2.Dynamics.MotionType.Kinematic) continue;
                            kin++;
                            if (b.Velocity.LengthSquared() == 0 && b.AngularVelocity.LengthSquared() == 0) still++;
                        }
                        Console.Error.WriteLine($"  {course} t {rt.Time.Time:0} active {jw.RigidBodies.Active.Length} of {jw.RigidBodies.Count}, kinematic active {kin} (still {still})");
                    }
                }
            }
            var pr = world.Profile;
            // Our layer around Jitter's own step: body sync both ways and the trigger/contact bookkeeping
            // (our filter callbacks inside the step count as Jitter's here; handing the events to the game's
            // components is the game's work, reported apart as dispatch). physics.step compares with a bare
            // Jitter world directly.
            layer = pr.Jitter == 0 ? 0 : (double)(pr.PreSync + pr.Jitter + pr.PostSync + pr.Pairs) / pr.Jitter;
            phases = $"pre {pr.PerStepUs(pr.PreSync):0.0} jitter {pr.PerStepUs(pr.Jitter):0.0} post {pr.PerStepUs(pr.PostSync):0.0} pairs {pr.PerStepUs(pr.Pairs):0.0} dispatch {pr.PerStepUs(pr.Dispatch):0.0} us/step";
            var a = bot.Attempts.Count > 0 ? bot.Attempts[0] : null;
            result = a == null ? "no attempt" : $"{(a.Won ? "won" : "lost")} in {a.Seconds} s, {a.Falls} falls, {a.Coins} coins";
        }
        // Also guarantees that the indexing below has samples; the exception ends the whole run,
        // not just this course.
        if (ms.Count < 100) throw new InvalidOperationException($"{course}: only {ms.Count} physics steps with the ball rolling");
        // The minimum and percentiles are read by position, so the order matters: with 200 samples
        // the median is index 100 and p90 index 180.
        ms.Sort();
        return new BenchResult($"physics.course.{course}.step_ms", ms[ms.Count / 2], "ms", new Dictionary<string, object>
        {
            ["steps"] = ms.Count,
            ["min_ms"] = Math.Round(ms[0], 4),
            ["median_ms"] = Math.Round(ms[ms.Count / 2], 4),
            ["p90_ms"] = Math.Round(ms[ms.Count * 9 / 10], 4),
            ["mean_ms"] = Math.Round(ms.Average(), 4),
            ["dynamic_bodies_sleeping"] = samples == 0 ? "-" : $"{sleeping / (double)samples:0.0}/{moving / (double)samples:0.0}",
            ["phases"] = phases,
            ["layer_to_jitter_step"] = Math.Round(layer, 3),
            ["layer_goal"] = "<= 1.15",
            ["bot"] = result,
        });
    }
}
