/*
 * Lets the bot play whole generated levels and checks that the power-up met on the way really ran
 * and that the level was still won. Each test opens an OfferSession, jumps to a level and checks
 * that its course carries the expected stand. It then starts the bot with Play and steps the game
 * in RunUntil until the bot has finished.
 */
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Game.Bot;
using Rollaway.Game.Tests.Offers;

namespace Rollaway.Game.Tests.Powerups;

/// <summary>The generated courses with power-up stands, played by the bot on the shipped scene.</summary>
public class CoursePowerupTests
{
    [Fact]
    public void On_a_jetpack_course_the_first_stand_flies_free_to_the_sky_level_and_the_level_is_still_won()
    {
        using var s = new OfferSession();
        s.GoToLevel(4);
        var jet = Jetpack.Jet!;
        Assert.NotNull(jet.MiniLevel);
        Assert.False(jet.MiniLevel!.ActiveSelf, "the sky level waits hidden");
        Assert.NotNull(TagManager.Instance!.Jetpack);
        s.Play(new AutoplayOptions { Levels = 1 });
        bool flew = false, faded = false;
        s.RunUntil(() =>
        {
            // Flight and fade are both over by the time the level is won, so each check latches
            // what it sees into the flags.
            flew |= jet.Flying;
            faded |= s.Runtime.Find("/Canvas/JetpackFade")!.ActiveSelf;
            return s.Bot!.Finished;
        }, 240, "level 4 won");
        Assert.True(s.Bot!.Attempts[^1].Won);
        Assert.True(flew, "the ball flew");
        Assert.True(faded, "the landing faded the screen");
        Assert.True(Prefs.HasKey("JetpackFreeGiven"));
        Assert.Equal(1, Prefs.GetInt("Jetpack Received", 0));
        Assert.False(jet.MiniLevel.ActiveSelf);
    }

    [Fact]
    public void On_a_bonus_course_the_offer_plan_takes_the_tornado_and_wins()
    {
        using var s = new OfferSession();
        s.GoToLevel(5);
        Assert.True(OfferSession.Game.BonusManager!.BonusLevelActivated);
        Assert.NotNull(TagManager.Instance!.Tornado);
        // Only one attempt is allowed, so a loss cannot be made good by a retry.
        s.Play(new AutoplayOptions { Levels = 0, MaxAttempts = 1, Planner = _ => AttemptPlan.Offers });
        s.RunUntil(() => s.Bot!.Finished, 300, "the bonus attempt");
        Assert.True(s.Bot!.Attempts[^1].Won);
        Assert.True(s.Log.Has("TornadoActivated"));
        Assert.Equal(1, Prefs.GetInt("Tornado Received", 0));
        Assert.True(s.Bot.OffersTaken >= 3, $"offers taken: {s.Bot.OffersTaken}");
    }
}
