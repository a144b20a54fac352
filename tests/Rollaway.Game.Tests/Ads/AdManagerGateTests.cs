/*
 * Tests when the ad manager lets requests through: before initialisation, offline, on a device
 * with too little memory, while another ad shows, and after a network probe that hangs. Each test
 * drives simulated frames through AdsFixture, changes reachability or the probe's answer, and
 * reads the queue, events and log. Tests that need working ads call Ready first; those about
 * startup create the fixture with start: false or with a raised memory floor.
 */
using Rollaway.Engine;
using Rollaway.Game.Ads;
using Rollaway.Services.Ads;
using Rollaway.Services.Network;

namespace Rollaway.Game.Tests.Ads;

public class AdManagerGateTests
{
    [Fact]
    public void Loads_asked_before_initialisation_run_after_it_in_order_and_spaced_by_the_request_delay()
    {
        using var f = new AdsFixture(start: false);
        var order = new List<(string, float)>();
        // Before the first frame: nothing is initialised, so both are queued.
        f.Ads.LoadRewardedAd(0, () => order.Add(("r0", f.Rt.Time.Time)));
        f.Ads.LoadRewardedAd(1, () => order.Add(("r1", f.Rt.Time.Time)));
        f.Ads.LoadInterstitialAd(2, () => order.Add(("i2", f.Rt.Time.Time)));
        // All three formats share one queue, which is why the order across formats can be checked
        // below.
        Assert.Equal(3, f.Ads.QueuedRequests);
        Assert.True(f.RunUntil(() => order.Count == 3, 10));
        var initialisedAt = f.Log.TimesOf("Ads SDK Initialized Successfully.").Single();
        Assert.Equal(["r0", "r1", "i2"], order.Select(o => o.Item1));
        Assert.True(order[0].Item2 >= initialisedAt);
        // Accepts a gap from 0.48 to 0.55 around the half-second delay, because the clock advances
        // in whole frames.
        Assert.InRange(order[1].Item2 - order[0].Item2, 0.5f - 0.02f, 0.5f + 0.05f);
        Assert.InRange(order[2].Item2 - order[1].Item2, 0.5f - 0.02f, 0.5f + 0.05f);
    }

    [Fact]
    public void Three_requests_queued_across_a_network_loss_all_run_in_order_when_it_returns()
    {
        using var f = new AdsFixture();
        f.Ready();
        Device.InternetReachability = Reachability.NotReachable;
        f.Tick();
        Assert.False(f.Detector.Available); // the next frame after the loss
        var order = new List<int>();
        // The indices are deliberately unsorted, so a queue that ran by index and not by arrival
        // would fail.
        foreach (var k in new[] { 3, 0, 4 }) f.Ads.LoadInterstitialAd(k, () => order.Add(k));
        Assert.Equal(3, f.Ads.QueuedRequests);
        f.Seconds(5);
        // Five seconds offline must run nothing; the requests wait in the queue and are not
        // dropped.
        Assert.Empty(order);
        Device.InternetReachability = Reachability.ReachableViaLocalAreaNetwork;
        Assert.True(f.RunUntil(() => order.Count == 3, 10));
        Assert.Equal([3, 0, 4], order);
    }

