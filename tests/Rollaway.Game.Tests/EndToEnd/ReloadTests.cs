using Rollaway.Engine;
using Rollaway.Engine.Content;
using Rollaway.Game.Bot;

namespace Rollaway.Game.Tests.EndToEnd;

/// <summary>Continue after a win on the shipped courses: the next attempt is read ahead and starts as fresh as the first.</summary>
public class ReloadTests
{
    // Every object of the scene outside the course's own tree, by path and switch.
    static List<string> SceneOutsideTheCourse(Runtime rt)
    {
        var paths = new List<string>();
        void Walk(SceneObject o)
        {
            if (o.Path == "/Level") return;
            var p = o.Transform.Position;
            paths.Add(o.Path + (o.ActiveSelf ? "" : " (off)") + FormattableString.Invariant($" @{p.X:0.00},{p.Y:0.00},{p.Z:0.00}"));
            foreach (var c in o.Children) Walk(c);
        }
        foreach (var r in rt.Roots) Walk(r);
        paths.Sort(StringComparer.Ordinal);
        return paths;
    }

    // The course's tree: every object by path and switch, with its components.
    static List<string> Course(Runtime rt)
    {
        var lines = new List<string>();
        void Walk(SceneObject o)
        {
            lines.Add(o.Path + (o.ActiveSelf ? "" : " (off)") + ": " + string.Join(",", o.Components.Select(c => c.GetType().Name + (c.Enabled ? "" : " (off)"))));
            foreach (var c in o.Children) Walk(c);
        }
        Walk(rt.Find("/Level")!);
        return lines;
    }

    // The course's static colliders as the physics world has them: where each one's shape is.
    static List<string> StaticShapes(Runtime rt)
    {
        var lines = new List<string>();
        foreach (var c in rt.Find("/Level")!.GetComponentsInChildren<Rollaway.Engine.Physics.Collider>())
        {
            if (c.AttachedRigidbody != null) continue;
            var b = c.Bounds;
            lines.Add(c.SceneObject.Path + FormattableString.Invariant($" {b.Min.X:0.000},{b.Min.Y:0.000},{b.Min.Z:0.000} {b.Max.X:0.000},{b.Max.Y:0.000},{b.Max.Z:0.000} {c.IsTrigger}"));
        }
        return lines;
    }

    [Fact]
    public void Continue_reads_the_next_course_ahead_and_the_next_attempt_starts_like_the_first()
    {
        // Level 1 plays the shipped Lvl2 course too, without detail pieces: both attempts must build exactly the same objects.
        using var s = new BotSession(deviceMemory: 2000, level1: "ClassicLevels/Lvl2");
        s.Play(new AutoplayOptions { Levels = 2, MaxAttempts = 2 });
        s.Run(0.5f);
        var rt = s.Runtime;
        var db = ContentDatabase.Current!;
        var firstScene = SceneOutsideTheCourse(rt);
        var firstCourse = Course(rt);
        var firstShapes = StaticShapes(rt);
        var keptObjects = rt.PersistentRoots.ToList();
        Assert.False(db.IsTemplateRead("ClassicLevels/Lvl2"), "level 2's file is not read before it is next");

        s.RunUntil(() => BotSession.Game.PlayerReferences!.PlayerTrigger!.HasWon, 150, "the end line of level 1");
        Assert.True(BotSession.Game.PlayerReferences!.PlayerTrigger!.CoinsCollected > 0);
        // A worker reads it from the end line on. No frame is played while waiting for it (the bot cannot press
        // continue meanwhile), however slow the machine.
        int activated = rt.Scenes.ScenesActivated;
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (!db.IsTemplateRead("ClassicLevels/Lvl2"))
        {
            Assert.True(DateTime.UtcNow < deadline, "level 2 was not read ahead");
            Thread.Sleep(5);
        }
        Assert.Equal(activated, rt.Scenes.ScenesActivated);
        int errors = Log.ErrorCount;
        // The next scene and then its course are built ahead while the win screen shows, a part a frame, then
        // the set pieces its tags add (the end podium, sound zones).
        var staged = StagedInstances.Of(rt);
        s.RunUntil(() => staged.Count > 0 || rt.Scenes.ScenesActivated > activated, 10, "level 2's course built ahead");
        s.Run(0.2f);
        Assert.Equal(activated, rt.Scenes.ScenesActivated);
        Assert.True(SceneLoader.Instance!.Operation!.BuiltAhead);
        int taken = staged.Taken, ahead = staged.Count;
        Assert.True(ahead > 1, "the course's set pieces are built ahead too");
        s.RunUntil(() => rt.Scenes.ScenesActivated > activated, 10, "continue to level 2");
        s.Run(0.5f);
        var game = BotSession.Game;
        Assert.Equal(2, game.CurrentInitializedLevel);
        Assert.Equal(game.TotalLife, game.LifeLeft);
        Assert.False(game.IsLost);
        var trigger = game.PlayerReferences!.PlayerTrigger!;
        Assert.False(trigger.HasWon);
        Assert.Equal(0, trigger.CoinsCollected);
        Assert.Equal(1f, rt.Time.TimeScale);
        Assert.True(rt.Find("/Canvas/MenuPanel")!.ActiveInHierarchy, "the new attempt opens on the menu");
        Assert.False(rt.Find("/Canvas/WinPanel")!.ActiveInHierarchy);
        Assert.False(rt.Find("/Canvas/LoadingPanel")!.ActiveInHierarchy);
        Assert.False(SceneLoader.Instance!.SceneLoaded, "the new scene has its own loader, not started yet");
        // Nothing of the last attempt is left over, and every screen and manager is where the first attempt had it.
        var now = SceneOutsideTheCourse(rt);
        Assert.True(firstScene.SequenceEqual(now), "gone: " + string.Join(", ", firstScene.Except(now)) + "\nnew: " + string.Join(", ", now.Except(firstScene)) + $"\n{firstScene.Count} vs {now.Count}");
        // The app-wide objects are the same objects, once each.
        // (the store's prompt canvas may join them: level 1's win asks for a review).
        Assert.All(keptObjects, o => Assert.Contains(o, rt.PersistentRoots));
        var paths = rt.PersistentRoots.Select(o => o.Path).ToList();
        Assert.Equal(paths.Distinct().Count(), paths.Count);
        Assert.Single(game.LevelParent!.SceneObject.Children);
        // The course and set pieces built ahead were the ones taken, and came up as the first attempt's fresh build did.
        Assert.Equal((0, taken + ahead), (staged.Count, staged.Taken));
        var course = Course(rt);
        Assert.True(firstCourse.SequenceEqual(course), "gone: " + string.Join(", ", firstCourse.Except(course).Take(5)) + "\nnew: " + string.Join(", ", course.Except(firstCourse).Take(5)) + $"\n{firstCourse.Count} vs {course.Count}");
        // Its static bodies, built ahead too, stand where the first attempt's fresh ones stood.
        var shapes = StaticShapes(rt);
        Assert.True(firstShapes.Count > 100);
        Assert.True(firstShapes.SequenceEqual(shapes), "gone: " + string.Join(", ", firstShapes.Except(shapes).Take(5)) + "\nnew: " + string.Join(", ", shapes.Except(firstShapes).Take(5)));
        Assert.Equal(errors, Log.ErrorCount);
    }
}
