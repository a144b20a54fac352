/*
 * Drives the rewarded-ad offers end to end in a headless session: doubled coins, save-me, level
 * skips, the magnet and free menu coins. A typical test starts play, waits in AdsReady for a
 * loaded ad, brings up the offer, presses its button, and lets WatchAd sit out the countdown and
 * close the ad. Results are then read from stored prefs, the game manager and the analytics events
 * in the log. The log is cleared just before a step whose events must be told apart from earlier
 * ones. A scene reload replaces the game manager, so it has to be fetched again afterwards.
 */
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Engine.UI;
using Rollaway.Game.Ads;
using Rollaway.Game.Bot;
using Rollaway.Services.Ads;

namespace Rollaway.Game.Tests.Offers;

public class RewardedOfferTests
{
    const string Lose = "/Canvas/LosePanel";

    /// <summary>
    /// Starts play directly on the action manager instead of through the menu. The 30 frames before
    /// let the scene build, and the 30 after let play get going.
    /// </summary>
    static void StartPlay(OfferSession s)
    {
        s.Run(0.5f);
        OfferSession.Game.ActionManager!.Play();
        s.Run(0.5f);
    }

    static void LoseAllLives(OfferSession s)
    {
        // Fetched on every call, because a manager kept from before a reload belongs to the old
        // scene.
        var gm = OfferSession.Game;
        // Ends only because PlayerDown lowers LifeLeft; the 18 frames between falls let each one
        // play out. The extra second afterwards gives the lose panel time to appear.
        while (gm.LifeLeft > 0) { gm.PlayerDown(); s.Run(0.3f); }
        s.Run(1f);
    }

    [Fact]
    public void Doubling_credits_the_level_coins_again_counts_the_label_up_and_disables_the_button()
    {
        using var s = new OfferSession();
        s.Play(new AutoplayOptions { Levels = 1 });
        s.RunUntil(() => s.Bot!.Finished, 180, "level 1 won");
        s.AdsReady();
        var gm = OfferSession.Game;
        int c = gm.PlayerReferences!.PlayerTrigger!.CoinsCollected;
        // Read after the win and before the offer, so the difference is the ad's reward alone.
        // With 12 coins stored and 7 collected, the balance must become 19 while the label counts
        // up to 14.
        int before = Prefs.GetInt("Coins", 0);
        Assert.True(c > 0);
        s.Log.Clear();
        s.Press("/Canvas/WinPanel/Window/DoubleButton");
        s.WatchAd();
        s.Run(2.5f);

        Assert.Equal(before + c, Prefs.GetInt("Coins", 0));
        Assert.False(s.Button("/Canvas/WinPanel/Window/DoubleButton").IsInteractable);
        Assert.Equal((2 * c).ToString(System.Globalization.CultureInfo.InvariantCulture), gm.UImanager!.winCoinsText!.Value);
        // Order matters as well as content: clicks first, then the ad being shown, then the
        // reward. Renaming or reordering an event fails here.
        Assert.Equal(
        [
            "Game_2X_RVD_Click", "Level_1_Winpanel_2X_RVD_Click", "Game_2X_RVD_Click_online", "RVD_Click", "Online_RVD_Click",
            "Level_1_Winpanel_2X_RVD_Showed", "Game_2X_RVD_Click_Showed",
            "Level_1_Winpanel_2X_RVD_Received", "Game_2X_RVD_Click_Received",
        ], s.Events().Where(e => e.Contains("RVD")).ToArray());
        // A second press cannot reach the button, and one more reward would change nothing.
        gm._2xReward();
        Assert.Equal(before + c, Prefs.GetInt("Coins", 0));
    }

    [Fact]
    public void Save_me_refills_three_lives_and_play_goes_on_and_the_next_loss_is_final()
    {
        using var s = new OfferSession();
        StartPlay(s);
        s.AdsReady();
        var gm = OfferSession.Game;
        LoseAllLives(s);
        // Checked through the hierarchy, because the panel must really be visible and not just
        // switched on under a hidden parent.
        Assert.True(s.Runtime.Find(Lose)!.ActiveInHierarchy);
        s.Press(Lose + "/Window/RefillButton");
        s.WatchAd();
        s.Run(1f);

        Assert.Equal(gm.TotalLife, gm.LifeLeft);
        Assert.True(gm.RefillTriggered);
        Assert.True(gm.ActionManager!.IsInPlay);
        Assert.True(s.Log.Has("Analytics event Level_1_Lose_Saveme_RVD_Received"));
        s.Log.Clear();
        // The refill is already used up, so losing the restored lives must lead to the final loss.
        LoseAllLives(s);
        Assert.True(s.Runtime.Find(Lose)!.ActiveInHierarchy);
        // The panel itself is visible here, so ActiveSelf shows that the button was switched off
        // on its own.
        Assert.False(s.Runtime.Find(Lose + "/Window/RefillButton")!.ActiveSelf, "no second save-me");
        Assert.True(s.Log.Has("Analytics event Level_1_Lose_Visit"), "the loss is final");
        Assert.Equal(1, Prefs.GetInt("Level", 1));
    }