    [Fact]
    public void Offline_shows_raise_called_and_only_the_rewarded_formats_raise_not_available()
    {
        using var f = new AdsFixture();
        f.Ready();
        // Both ads are requested while still online, so it is the lost connection that stops them
        // from showing.
        f.Ads.LoadRewardedAd(0);
        f.Ads.LoadInterstitialAd(0);
        f.Ticks(4);
        Device.InternetReachability = Reachability.NotReachable;
        f.Tick();
        var seen = new List<string>();
        f.Ads.RewardedAdEvents.OnAdCalled.AddListener(() => seen.Add("rewarded called"));
        f.Ads.InterstitialAdEvents.OnAdCalled.AddListener(() => seen.Add("interstitial called"));
        f.Ads.RewardedInterstitialAdEvents.OnAdCalled.AddListener(() => seen.Add("ri called"));
        f.Ads.OnAdNotAvailable.AddListener(() => seen.Add("not available"));
        f.Ads.DisplayRewardedAd(-1, true);
        f.Ads.DisplayInterstitialAd(0, false);
        f.Ads.InstantRewardedInterstitialAd(0);
        f.Ads.InstantRewardedAd(0);
        // Six entries from four calls: the rewarded display and the instant rewarded ad each add
        // "not available", while the interstitial and the rewarded interstitial raise only their
        // called event.
        Assert.Equal(["rewarded called", "not available", "interstitial called", "ri called", "rewarded called", "not available"], seen);
        Assert.Equal(0, f.Log.Count("Showing Rewarded"));
        Assert.Equal(0, f.Log.Count("Showing Interstitial"));
        Assert.False(f.Overlay.Blocking);
    }

    [Fact]
    public void A_device_below_the_memory_floor_never_initialises_ads()
    {
        // No device has int.MaxValue of memory, so the floor is out of reach on any test machine.
        using var f = new AdsFixture(minimumRam: int.MaxValue);
        f.Ads.LoadRewardedAd(0);
        f.Seconds(5);
        Assert.False(f.Ads.Initialized);
        Assert.False(f.Ads.CanShowAd());
        // The request stays queued, neither run nor discarded, and the missing consent message
        // below shows that startup stopped before that step.
        Assert.Equal(1, f.Ads.QueuedRequests);
        Assert.Equal(0, f.Log.Count("Updating GDPR Consent Information..."));
    }

    [Fact]
    public void Collapsible_requests_carry_exactly_the_bottom_extra_and_stop_reloading_null_is_harmless()
    {
        using var f = new AdsFixture();
        var req = f.Ads.GenerateAdRequest(true, null);
        // Comparing the whole dictionary also rejects any additional entry.
        Assert.Equal(new Dictionary<string, string> { ["collapsible"] = "bottom" }, req.Extras);
        Assert.Empty(f.Ads.GenerateAdRequest(false, null).Extras);
        f.Ads.StopReloading(null);
    }

    [Fact]
    public void While_any_full_screen_ad_shows_the_app_open_gate_is_closed()
    {
        using var f = new AdsFixture();
        f.Ready();
        f.Ads.LoadRewardedAd(0);
        f.Ticks(4);
        // Checked before the ad is shown, so the closed gate below is caused by the ad and not by
        // an unfinished startup.
        Assert.True(f.Ads.CanShowAppOpenAd());
        f.Ads.DisplayRewardedAd(0, false);
        Assert.True(f.Ads.RewardedAdActive);
        Assert.False(f.Ads.CanShowAppOpenAd());
        f.WatchAndClose();
        f.Ticks(2);
        Assert.True(f.Ads.CanShowAppOpenAd());
    }

    [Fact]
    public void A_hung_probe_times_out_as_a_failure_and_a_later_probe_brings_the_network_back()
    {
        using var f = new AdsFixture(start: false);
        // A null answer leaves the probe pending, so only the timeout can end it.
        f.Probe.Answer = () => null; // never answers
        f.Seconds(1);
        // While the first probe is unanswered the network counts as unavailable; it is not assumed
        // to be up.
        Assert.False(f.Detector.Available);
        Assert.True(f.RunUntil(() => f.Log.Has("Web Request Failed : Request timeout"), 5));
        Assert.False(f.Detector.Available);
        f.Probe.Answer = () => ProbeResult.Ok;
        Assert.True(f.RunUntil(() => f.Detector.Available, 15)); // next probe after the check delay
        // Ads become showable only after the detector recovers, so the two waits follow that
        // order.
        Assert.True(f.RunUntil(() => f.Ads.CanShowAd(), 5));
    }
}
