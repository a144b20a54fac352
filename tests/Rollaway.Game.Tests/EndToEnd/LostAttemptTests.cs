/*
 * Loses the only allowed attempt with the bot, then moves the ball into the end line while the
 * lose screen is up and checks that nothing counts as a win. Level, coins and event names are
 * recorded after the loss and compared after the push, so the order of these steps matters.
 */
using System.Numerics;
using Classic;
using Rollaway.Engine.Storage;
using Rollaway.Game.Bot;

namespace Rollaway.Game.Tests.EndToEnd;

public class LostAttemptTests
{
    [Fact]
    public void A_lost_attempt_cannot_win_even_when_the_ball_is_pushed_into_the_end_line()
    {
        using var s = new BotSession(testCourse: true);
        // The planner answers every request with a falling plan, and MaxAttempts of 1 keeps the
        // bot from starting another attempt.
        s.Play(new AutoplayOptions { Levels = 1, MaxAttempts = 1, Planner = _ => AttemptPlan.FallUntilLost });
        var gm = BotSession.Game;
        s.RunUntil(() => gm.LifeLeft == 0, 240, "the third fall");
        var lose = s.Runtime.Find("/Canvas/LosePanel")!;
        s.RunUntil(() => lose.ActiveInHierarchy, 5, "the lose screen");
        s.Run(0.5f);

        var trigger = gm.PlayerReferences!.PlayerTrigger!;
        trigger.CoinsCollected += 3 * gm.CoinConversion; // coins of the lost attempt, which must never be credited
        // Read after the coins were added to the trigger, so a later credit would show up as a
        // difference.
        int level = Prefs.GetInt("Level", 1), coins = Prefs.GetInt("Coins", 0);
        var events = s.EventNames();

        // Behind the lose screen the ball holds still.
        var ball = gm.PlayerReferences.Transform;
        var held = ball.Position;
        s.Run(2f);
        Assert.True(Vector3.Distance(held, ball.Position) < 0.05f, $"the ball moved {Vector3.Distance(held, ball.Position):0.00} behind the lose screen");

        // Push it into the end line.
        var body = gm.PlayerReferences.PlayerRigidbody!;
        // Starts one unit above the end position and moves down, so the ball travels into it under
        // physics.
        body.Teleport(TagManager.Instance!.EndPos + new Vector3(0, 1, 0), body.Rotation);
        body.Velocity = new Vector3(0, -2, 0);
        s.Run(2f);

        Assert.False(trigger.HasWon);
        Assert.Equal(level, Prefs.GetInt("Level", 1));
        Assert.Equal(coins, Prefs.GetInt("Coins", 0));
        Assert.Equal(events, s.EventNames());
        Assert.True(lose.ActiveInHierarchy, "the lose screen stays");
        Assert.False(s.Runtime.Find("/Canvas/WinPanel")!.ActiveInHierarchy, "no win screen over the lose screen");
    }
}