    [Fact]
    public void Skips_in_play_and_from_the_lose_screen_each_move_on_one_level()
    {
        using var s = new OfferSession();
        StartPlay(s);
        s.AdsReady();
        var gm = OfferSession.Game;
        // Two falls come before the in-play skip is pressed; Press fails unless the button is
        // shown and interactable.
        gm.PlayerDown(); gm.PlayerDown();
        s.Run(0.5f);
        // Counted before the press, because the reload may already happen while WatchAd is closing
        // the ad. Counting later could leave the wait below without a scene to see.
        int scenes = s.Runtime.Scenes.ScenesActivated;
        s.Press("/Canvas/GameplayPanel/SkipLevelButton");
        s.WatchAd();
        s.RunUntil(() => s.Runtime.Scenes.ScenesActivated > scenes, 20, "the next level");
        Assert.Equal(2, Prefs.GetInt("Level", 1));
        Assert.True(s.Log.Has("Analytics event Level_1_Skiplevel_RVD_Received"));

        // Goes on in the same session, now on level 2, so the lose-screen skip must store 3 and
        // log its event under level 2.
        StartPlay(s);
        s.AdsReady();
        LoseAllLives(s);
        scenes = s.Runtime.Scenes.ScenesActivated;
        s.Press(Lose + "/Window/SkipLevelButton");
        s.WatchAd();
        s.RunUntil(() => s.Runtime.Scenes.ScenesActivated > scenes, 20, "the next level");
        Assert.Equal(3, Prefs.GetInt("Level", 1));
        Assert.True(s.Log.Has("Analytics event Level_2_Lose_Skiplevel_RVD_Received"));
    }

