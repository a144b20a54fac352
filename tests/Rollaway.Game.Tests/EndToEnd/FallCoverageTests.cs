using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Physics;
using Rollaway.Game.Bot;
using Xunit.Abstractions;

namespace Rollaway.Game.Tests.EndToEnd;

/// <summary>
/// Every shipped course swapped into the real classic scene and the ball dropped off it: off both edges
/// of every run (each segment sampled along its length, the tubes' exit runs included) and into every
/// stretch with nothing under the path (the gaps and the tubes). Each drop must cost a life and put the
/// ball back at its checkpoint within a few seconds. A ball that comes down on another part of the course, a
/// pad or a tube has not fallen: those drops are counted apart.
/// </summary>
public class FallCoverageTests(ITestOutputHelper output)
{
    /// <summary>Game time a drop may take to cost its life.</summary>
    const float Budget = 4f;
    /// <summary>A drop point with track or a prop this far below it lands there: that is not a fall.</summary>
    const float Deep = 300f;

    public sealed record Drop(string Where, Vector3 At, float Seconds);

    /// <param name="Landed">Drops whose ball came down on another part of the course (or a pad or a tube took it): not falls.</param>
    public sealed record Report(string Course, int Points, List<Drop> Caught, List<Drop> Missed, List<Drop> Landed, int Skipped)
    {
        public float Worst => Caught.Count == 0 ? 0 : Caught.Max(d => d.Seconds);
    }

    /// <summary>Starts play through the bot's swipe, then takes the ball over.</summary>
    static void StartPlay(BotSession s)
    {
        var bot = s.Play(new AutoplayOptions { Levels = 1 });
        s.RunUntil(() => bot.Activity == "Play", 20, "play to start");
        s.Run(0.1f);
        s.Bot = null;
        bot.Dispose();
    }

    static void SwapCourse(BotSession s, string resource)
    {
        var gm = BotSession.Game;
        var old = gm.CurrentLevel!.SceneObject;
        foreach (var t in old.GetComponentsInChildren<TubeTrack>())
            for (int i = 0; i < 60 * 20 && t.IsRiding; i++) s.Frame();
        var parent = old.Transform.Parent?.SceneObject;
        SceneObject.Destroy(old);
        var level = Game.GameResources.Instantiate(resource, parent)!;
        Assert.NotNull(level);
        gm.CurrentLevel = level.Transform;
        s.Run(0.1f);
    }

    /// <summary>Drop points: off both edges of every run and over every open stretch of the path.</summary>
    static List<(string Where, Vector3 At, Vector3 Velocity)> Points(SceneObject level, float cruise, out int skipped)
    {
        var physics = PhysicsWorld.Of(level.Runtime);
        var list = new List<(string, Vector3, Vector3)>();
        skipped = 0;
        // Anything solid under a ball dropped here (a lower stretch, a prop): it would land, not fall.
        bool Solid(Vector3 from, float depth)
        {
            foreach (var o in new[] { Vector3.Zero, Vector3.UnitX * 0.7f, -Vector3.UnitX * 0.7f, Vector3.UnitZ * 0.7f, -Vector3.UnitZ * 0.7f })
                if (physics.Raycast(from + o, -Vector3.UnitY, out var hit, depth, Layers.AllMask, true)
                    && !(Tags.TryGet(hit.SceneObject!, out var tag) && tag == Tag.FALL_DETECTOR)) return true;
            return false;
        }

        foreach (var geo in level.GetComponentsInChildren<CourseGeometry>())
        {
            var seg = geo.SceneObject;
            var runs = geo.Pieces.Where(p => p.Shape is PieceShape.Slab or PieceShape.Pipe).ToList();
            foreach (var p in runs)
            {
                // Short easing pieces only at their middle; runs every 20 units or less and at both ends.
                int n = p.Length < 4 ? 1 : Math.Max(2, (int)MathF.Ceiling(p.Length / 20f) + 1);
                for (int i = 0; i < n; i++)
                {
                    float at = n == 1 ? p.Length / 2 : p.Length * i / (n - 1);
                    var f = TrackMath.At(p, at);
                    var fwd = seg.Transform.TransformDirection(f.Forward);
                    var right = seg.Transform.TransformDirection(f.Right); right.Y = 0; right = Vector3.Normalize(right);
                    foreach (var side in new[] { -1f, 1f })
                    {
                        // Just past the wall, a little above the surface, rolling on at the course's speed.
                        float half = TrackMath.WidthAt(p, at) / 2 + 1.5f;
                        Vector3? found = null;
                        for (int k = 0; k < 4 && found == null; k++)
                        {
                            var at3 = seg.Transform.TransformPoint(f.Position) + right * side * (half + k * 3f) + Vector3.UnitY * 1.5f;
                            if (!Solid(at3, Deep)) found = at3;
                        }
                        if (found is not { } pos) { skipped++; continue; }
                        // Rolled off at the course's speed, and flung off hard and high (the ball that used to fall for good).
                        var where = $"{seg.Name} {(side < 0 ? "left" : "right")} {at:0}/{p.Length:0}";
                        list.Add((where + " rolled", pos, fwd * cruise * 0.8f + right * side * 3f));
                        list.Add((where + " flung", pos, fwd * cruise * 1.6f + right * side * 30f + Vector3.UnitY * 16f));
                    }
                }
            }
        }
        // Gaps and tubes: path points with nothing under them, dropped straight down.
        var path = level.GetComponent<CoursePath>()!;
        for (int i = 1; i < path.Points.Count - 1; i++)
        {
            var pt = path.WorldPoint(i);
            if (Solid(pt + Vector3.UnitY, Deep)) continue;
            list.Add(($"path point {i} (open)", pt, Vector3.Zero));
        }
        return list;
    }

