/*
 * Drives the ball shop to check paging, buying with coins, unlocking by ads, and leaving the
 * screen. All but the last test run the full scene in a ShopSession, mostly pressing buttons by
 * name and closing ads; the last builds a bare BallsShop on a fixture. Selected index, ownership,
 * coins and labels are read back between steps. Slides and counters take time, so the tests run
 * frames before reading what they change.
 */
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Engine.UI;

namespace Rollaway.Game.Tests.Shop;

/// <summary>The ball-selection screen of the shipped scene, played through its buttons.</summary>
[Collection("Shop")]
public class BallShopTests
{
    const string Polka = "Polka Ball", Checker = "Checker Ball";

    static string Label(ShopSession s, string path) => s.Runtime.Find(path)!.GetComponent<Text>()!.Value;

    [Fact]
    public void Paging_wraps_buying_takes_exactly_the_price_and_too_few_coins_shows_the_popup()
    {
        // 250 coins is exactly the price of the second ball and half that of the third, which sets
        // up both outcomes below.
        using var s = new ShopSession("\"Coins\": { \"int\": 250 }");
        s.OpenBalls();
        var shop = s.Shop;
        Assert.Equal(0, shop.SelectedBallIndex);
        Assert.True(s.Showing("BallsSelectButton"));
        Assert.Equal("Selected", Label(s, "/ShopCanvas/BallSelectionPanel/Bottom/BallsSelectButton/Caption"));

        // Backward from the first ball lands on the last, a premium one with its crown part.
        s.Press("BallsPreviousButton");
        Assert.Equal(s.Balls.TotalBalls - 1, shop.SelectedBallIndex);
        // Lets the slide end before the badge and the ball's parent are read.
        s.Run(0.6f);
        Assert.True(s.Runtime.Find("/ShopCanvas/BallSelectionPanel/Bottom/PremiumBadge")!.ActiveSelf);
        Assert.Same(s.Balls.BallByIndex(shop.SelectedBallIndex).BallObject, shop.CurrentBall);
        Assert.Same(shop.BallRotator, shop.CurrentBall!.Transform.Parent);

        // Forward from the last is the first again, then the first locked ball.
        s.Press("BallsNextButton");
        Assert.Equal(0, shop.SelectedBallIndex);
        s.Press("BallsNextButton");
        Assert.Equal(1, shop.SelectedBallIndex);
        s.Run(0.6f);
        Assert.Equal("250", Label(s, "/ShopCanvas/BallSelectionPanel/Bottom/BallsBuyButton/Price"));
        Assert.Equal("0/2", Label(s, "/ShopCanvas/BallSelectionPanel/Bottom/BallsWatchAdButton/AdCount"));
        Assert.True(s.Showing("BallsTryButton"));
        // Only the ball on show stays active in the stage.
        Assert.Single(s.Balls.AllBalls, b => b.BallObject!.ActiveSelf);

        // 500 coins with 250: the pop-up, nothing spent.
        s.Press("BallsNextButton");
        s.Run(0.6f);
        s.Press("BallsBuyButton");
        Assert.True(shop.NoCoinsPopup!.ActiveInHierarchy);
        Assert.Equal(250, s.Game.TotalCurrency);
        s.Press("NoCoinsCloseButton");
        Assert.False(shop.NoCoinsPopup.ActiveInHierarchy);

        // Exactly the price: 0 left, owned and selected, the select layout shows.
        s.Press("BallsPreviousButton");
        s.Run(0.6f);
        s.Press("BallsBuyButton");
        var polka = s.Balls.BallByName(Polka)!;
        // The balance is charged within the press, 250 - 250 = 0, while the counter on screen is
        // read only after a longer run below.
        Assert.Equal(0, s.Game.TotalCurrency);
        Assert.True(polka.IsPurchased);
        Assert.Same(polka, s.Balls.SelectedBall);
        Assert.True(s.Showing("BallsSelectButton"));
        Assert.False(s.Showing("BallsBuyButton"));
        s.Run(2.5f);
        Assert.Equal("0", Label(s, "/ShopCanvas/BallSelectionPanel/CoinCounter/Count"));

        // Leaving with nothing obtained by an ad: the leaving interstitial, and the bought ball under the player.
        s.Press("BallsBackButton");
        // The count goes up as the screen is left; the ad itself is closed by WatchAd before the
        // player's ball is checked.
        Assert.Equal(1, shop.BackAdsShown);
        s.WatchAd();
        Assert.Same(polka.BallObject!.Transform, s.Game.CurrentBall);
        Assert.Same(s.Game.PlayerReferences!.PlayerGFX, polka.BallObject.Transform.Parent);
        Assert.True(polka.BallObject.ActiveInHierarchy);
        Assert.True(s.Showing("BallsButton"));

        var events = s.EventNames();
        Assert.Contains("Nocoins_Popup_Visit", events);
        Assert.Contains("Ballslct_BallPolka Ball_Cash_Click", events);
        Assert.Contains("Ballslct_BallPolka Ball_Cash_Purchased", events);
        Assert.DoesNotContain("Ballslct_BallChecker Ball_Cash_Purchased", events);
        Assert.Contains("Ballslct_Back_Button_Click", events);
    }

