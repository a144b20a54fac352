using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Rendering;
using Rollaway.Game.Bot;
using Xunit.Abstractions;

namespace Rollaway.Game.Tests.EndToEnd;

/// <summary>
/// The follow camera shows where the course goes: on every shipped course, during the bot's run, the share of
/// frames in which the next 20 units of the course's path are all inside the view.
/// </summary>
public class CameraViewTests(ITestOutputHelper output)
{
    public const float AheadDistance = 20f;

    public sealed record ViewShare(string Course, int Frames, int InView, bool Won)
    {
        public double Share => Frames == 0 ? 0 : (double)InView / Frames;
    }

    /// <summary>True when every path point from the ball's place to <paramref name="ahead"/> units on projects inside the view.</summary>
    public static bool PathAheadInView(Camera cam, Vector2 screen, CoursePath path, Vector3 ball, int segment, float ahead)
    {
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 9f / 16f;
        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix(aspect);
        var vp = view * proj;
        for (float d = 0; d <= ahead + 1e-3f; d += 2f)
        {
            var p = path.PointAhead(ball, segment, d);
            var clip = Vector4.Transform(new Vector4(p, 1), vp);
            if (clip.W <= cam.NearClip) return false;
            float x = clip.X / clip.W, y = clip.Y / clip.W;
            if (x < -1 || x > 1 || y < -1 || y > 1) return false;
        }
        return true;
    }

    public static ViewShare Measure(string course)
    {
        bool bonus = course.StartsWith("bonus_lvl");
        // A classic course is played at its level with its bonus done; a bonus course is swapped in as level 1.
        string prefs = bonus ? "{}" : "{\"Level\": {\"int\": " + int.Parse(course[3..]) + "}, \"BonusLevelCompleted\": {\"string\": \"True\"}}";
        using var s = new BotSession(prepareData: d => File.WriteAllText(Path.Combine(d, "prefs.json"), prefs), level1: bonus ? "BonusLevels/" + course : null);
        var bot = s.Play(new AutoplayOptions { Levels = 1, MaxAttempts = 5 });
        int frames = 0, inView = 0, segment = -1;
        for (int f = 0; f < 400 * 60 && !bot.Finished; f++)
        {
            s.Frame();
            var gm = BotSession.Game;
            var trigger = gm.PlayerReferences?.PlayerTrigger;
            var body = gm.PlayerReferences?.PlayerRigidbody;
            var path = gm.CurrentLevel?.SceneObject.GetComponentInChildren<CoursePath>();
            var cam = Camera.Main;
            if (body == null || path == null || cam == null || trigger == null || trigger.HasWon) continue;
            if (!s.Runtime.Find("/Canvas/GameplayPanel")!.ActiveInHierarchy || s.Runtime.Time.TimeScale == 0) continue;
            if (gm.PlayerReferences!.PlayerController is { IsGround: false } && frames == 0) continue;
            var pos = body.Position;
            segment = segment < 0 ? path.NearestSegment(pos, 0, path.Points.Count, 0.3f) : path.NearestSegment(pos, segment, 12, 0.3f);
            // A ball falling off the course has no path ahead to show.
            if (Vector3.Distance(path.PointAhead(pos, segment, 0), pos) > 6f) { segment = -1; continue; }
            frames++;
            if (PathAheadInView(cam, InputState.Of(s.Runtime).ScreenSize, path, pos, segment, AheadDistance)) inView++;
        }
        return new ViewShare(course, frames, inView, bot.AllWon);
    }

    public static IEnumerable<string> Courses =>
        Enumerable.Range(1, 24).Select(n => "Lvl" + n).Concat(Enumerable.Range(1, 4).Select(n => "bonus_lvl" + n));

    [Fact]
    public void The_path_ahead_stays_in_view_on_every_course()
    {
        var results = Courses.Select(Measure).ToArray();
        output.WriteLine("| course | frames | path ahead in view |");
        output.WriteLine("|---|---:|---:|");
        foreach (var r in results) output.WriteLine($"| {r.Course} | {r.Frames} | {r.Share * 100:0.0} % |");
        output.WriteLine($"| all | {results.Sum(r => r.Frames)} | {results.Sum(r => r.InView) * 100.0 / Math.Max(1, results.Sum(r => r.Frames)):0.0} % |");
        foreach (var r in results) Console.WriteLine($"CAMVIEW {r.Course} {r.Frames} {r.Share * 100:0.0} won={r.Won}");
        Assert.All(results, r => Assert.True(r.Frames > 600, $"{r.Course}: only {r.Frames} frames of play"));
        Assert.All(results, r => Assert.True(r.Share >= 0.95, $"{r.Course}: the path ahead was in view in {r.Share:P1} of the frames"));
    }
}
