/*
 * Checks the reward actors that cross the menu: their order and spacing, the stop when play
 * begins, the payout for a watched ad and what follows a failed one. Each test opens its own shop
 * session, finds the SpecialRewards component and runs frames. Shown, which gains an actor's index
 * when that actor sets off, is what the tests wait on.
 */
using Rollaway.Engine.UI;
using Rollaway.Game.Tests.Shop;
using Rollaway.Services.Ads;

namespace Rollaway.Game.Tests.FreeTime;

/// <summary>
/// Shares a collection with FreeTimeTests, so xUnit does not run the two classes at the same time.
/// </summary>
[Collection("Shop")]
public class SpecialRewardsTests
{
    /// <summary>
    /// Notes the simulated time at which Shown grows, sixty frames to the second. Five turns are
    /// needed to see the order wrap from actor 3 to 0; the spacing check allows 0.05 s, three
    /// frames, for that sampling.
    /// </summary>
    [Fact]
    public void Actors_take_turns_in_order_at_their_delays()
    {
        using var s = new ShopSession();
        var sr = s.Runtime.Find("/Shop")!.GetComponent<SpecialRewards>()!;
        var shownAt = new List<(int Actor, float Time)>();
        float t = 0;
        int seen = 0;
        while (shownAt.Count < 5)
        {
            Assert.True(t < 120, "five actors within two minutes");
            s.Frame();
            t += 1 / 60f;
            if (sr.Shown.Count > seen) { shownAt.Add((sr.Shown[^1], t)); seen = sr.Shown.Count; }
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 0 }, shownAt.Select(a => a.Actor));
        // Only the current actor is on screen, its tween under way; the next never comes sooner than the delay.
        for (int i = 1; i < shownAt.Count; i++) Assert.True(shownAt[i].Time - shownAt[i - 1].Time >= sr.DelayShowOffer - 0.05f);
        Assert.Single(sr.Actors, a => a.ActiveSelf);
        Assert.Equal(new[] { "Snail", "Monkey", "Side Jocker", "Cycle Jocker" }, sr.TweenNames);
    }

    [Fact]
    public void Once_play_begins_no_further_actor_sets_off()
    {
        using var s = new ShopSession();
        var sr = s.Runtime.Find("/Shop")!.GetComponent<SpecialRewards>()!;
        s.RunUntil(() => sr.Shown.Count > 0, 10, "the first actor");
        s.Frame();
        sr.StopRewardedAdOffer = true; // what play's start does, while the loop waits for the next turn
        // Long enough for three more turns if the loop were still running.
        s.Run(3 * sr.DelayShowOffer + 2f);
        Assert.Single(sr.Shown);
        // The first actor is left out because it had already set off when the stop came.
        Assert.DoesNotContain(sr.Actors.Skip(1), a => a.ActiveSelf);
        Assert.False(sr.RewardedAdAnimCompleted); // the watch on the crossing stopped with the turns
    }

    [Fact]
    public void Tapping_the_actor_pays_500_and_the_balance_label_follows()
    {
        using var s = new ShopSession();
        var sr = s.Runtime.Find("/Shop")!.GetComponent<SpecialRewards>()!;
        s.RunUntil(() => sr.Shown.Count > 0, 10, "the first actor");
        s.Run(1.5f); // the snail is on screen
        s.PressForAd("Snail", moving: true);
        s.WatchAd();
        Assert.Equal(500, s.Game.TotalCurrency);
        Assert.True(sr.RewardedAdAccepted);
        Assert.All(sr.Actors, a => Assert.False(a.ActiveSelf));
        // The balance is 500 as soon as the ad ends, but the label is given time to catch up.
        s.Run(2.5f);
        Assert.Equal("500", s.Runtime.Find("/Canvas/MenuPanel/CoinCounter/Count")!.GetComponent<Text>()!.Value);
        Assert.Contains("SpecialReward_RVD_Received", s.EventNames());
        // The next actor waits the delay after the reward.
        int shown = sr.Shown.Count;
        // With the 2.5 s already run for the label, this ends 2.2 s beyond one delay from the ad's
        // end, and still no new actor may have come.
        s.Run(sr.DelayShowOffer - 0.3f);
        Assert.Equal(shown, sr.Shown.Count);
        s.RunUntil(() => sr.Shown.Count > shown, 10, "the next actor");
        // The order carries on after a reward and does not start over at actor 0.
        Assert.Equal(1, sr.Shown[^1]);
    }

    [Fact]
    public void A_failed_ad_lets_the_actor_walk_on()
    {
        using var s = new ShopSession(ads: AdFill.Error);
        var sr = s.Runtime.Find("/Shop")!.GetComponent<SpecialRewards>()!;
        s.RunUntil(() => sr.Shown.Count > 0, 10, "the first actor");
        s.Run(1.5f);
        var snail = sr.Actors[0].GetComponent<Rollaway.Engine.UI.RectTransform>()!;
        // A changed position a second later shows that the crossing goes on, where being active
        // alone could mean an actor stuck in place.
        var before = snail.AnchoredPosition;
        s.Press("Snail", moving: true);
        s.Run(1f);
        Assert.True(sr.Actors[0].ActiveSelf);
        Assert.NotEqual(before, snail.AnchoredPosition);
        Assert.Equal(0, s.Game.TotalCurrency);
        Assert.False(sr.RewardedAdAccepted);
        // The failure must not end the turns either, so a second actor has to follow.
        s.RunUntil(() => sr.Shown.Count > 1, 30, "the next actor");
    }
}
