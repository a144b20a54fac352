/*
 * Lets a bot play the real game in an end-to-end session and compares the Fill image of the top
 * progress bar with the player's way along the course. One test runs a turning level until the win
 * trigger reports HasWon, the other makes the ball fall and follows the bar after the respawn.
 * Both sample FillAmount frame by frame and treat a change of LifeLeft as the one moment when the
 * bar may move back.
 */
using Rollaway.Engine.UI;
using Rollaway.Game.Bot;
using Rollaway.Game.Tests.EndToEnd;

namespace Rollaway.Game.Tests.UI;

public class ProgressBarTests
{
    [Fact]
    public void On_a_turning_course_the_bar_follows_the_path_never_runs_back_within_a_life_and_is_full_at_the_end_line()
    {
        // Level 12 turns right round: its end line lies behind the start.
        using var s = new BotSession(prepareData: dir => File.WriteAllText(Path.Combine(dir, "prefs.json"), """{ "Level": { "int": 12 } }"""));
        var bot = s.Play(new AutoplayOptions { Levels = 1, MaxAttempts = 1 });
        s.RunUntil(() => bot.Activity == "Play", 10, "play");
        var gm = BotSession.Game;
        Assert.Equal(12, gm.CurrentInitializedLevel);
        var fill = s.Runtime.Find("/Canvas/GameplayPanel/TopBar/ProgressBar/Fill")!.GetComponent<Image>()!;
        var trigger = gm.PlayerReferences!.PlayerTrigger!;

        float last = fill.FillAmount, straightLast = 0, straightDrop = 0;
        int lives = gm.LifeLeft, frames = 0, samples = 0;
        var end = Rollaway.Game.TagManager.Instance!.EndPos;
        while (!trigger.HasWon)
        {
            // Bounds the loop at 14400 frames, 240 s at 60 frames a second, so that a bot that
            // never wins fails the test instead of hanging it.
            Assert.True(frames++ < 60 * 240, "the bot did not finish level 12");
            s.Frame();
            if (gm.LifeLeft != lives) { lives = gm.LifeLeft; last = fill.FillAmount; continue; } // a respawn may go back
            Assert.True(fill.FillAmount >= last, $"the bar ran back from {last:0.000} to {fill.FillAmount:0.000} at frame {frames}");
            last = fill.FillAmount;
            samples++;
            // The straight-line measure the bar used to show, for comparison.
            float straight = MathF.Abs(1f - System.Numerics.Vector3.Distance(gm.PlayerReferences.Transform.Position, end) / end.Length());
            // Keeps the largest fall between two samples: from 0.40 to 0.37 gives 0.03, and a rise
            // gives a negative number that Max drops. It is only printed, never asserted.
            straightDrop = MathF.Max(straightDrop, straightLast - straight);
            straightLast = straight;
        }
        // The loop ends as soon as HasWon is set, so one more frame lets the bar catch up before
        // the exact comparison with 1.
        s.Frame();
        Assert.Equal(1f, fill.FillAmount);
        // More than 600 samples, about 10 s of play, shows that the loop really tested the bar.
        Assert.True(samples > 600);
        Console.WriteLine($"level 12: {frames / 60f:0.0} s of play, the straight-line measure fell by up to {straightDrop:0.000} per frame");
    }

    [Fact]
    public void After_a_fall_the_bar_goes_back_to_the_checkpoint_and_climbs_again_from_there()
    {
        using var s = new BotSession(testCourse: true);
        s.Play(new AutoplayOptions { Levels = 1, MaxAttempts = 1, Planner = _ => AttemptPlan.FallUntilLost });
        var gm = BotSession.Game;
        var fill = s.Runtime.Find("/Canvas/GameplayPanel/TopBar/ProgressBar/Fill")!.GetComponent<Image>()!;
        var ui = (global::Classic.UImanager)gm.UImanager!;
        float before = 0;
        // The condition also records the fill while all three lives are left, because by the time
        // RunUntil returns the bar may already show the respawn point.
        s.RunUntil(() => { if (gm.LifeLeft == 3) before = fill.FillAmount; return gm.LifeLeft < 3; }, 120, "the first fall");
        float after = fill.FillAmount;
        var path = gm.CurrentLevel!.SceneObject.GetComponentInChildren<Game.CoursePath>()!;
        Assert.True(after <= before, $"{after:0.000} after the fall, {before:0.000} before");
        Assert.Equal(path.Progress(gm.PlayerReferences!.Transform.Position), after, 2);
        float last = after;
        for (int i = 0; i < 120 && gm.LifeLeft == 2; i++)
        {
            s.Frame();
            // The loop condition is checked only before a frame, so a second fall within this
            // frame must be caught here, or the bar's permitted step back would fail the next
            // assertion.
            if (gm.LifeLeft != 2) break;
            Assert.True(fill.FillAmount >= last);
            last = fill.FillAmount;
        }
        Assert.Equal(ui.Progress, fill.FillAmount);
    }
}