    static Report DropEverywhere(BotSession s, string course, string resource)
    {
        SwapCourse(s, resource);
        var gm = BotSession.Game;
        var refs = gm.PlayerReferences!;
        var body = refs.PlayerRigidbody!;
        var level = gm.CurrentLevel!.SceneObject;
        var cruise = level.GetComponent<CoursePath>()!.CruiseSpeed;
        var points = Points(level, cruise, out int skipped);
        var home = refs.Transform.Parent;
        var caught = new List<Drop>();
        var missed = new List<Drop>();
        var landed = new List<Drop>();
        var controller = refs.PlayerController!;
        var tubes = level.GetComponentsInChildren<TubeTrack>();
        bool Riding() => tubes.Any(t => t.IsRiding);
        foreach (var (where, at, v) in points)
        {
            // A tube that took the last ball finishes its ride first.
            for (int i = 0; i < 60 * 20 && Riding(); i++) s.Frame();
            Assert.False(Riding(), $"{course}: a tube ride never ended");
            if (controller.IsStall) controller.FreezePlayer(false, true);
            gm.LifeLeft = 3;
            if (refs.Transform.Parent != home) refs.Transform.SetParent(home, true);
            refs.Transform.Position = at;
            body.Teleport(at, Quaternion.Identity);
            body.Velocity = v;
            body.AngularVelocity = Vector3.Zero;
            int frames = 0;
            bool touched = false;
            while (gm.LifeLeft == 3 && frames < Budget * 60 * 3)
            {
                s.Frame();
                frames++;
                // Ground under the ball away from where it was dropped (the wall it starts beside does not count).
                touched |= gm.LifeLeft == 3 && ((controller.IsGround && Vector3.Distance(refs.Transform.Position, at) > 4) || refs.Transform.Parent != home || Riding());
            }
            float seconds = frames / 60f;
            if (touched) { landed.Add(new Drop(where, at, seconds)); continue; }
            if (gm.LifeLeft == 3) { missed.Add(new Drop($"{where} (ball at {refs.Transform.Position}, v {body.Velocity.Y:0})", at, seconds)); continue; }
            // Overlapping volumes entered in one step still cost one life.
            Assert.True(gm.LifeLeft == 2, $"{course} {where}: one fall cost {3 - gm.LifeLeft} lives");
            Assert.True(Vector3.Distance(refs.Transform.Position, refs.PlayerTrigger!.Checkpoint) < 3f, $"{course} {where}: respawned at the checkpoint");
            caught.Add(new Drop(where, at, seconds));
        }
        return new Report(course, points.Count, caught, missed, landed, skipped);
    }

    public static IEnumerable<object[]> Courses()
    {
        for (int n = 1; n <= 24; n++) yield return ["Lvl" + n, "ClassicLevels/Lvl" + n];
        for (int n = 1; n <= 4; n++) yield return ["bonus_lvl" + n, "BonusLevels/bonus_lvl" + n];
        yield return ["TestCourse", "TestCourses/TestCourse"];
    }

    [Fact]
    public void Every_fall_off_every_shipped_course_costs_a_life_and_respawns()
    {
        using var s = new BotSession();
        StartPlay(s);
        var reports = new List<Report>();
        var only = Environment.GetEnvironmentVariable("ROLLAWAY_FALL_COURSES")?.Split(',');
        foreach (var c in Courses())
        {
            if (only != null && !only.Contains((string)c[0])) continue;
            var r = DropEverywhere(s, (string)c[0], (string)c[1]);
            reports.Add(r);
            output.WriteLine($"{r.Course}: {r.Points} drops, {r.Caught.Count} cost a life (worst {r.Worst:0.00} s), {r.Landed.Count} landed on the course, {r.Missed.Count} missed; {r.Skipped} points over other track");
            foreach (var m in r.Missed.Take(10)) output.WriteLine($"  missed {m.Where} at {m.At}");
        }
        Assert.All(reports, r => Assert.True(r.Missed.Count == 0, $"{r.Course}: {r.Missed.Count} falls never cost a life, first: {string.Join("; ", r.Missed.Take(5).Select(m => m.Where))}"));
        // Most drops must be real falls, or the test proves nothing.
        Assert.All(reports, r => Assert.True(r.Caught.Count >= r.Points * 3 / 4, $"{r.Course}: only {r.Caught.Count} of {r.Points} drops were falls"));
        Assert.All(reports, r => Assert.True(r.Worst < Budget, $"{r.Course}: a fall took {r.Worst:0.00} s"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_bots_fall_plan_really_leaves_the_course_and_loses_the_attempt(int level)
    {
        using var s = new BotSession(prepareData: d =>
        {
            var store = Engine.Storage.FilePrefsStore.Open(d);
            store.SetInt("Level", level);
            store.SetString("BonusLevelCompleted", "True");
        });
        var bot = s.Play(new AutoplayOptions { Levels = 1, MaxAttempts = 1, Planner = _ => AttemptPlan.FallUntilLost });
        s.RunUntil(() => bot.Attempts.Count == 1, 150, "the attempt to end");
        var a = bot.Attempts[0];
        output.WriteLine($"Lvl{level}: {(a.Won ? "won" : "lost")} after {a.Falls} falls in {a.Seconds:0.0} s");
        Assert.Equal(level, a.Level);
        Assert.False(a.Won, $"Lvl{level}: the fall plan won");
        Assert.True(a.Falls >= 3, $"Lvl{level}: {a.Falls} falls");
        Assert.True(s.Logs.Messages().Count(m => m == "Player Down") >= 3);
    }
}