    [Fact]
    public void Two_ads_unlock_a_ball_and_any_reward_skips_the_leaving_ad_once()
    {
        // Checker already has 2 of its 3 ads.
        using var s = new ShopSession("\"Checker Ball_Ads\": { \"int\": 2 }");
        var shop = s.Shop;
        s.OpenBalls();
        s.Press("BallsNextButton");
        s.Run(0.6f);
        s.PressForAd("BallsWatchAdButton");
        s.WatchAd();
        Assert.Equal("1/2", Label(s, "/ShopCanvas/BallSelectionPanel/Bottom/BallsWatchAdButton/AdCount"));
        s.PressForAd("BallsWatchAdButton");
        s.WatchAd();
        var polka = s.Balls.BallByName(Polka)!;
        Assert.Equal("2/2", Label(s, "/ShopCanvas/BallSelectionPanel/Bottom/BallsWatchAdButton/AdCount"));
        Assert.True(polka.IsPurchased);
        Assert.Same(polka, s.Balls.SelectedBall);
        Assert.True(s.Showing("BallsSelectButton"));

        // The pop-up's own ad path: the third ad of Checker unlocks it and closes the pop-up.
        s.Press("BallsNextButton");
        s.Run(0.6f);
        // With no coins in the store the buy button opens the pop-up, whose ad counts for the ball
        // on show: the stored 2 plus this one makes 3 of 3.
        s.Press("BallsBuyButton");
        Assert.True(shop.NoCoinsPopup!.ActiveInHierarchy);
        s.PressForAd("NoCoinsWatchAdButton");
        s.WatchAd();
        var checker = s.Balls.BallByName(Checker)!;
        Assert.True(checker.IsPurchased);
        Assert.Same(checker, s.Balls.SelectedBall);
        Assert.False(shop.NoCoinsPopup.ActiveInHierarchy);
        // The text is still readable after the pop-up has closed, because the lookup also finds
        // inactive objects.
        Assert.Equal("3/3", Label(s, "/ShopCanvas/BallSelectionPanel/NoCoinsPopup/Window/NoCoinsWatchAdButton/AdCount"));

        // Rewards were obtained on this visit: no leaving ad; the next visit starts clean.
        s.Press("BallsBackButton");
        s.Run(0.5f);
        // BackAdsShown keeps counting across visits: 0 after this one, 1 after the next, where no
        // reward was earned.
        Assert.Equal(0, shop.BackAdsShown);
        Assert.False(Rollaway.Game.Ads.AdOverlay.Main is { Blocking: true });
        s.OpenBalls();
        s.Press("BallsBackButton");
        Assert.Equal(1, shop.BackAdsShown);
        s.WatchAd();

        var events = s.EventNames();
        // The two ads watched on the screen itself log under the ball's name; the one watched in
        // the pop-up logs under Nocoins_Popup.
        Assert.Equal(2, events.Count(e => e == "Ballslct_BallPolka Ball_RVD_Received"));
        Assert.Contains("Ballslct_BallPolka Ball_Selected", events);
        Assert.Contains("Nocoins_Popup_RVD_Received", events);
        Assert.Contains("Ballslct_BallChecker Ball_Selected", events);
    }

