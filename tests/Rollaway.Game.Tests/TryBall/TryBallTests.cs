/*
 * Exercises the offers that let a player try a locked ball for the length of a run: the panel
 * shown on certain levels, the in-play button, and the try started from the ball shop. Each test
 * builds its own ShopSession, some with saved preferences that put the player on level 3, then
 * swipes to start, presses named buttons and lets game time run. Ads are played through PressForAd
 * and WatchAd, and the outcome is read from the game's managers, the preferences and the logged
 * analytics events. AssertInPlay holds the shared check that a tried ball has really replaced the
 * one in play.
 */
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Engine.UI;
using Rollaway.Game.Tests.Shop;
using Rollaway.Services.Ads;

namespace Rollaway.Game.Tests.TryBall;

/// <summary>
/// Prefs is static state that the sessions here write to. xUnit does not run classes of one
/// collection in parallel, so these tests do not overwrite the preferences of others in "Shop".
/// </summary>
[Collection("Shop")]
public class TryBallTests
{
    /// <summary>
    /// With first level 3 and spacing 5 the offer falls on 3, 8 (3 + 5) and 13 (3 + 2 * 5). Spacing
    /// -1 offers on each level from the first onward, and 0 on the first level alone. With all
    /// balls owned the answer is no even on a level that is due.
    /// </summary>
    public static TheoryData<int, int, int, bool, bool> Cadence => new()
    {
        // level, first level, spacing, all balls owned, offered
        { 2, 3, 5, false, false },
        { 3, 3, 5, false, true },
        { 4, 3, 5, false, false },
        { 8, 3, 5, false, true },
        { 13, 3, 5, false, true },
        { 2, 3, -1, false, false },
        { 3, 3, -1, false, true },
        { 4, 3, -1, false, true },
        { 9, 3, -1, false, true },
        { 3, 3, 0, false, true },
        { 8, 3, 0, false, false },
        { 3, 3, 5, true, false },
        { 8, 3, -1, true, false },
    };