    [Fact]
    public void A_skip_on_a_bonus_level_completes_the_bonus_and_leaves_the_level_alone()
    {
        using var s = new OfferSession();
        s.Run(0.5f);
        // A stored level of 5 brings up the bonus level on the next load, ahead of level 5 itself.
        Prefs.SetInt("Level", 5);
        int scenes = s.Runtime.Scenes.ScenesActivated;
        OfferSession.Game.ReloadScene();
        s.RunUntil(() => s.Runtime.Scenes.ScenesActivated > scenes, 20, "the bonus level");
        StartPlay(s);
        var gm = OfferSession.Game;
        Assert.True(gm.BonusManager!.BonusLevelActivated);
        s.AdsReady();
        gm.PlayerDown(); gm.PlayerDown();
        s.Run(0.5f);
        scenes = s.Runtime.Scenes.ScenesActivated;
        s.Press("/Canvas/GameplayPanel/SkipLevelButton");
        s.WatchAd();
        s.RunUntil(() => s.Runtime.Scenes.ScenesActivated > scenes, 20, "the next level");
        // Only the bonus counter moves, from 1 to 2. The stored level stays at 5 because that
        // level has not been played yet.
        Assert.Equal(5, Prefs.GetInt("Level", 1));
        Assert.Equal(2, OfferSession.Game.BonusManager!.BonusLevel);
        Assert.False(OfferSession.Game.BonusManager!.BonusLevelActivated, "level 5 itself comes next, not the bonus again");
        Assert.True(s.Log.Has("Analytics event Bonus_1_Skiplevel_RVD_Click"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Offline_or_without_fill_an_offer_logs_its_clicks_and_grants_nothing(bool offline)
    {
        using var s = new OfferSession(offline: offline, fill: offline ? null : AdFill.NoFill);
        StartPlay(s);
        s.Run(2f);
        var gm = OfferSession.Game;
        s.Log.Clear();
        s.Press("/Canvas/GameplayPanel/MagnetButton");
        s.Run(0.5f);
        // Follows what the ad manager reports and not just the parameter: a connected session
        // still logs the offline form if the manager cannot show ads.
        var form = offline || !AdManager.Main!.CanShowAd() ? "offline" : "online";
        Assert.Equal(["Level_1_Magnet_RVD_Click", "Game_Magnet_RVD_Click_" + form, "RVD_Click", form == "online" ? "Online_RVD_Click" : "Offline_RVD_Click", "Game_Magnet_RVD_Click"],
            s.Events().Where(e => e.Contains("RVD")).ToArray());
        Assert.False(gm.MagnetGranted);
        Assert.Null(s.Runtime.FindFirst<Magnet>());
        Assert.True(s.Runtime.Find("/Canvas/GameplayPanel/MagnetButton")!.ActiveSelf, "the offer stays");
        // The two failures look different to the player: no connection opens a panel, while
        // missing fill only creates a toast.
        if (offline) Assert.True(s.Runtime.Find("/AdsCanvas/NoInternet")!.ActiveSelf, "the no-internet panel");
        else Assert.NotNull(s.Runtime.Find("/AdsCanvas/AdsLoadingToast"));
        Assert.Equal(0, Prefs.GetInt("Coins", 0));
    }

    [Fact]
    public void Free_coins_on_the_menu_pay_500_once_per_cool_down()
    {
        using var s = new OfferSession();
        s.Run(0.5f);
        s.AdsReady();
        var gm = OfferSession.Game;
        var timer = s.Runtime.Find("/Canvas/MenuPanel/FreeCoinsButton/Timer")!.GetComponent<Text>()!;
        Assert.Equal(TimeManager.TIME_UP_TEXT, timer.Value);
        s.Press("/Canvas/MenuPanel/FreeCoinsButton");
        s.WatchAd();
        s.Run(3f);
        Assert.Equal(500, Prefs.GetInt("Coins", 0));
        Assert.Contains(gm.UImanager!.TotalCoinsText, t => t.Value.Replace(",", "").Contains("500", StringComparison.Ordinal));
        Assert.NotEqual(TimeManager.TIME_UP_TEXT, timer.Value);

        s.Log.Clear();
        // Called on the manager directly, bypassing the button, so the cool-down has to hold in
        // the reward path too: no event and no ad.
        gm.MenuCoinsReward(); // within the cool-down
        s.Run(1f);
        Assert.Empty(s.Events());
        Assert.Null(AdOverlay.Main!.CurrentAd);

        // The clock moves past the cool-down.
        s.Runtime.Services.Set<TimeProvider>(new ManualClock(DateTimeOffset.Now.AddHours(2.1)));
        // Gives the timer label some frames to read the replaced clock, which now stands 2.1 hours
        // ahead.
        s.Run(0.2f);
        Assert.Equal(TimeManager.TIME_UP_TEXT, timer.Value);
        s.AdsReady();
        s.Press("/Canvas/MenuPanel/FreeCoinsButton");
        s.WatchAd();
        Assert.Equal(1000, Prefs.GetInt("Coins", 0));
    }

    [Fact]
    public void A_reward_that_arrives_after_a_reload_changes_nothing_of_the_new_scene()
    {
        using var s = new OfferSession();
        StartPlay(s);
        s.AdsReady();
        var gm = OfferSession.Game;
        gm.PlayerDown(); gm.PlayerDown();
        s.Run(0.5f);
        s.Press("/Canvas/GameplayPanel/SkipLevelButton");
        Assert.NotNull(AdOverlay.Main!.CurrentAd);
        int scenes = s.Runtime.Scenes.ScenesActivated;
        // The old scene goes away while its ad is still open. WatchAd then finishes that ad, so
        // the overlay must outlive the reload and the late reward must find nothing to act on.
        gm.ReloadScene(); // e.g. the restart of the pause screen, behind the ad
        // Waits for both signs, since the checks below are only meaningful once the new scene's
        // manager has taken over.
        s.RunUntil(() => s.Runtime.Scenes.ScenesActivated > scenes && GameManager.Main != gm, 20, "the reload");
        s.WatchAd();
        s.Run(1f);
        Assert.Equal(1, Prefs.GetInt("Level", 1));
        // Two lives were lost in the old scene; a full count shows that the new one started
        // afresh.
        Assert.Equal(OfferSession.Game.TotalLife, OfferSession.Game.LifeLeft);
        Assert.False(s.Log.Has("Analytics event Level_1_Skiplevel_RVD_Received"));
    }
}