    [Fact]
    public void The_leaving_ad_never_shows_when_remote_config_turns_it_off()
    {
        // The shipped remote values switch it on; a copy of the content switches it off.
        using var s = new ShopSession(editContent: root =>
        {
            var config = Path.Combine(root, "config", "remote-config.json");
            var text = File.ReadAllText(config);
            // Replace returns the text unchanged when nothing matches, so this check fails early
            // if the setting is spelled or spaced differently.
            Assert.Contains("\"BallSelectionBackAd\": true", text);
            File.WriteAllText(config, text.Replace("\"BallSelectionBackAd\": true", "\"BallSelectionBackAd\": false"));
        });
        // While there is no manager the expression is null, which is not false, so the wait goes
        // on.
        s.RunUntil(() => AnalyticsManager.Main?.GetBool("BallSelectionBackAd") == false, 10, "the remote value");
        s.OpenBalls();
        s.Press("BallsBackButton");
        // A second of frames gives an ad time to appear, so its absence means something.
        s.Run(1f);
        Assert.Equal(0, s.Shop.BackAdsShown);
        Assert.False(Rollaway.Game.Ads.AdOverlay.Main is { Blocking: true });
    }

    [Fact]
    public void Leaving_during_a_slide_puts_the_selected_ball_under_the_player_and_hides_the_others()
    {
        using var s = new ShopSession();
        var shop = s.Shop;
        s.OpenBalls();
        // Press next and leave at once, while both balls are sliding (through the hooks: the buttons are locked).
        shop.ShowNextBall();
        // Three frames at 60 per second: long enough for the slide to begin, too short for it to
        // end, which the next line confirms.
        s.Run(0.05f);
        Assert.True(shop.Sliding);
        s.Game.ActionManager!.BallsBack();
        s.Run(1f);
        var selected = s.Balls.SelectedBall!;
        Assert.Same(selected.BallObject!.Transform, s.Game.CurrentBall);
        Assert.True(selected.BallObject.ActiveInHierarchy);
        Assert.Single(s.Balls.AllBalls, b => b.BallObject!.ActiveSelf);
        // Two balls were moving, so both the shop's list and the player's children are checked for
        // a leftover active one.
        Assert.Single(s.Game.PlayerReferences!.PlayerGFX!.SceneObject.Children, c => c.ActiveSelf);
    }

    [Fact]
    public void A_free_ball_is_owned_and_selected_without_touching_coins()
    {
        using var fx = new Balls.BallsFixture(("A", -1, 0), ("B", -1, 0));
        var root = new SceneObject(fx.Runtime, "Shop");
        var shop = root.AddComponent<BallsShop>();
        // No scene wires this component, so its private field is set by reflection, before
        // SetBallsOnStart is called. The field is found by name: if it is renamed, GetField
        // returns null and the test stops with a NullReferenceException.
        typeof(BallsShop).GetField("_ballsManager", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(shop, fx.Manager);
        Prefs.SetInt(Rollaway.Game.PrefsManager.COINS, 7);
        shop.SetBallsOnStart();
        shop.ShowNextBall();
        // Showing a ball must not make it owned, even a free one.
        Assert.False(fx["B"].IsPurchased);
        shop.PurchaseCurrentBall();
        Assert.True(fx["B"].IsPurchased);
        Assert.True(fx["B"].IsSelected);
        Assert.Equal(7, Prefs.GetInt(Rollaway.Game.PrefsManager.COINS, 0));
    }
}
