/*
 * Checks the free-coins offers on the ball screen and in the store with one theory. A hand-set
 * clock replaces the one in TimeManager; the test claims the reward, tries again 65 seconds before
 * the wait ends, and claims once more when it is over. Coins, label and logged events are compared
 * along the way.
 */
using Rollaway.Engine.UI;

namespace Rollaway.Game.Tests.Shop;

/// <summary>
/// xUnit runs the classes of one collection in turn, which these need because the game manager and
/// the ad overlay are reached through statics.
/// </summary>
[Collection("Shop")]
public class FreeCoinsTests
{
    sealed class Clock : TimeProvider
    {
        public DateTimeOffset Now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
        /// <summary>
        /// Local time equals UTC here, so the machine's time zone and its clock changes cannot
        /// shift the results.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    [Theory]
    // screen button, timer label, cool-down hours, event prefix
    [InlineData("BallsFreeCoinsButton", "/ShopCanvas/BallSelectionPanel/BallsFreeCoinsButton/Timer", 6, "Ballslct")]
    [InlineData("StoreFreeCoinsButton", "/ShopCanvas/StorePanel/FreeCoinsCard/StoreFreeCoinsButton/Timer", 4, "Store")]
    public void Free_coins_pay_500_then_wait_their_cool_down(string button, string timer, int hours, string prefix)
    {
        using var s = new ShopSession();
        var clock = new Clock();
        s.Game.TimeManager!.Clock = clock;
        if (prefix == "Store") s.Press("ShopButton"); else s.OpenBalls();
        s.Run(0.5f);
        var label = s.Runtime.Find(timer)!.GetComponent<Text>()!;
        Assert.Equal("WATCH AD!", label.Value);
        s.PressForAd(button);
        s.WatchAd();
        Assert.Equal(500, s.Game.TotalCurrency);
        s.Run(0.1f);
        Assert.Equal($"{hours:D2}:00:00", label.Value);

        // Pressed again during the cool-down: nothing happens at all.
        clock.Now += TimeSpan.FromHours(hours) - TimeSpan.FromSeconds(65);
        s.Run(0.1f);
        // In the 6-hour row 05:58:55 has passed since the claim, which leaves 65 seconds.
        Assert.Equal("00:01:05", label.Value);
        s.Press(button);
        s.Run(1f);
        Assert.False(Rollaway.Game.Ads.AdOverlay.Main is { Blocking: true });
        clock.Now += TimeSpan.FromSeconds(65);
        s.Run(0.1f);
        Assert.Equal("WATCH AD!", label.Value);
        s.PressForAd(button);
        s.WatchAd();
        Assert.Equal(1000, s.Game.TotalCurrency);

        var events = s.EventNames();
        Assert.Equal(2, events.Count(e => e == prefix + "_Freecoins_RVD_Received"));
        // Three presses but two clicks logged: the one during the cool-down leaves no event.
        Assert.Equal(2, events.Count(e => e == prefix + "_Freecoins_RVD_Click"));
        if (prefix == "Ballslct")
        {
            // A reward on this screen skips the leaving ad once.
            s.Press("BallsBackButton");
            s.Run(0.5f);
            Assert.Equal(0, s.Shop.BackAdsShown);
        }
    }
}