    [Fact]
    public void The_panel_follows_its_cadence_and_the_in_play_button_hides_with_nothing_locked()
    {
        using var s = new ShopSession();
        var tryBall = s.Game.TryBall!;
        foreach (var row in Cadence)
        {
            var (level, at, each, allOwned, offered) = ((int)row[0], (int)row[1], (int)row[2], (bool)row[3], (bool)row[4]);
            Prefs.SetInt(PrefsManager.LEVEL, level);
            // Ownership is a preference stored under the ball's name. It outlasts a row, so each
            // row either sets or deletes it for each ball that is not free.
            foreach (var b in s.Balls.AllBalls.Where(b => !b.IsFree))
                if (allOwned) Prefs.SetInt(b.Name, 1); else Prefs.DeleteKey(b.Name);
            tryBall.ShowAtLevel = at;
            tryBall.ShowAfterEachLevel = each;
            // Starts as the opposite of the expected answer, so a callback that is not invoked
            // fails the row instead of passing by luck.
            bool answer = !offered;
            tryBall.CanShowTryBall(a => answer = a);
            Assert.True(answer == offered, $"level {level}, from {at} every {each}, all owned {allOwned}: expected {offered}");
        }
        // Nothing locked: the in-play button hides itself when its routine starts.
        var button = tryBall.GameplayTryBallButton!;
        // Relies on the last Cadence row having all balls owned: those preferences are still set
        // here. A row added at the end must keep that flag true.
        button.SetActive(true);
        tryBall.ShowGameplayTryBallOffer();
        s.Run(0.1f);
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void The_panel_shows_at_level_3_and_No_Thanks_lets_the_level_go_on()
    {
        using var s = new ShopSession("\"Level\": { \"int\": 3 }");
        s.Swipe();
        s.RunUntil(() => s.Showing("TryBallNoThanksButton"), 5, "the try-ball panel");
        Assert.True(s.Showing("TryBallWatchAdButton"));
        var offered = s.Game.TryBall!.SelectedBall!;
        Assert.True(offered.IsLocked);
        // The icon in the window must belong to the same ball that SelectedBall reports, or the
        // player would be promised one ball and given another.
        Assert.Equal(offered.Icon.SpritePath, s.Runtime.Find("/ShopCanvas/TryBallPanel/Window/BallIcon")!.GetComponent<Image>()!.Sprite);
        s.Press("TryBallNoThanksButton");
        s.Run(0.3f);
        Assert.False(s.Runtime.Find("/ShopCanvas/TryBallPanel")!.ActiveSelf);
        Assert.False(s.Game.TryBall.BallTried);
        var events = s.EventNames();
        Assert.Contains("Level_3_TryBall_PanelShow", events);
        Assert.Contains("Level_3_TryBall_Nothanks_Click", events);

        // The in-play try button sits on a canvas above the pause screen: it goes while paused.
        s.RunUntil(() => s.Showing("GameplayTryBallButton"), 5, "the in-play try button");
        s.Press("PauseButton");
        s.RunUntil(() => s.Showing("ResumeButton"), 5, "the pause screen");
        Assert.False(s.Showing("GameplayTryBallButton"));
        s.Game.ActionManager!.Resume(); // level 3 shows a pause ad over the resume button
        s.RunUntil(() => s.Showing("GameplayTryBallButton"), 5, "the in-play try button after resuming");
    }

    [Fact]
    public void The_panel_ad_swaps_in_the_offered_ball_and_every_hud_icon_follows()
    {
        using var s = new ShopSession("\"Level\": { \"int\": 3 }");
        s.Swipe();
        s.RunUntil(() => s.Showing("TryBallWatchAdButton"), 5, "the try-ball panel");
        var offered = s.Game.TryBall!.SelectedBall!;
        s.PressForAd("TryBallWatchAdButton");
        s.WatchAd();
        AssertInPlay(s, offered);
        Assert.False(s.Runtime.Find("/ShopCanvas/TryBallPanel")!.ActiveSelf);
        // A watched ad lends the ball: it is in play but still not purchased.
        Assert.False(offered.IsPurchased);
        Assert.Contains("Level_3_TryBall_RVD_Click_Received", s.EventNames());
    }

    static void AssertInPlay(ShopSession s, Ball ball)
    {
        var gm = s.Game;
        Assert.Same(ball.BallObject!.Transform, gm.CurrentBall);
        // The first check proves which ball the game follows; this one proves that the previous
        // ball's model was switched off, as two active children would show two balls at once.
        Assert.Single(gm.PlayerReferences!.PlayerGFX!.SceneObject.Children, c => c.ActiveSelf);
        var icon = ball.Icon.SpritePath;
        var ui = gm.UImanager!;
        Assert.All(ui.LifeSpawned, l => Assert.Equal(icon, l.Sprite));
        Assert.Equal(icon, ui.BallButtonIcon!.Sprite);
        Assert.Equal(icon, ui.InvincibleBallIcon!.Sprite);
    }

    [Fact]
    public void The_in_play_button_cycles_every_two_seconds_and_its_reward_plays_that_ball()
    {
        using var s = new ShopSession();
        var tryBall = s.Game.TryBall!;
        s.Swipe();
        s.Run(0.3f);
        Assert.True(s.Showing("GameplayTryBallButton"));
        // The button may have switched before this point, so the count is taken as a difference.
        // The next 10.05 seconds hold five two-second steps, with 0.05 to spare for the last.
        int start = tryBall.OfferSwitches;
        s.Run(10.05f);
        Assert.Equal(5, tryBall.OfferSwitches - start);
        Assert.True(tryBall.GameplaySelectedBall!.IsLocked);
        Assert.Equal(tryBall.GameplaySelectedBall.Icon.SpritePath, tryBall.GameplayTryBallIcon!.Sprite);

        s.PressForAd("GameplayTryBallButton");
        // Read after the press, because the offer keeps cycling until then and the reward must
        // give the ball that was showing at that moment.
        var offered = tryBall.GameplaySelectedBall!;
        Assert.False(s.Game.FreeTime!.IsFree); // suspended while the ad runs
        s.WatchAd();
        AssertInPlay(s, offered);
        Assert.True(tryBall.BallTried);
        Assert.True(s.Game.FreeTime.IsFree);
        // The number of rewards received so far is kept in the preferences and also appears in the
        // second event name below, hence the 1 in "GP_1".
        Assert.Equal(1, Prefs.GetInt(PrefsManager.TRYBALL_GP_RECEIVED, 0));
        var events = s.EventNames();
        Assert.Contains("Level_1_TryBall_GP_RVD_Click_Received", events);
        Assert.Contains("Game_TryBall_GP_1_RVD_Received", events);
    }

    [Theory]
    [InlineData(AdFill.NoFill)]
    [InlineData(AdFill.Error)]
    public void Without_a_reward_the_in_play_offer_gives_the_idle_animation_back(AdFill fill)
    {
        using var s = new ShopSession(ads: fill);
        s.Swipe();
        s.Run(0.5f);
        // Kept from before the press, so the identity check below shows that an ad without a
        // reward swaps nothing.
        var ball = s.Game.CurrentBall;
        s.Press("GameplayTryBallButton");
        s.Run(2f);
        Assert.True(s.Game.FreeTime!.IsFree);
        Assert.Same(ball, s.Game.CurrentBall);
        Assert.False(s.Game.TryBall!.BallTried);
    }

    [Fact]
    public void A_shop_try_blocks_the_panel_and_the_selected_ball_is_back_after_the_reload()
    {
        using var s = new ShopSession("\"Level\": { \"int\": 3 }");
        var selected = s.Balls.SelectedBall!;
        s.OpenBalls();
        s.Press("BallsNextButton");
        s.Run(0.6f);
        var polka = s.Balls.BallByIndex(1);
        s.PressForAd("BallsTryButton");
        s.WatchAd();
        Assert.True(s.Shop.TryBallSelected);
        Assert.False(s.Showing("BallsTryButton"));
        s.Press("BallsBackButton");
        s.Run(0.5f);
        // The try has just been paid for with an ad, so leaving the shop must not show another.
        Assert.Equal(0, s.Shop.BackAdsShown);
        Assert.Same(polka.BallObject!.Transform, s.Game.CurrentBall);
        // Trying changes CurrentBall but not SelectedBall. The reload further down depends on that
        // split to bring the player's own ball back.
        Assert.Same(selected, s.Balls.SelectedBall);
        Assert.False(polka.IsPurchased);
        // True beforehand, so the refusal has to come from the callback. Level 3 is a level on
        // which the panel otherwise shows, which leaves the shop try as the reason.
        bool offered = true;
        s.Game.TryBall!.CanShowTryBall(a => offered = a);
        Assert.False(offered);
        s.Swipe();
        s.Run(1f);
        Assert.False(s.Showing("TryBallNoThanksButton"));
        Assert.Equal(polka.Icon.SpritePath, s.Game.UImanager!.LifeSpawned[0].Sprite);

        // Counts activations, since the reload is awaited as one more activation and not as a
        // change of scene.
        int scenes = s.Runtime.Scenes.ScenesActivated;
        s.Game.ReloadScene();
        s.RunUntil(() => s.Runtime.Scenes.ScenesActivated != scenes, 20, "the reload");
        s.Run(0.5f);
        Assert.Same(s.Balls.SelectedBall!.BallObject!.Transform, s.Game.CurrentBall);
        // Compared by name, not by instance, so the check holds even when the reload builds new
        // ball objects.
        Assert.Equal(selected.Name, s.Balls.SelectedBall.Name);
        Assert.False(s.Game.TryBall!.BallTried);
    }
}
