/*
 * Exercises the ad pools through AdsFixture: which unit an automatic load picks, how failed loads
 * are retried, and in what order callbacks, reloads and hook listeners run. Ready comes first, as
 * it ticks until ads can be shown; then a test loads, ticks a few frames for the answer, and may
 * show an ad and close it through the overlay. Outcomes are read from the last index, the log
 * lines with their times, and the overlay. Changing the script's fill mid-test turns failures into
 * successes.
 */
using Rollaway.Engine;
using Rollaway.Game.Ads;
using Rollaway.Services.Ads;

namespace Rollaway.Game.Tests.Ads;

public class PoolTests
{
    /// <summary>
    /// RewardSeconds is tied to the rewarded test below, which expects the text "Reward in 2" and
    /// treats a close after 0.5 s as too early.
    /// </summary>
    static AdsScript Script(AdFill fill = AdFill.Fill, bool showFailure = false) => new() { LatencySeconds = 0, Fill = fill, ShowFailure = showFailure, InterstitialCloseSeconds = 1, RewardSeconds = 2 };

    [Fact]
    public void Automatic_loads_rotate_over_the_units_in_the_rotation_and_the_last_index_follows()
    {
        using var f = new AdsFixture(Script(), interstitials: 4, excluded: [false, true, false, false]);
        f.Ready();
        var chosen = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            f.Inter.DestroyInterstitialAd(-1, false); // each load finds its unit empty
            f.Inter.LoadInterstitialAdAuto();
            chosen.Add(f.Inter.LastAdIndex);
            f.Ticks(2);
        }
        // Unit 1 is excluded, so the pointer steps 0, 2, 3 and wraps to 0, 2. The last index
        // therefore ends at 2, which is the unit that -1 stands for.
        Assert.Equal([0, 2, 3, 0, 2], chosen);
        Assert.True(f.Inter.IsAdAvailable(-1));
        Assert.False(f.Inter.IsAdAvailable(1)); // -1 answers for the last unit, not the pointer
    }

    public static TheoryData<int, bool[]> EmptyRotations => new() { { 0, [] }, { 2, [true, true] } };

    /// <summary>
    /// Covers an empty pool and one whose units are all excluded; in both, a search for the next
    /// unit has no candidate to stop on. Indexes 7 and 9 lie outside either pool: the load logs a
    /// message and the query answers false.
    /// </summary>
    [Theory]
    [MemberData(nameof(EmptyRotations))]
    public void A_pool_without_a_unit_in_the_rotation_warns_instead_of_looping(int units, bool[] excluded)
    {
        using var f = new AdsFixture(Script(), interstitials: units, excluded: excluded);
        f.Ready();
        f.Inter.LoadInterstitialAdAuto();
        f.Ads.DisplayInterstitialAd(-1, true);
        f.Ads.LoadInterstitialAd(7);
        Assert.False(f.Ads.IsInterstitialAvailable(-1));
        Assert.False(f.Ads.IsInterstitialAvailable(9));
        Assert.True(f.Log.Count(units == 0 ? "Interstitial pool has no units" : "Interstitial pool has no unit in the rotation") >= 1);
        Assert.True(f.Log.Has("Interstitial ad index 7 is out of range"));
    }

    [Fact]
    public void Failed_automatic_loads_retry_after_2_4_8_seconds_on_the_next_units_and_a_success_resets_the_delay()
    {
        var script = Script(AdFill.NoFill);
        using var f = new AdsFixture(script, interstitials: 4);
        f.Ready();
        f.Log.Clear();
        f.Inter.LoadInterstitialAdAuto();
        Assert.True(f.RunUntil(() => f.Log.Count("Loading Interstitial Ad at Index") == 4, 20));
        var times = f.Log.TimesOf("Loading Interstitial Ad at Index");
        var ids = f.Log.Matching("Loading Interstitial Ad at Index");
        // Four loads give three gaps: loads at about 0, 2, 6 and 14 s give 2, 4 and 8. Rounding
        // absorbs the frames between an answer and its retry.
        Assert.Equal([2f, 4f, 8f], times.Zip(times.Skip(1), (a, b) => MathF.Round(b - a)));
        Assert.Equal(["0", "1", "2", "3"], ids.Select(m => m.Split(" : ")[1].Split(' ')[0]));
        script.Fill = AdFill.Fill;
        // The next retry can be 16 s away by now, which the 20 s limit covers.
        Assert.True(f.RunUntil(() => f.Log.Has("Interstitial ad Loaded."), 20));
        script.Fill = AdFill.NoFill;
        f.Inter.DestroyInterstitialAd(-1, false);
        f.Log.Clear();
        f.Inter.LoadInterstitialAdAuto();
        Assert.True(f.RunUntil(() => f.Log.Count("Loading Interstitial Ad at Index") == 2, 10));
        var again = f.Log.TimesOf("Loading Interstitial Ad at Index");
        // Without the reset this gap would carry on from the longer delays.
        Assert.Equal(2f, MathF.Round(again[1] - again[0]));
    }

    [Fact]
    public void An_explicit_load_that_keeps_failing_retries_the_same_unit_up_to_64_seconds()
    {
        using var f = new AdsFixture(Script(AdFill.Error));
        f.Ready();
        f.Log.Clear();
        f.Rewarded.LoadRewardedAdAtIndex(1);
        // Eight failures span 2 + 4 + 8 + 16 + 32 + 64 + 64 = 190 s of game time, within the limit
        // of 300. The last gap repeats 64 because the delay stops doubling there.
        Assert.True(f.RunUntil(() => f.Log.Count("Error Loading Rewarded Ad") == 8, 300));
        var t = f.Log.TimesOf("Error Loading Rewarded Ad");
        Assert.Equal([2f, 4f, 8f, 16f, 32f, 64f, 64f], t.Zip(t.Skip(1), (a, b) => MathF.Round(b - a)));
        Assert.All(f.Log.Matching("Loading Rewarded Ad at Index"), m => Assert.Contains("Index : 1 ", m));
    }

    [Fact]
    public void On_close_the_callers_callback_then_the_reload_then_the_hook_listeners_run_in_one_frame()
    {
        using var f = new AdsFixture(Script(), interstitials: 3);
        f.Ready();
        f.Inter.LoadInterstitialAdAuto();
        f.Ticks(3);
        var order = new List<(string, int)>();
        // The listeners are added after the first load was answered, so "requested" can only come
        // from the reload.
        f.Ads.InterstitialAdEvents.OnAdClose.AddListener(() => order.Add(("hook", f.Rt.Time.FrameCount)));
        f.Ads.InterstitialAdEvents.OnAdRequested.AddListener(() => order.Add(("requested", f.Rt.Time.FrameCount)));
        f.Inter.ShowInterstitialAd(-1, true, onAdClose: () => order.Add(("caller", f.Rt.Time.FrameCount)));
        Assert.True(f.Overlay.Blocking);
        Assert.Equal(0f, f.Rt.Time.TimeScale);
        // The time scale is 0 while the ad is up, yet ticking still completes the countdown, so
        // the countdown cannot depend on scaled time.
        f.WatchAndClose();
        f.Ticks(4);
        Assert.Equal(1f, f.Rt.Time.TimeScale);
        int caller = order.IndexOf(order.First(o => o.Item1 == "caller"));
        Assert.Equal("hook", order[caller + 1].Item1);
        Assert.Equal(order[caller].Item2, order[caller + 1].Item2);
        // The reload ran between them: its log line comes before the hook, and it went to the next unit.
        Assert.Equal(1, f.Inter.LastAdIndex);
        // The reload's request hook arrives after the close hook, although the reload itself began
        // before it.
        Assert.Equal("requested", order[caller + 2].Item1);
    }

    /// <summary>
    /// A load answered in the middle of play (a retry, a reload, the start-up loads of a quick player): the
    /// caller's callback then the format's hook run a frame after the answer, and neither frame makes anything
    /// once an answer has been handled before (the loaded line, which names the ad, is made with the answer).
    /// </summary>
    [Fact]
    public void A_load_answered_in_play_runs_the_callback_then_the_hook_a_frame_later_and_allocates_nothing()
    {
        using var f = new AdsFixture(Script());
        f.Ready();
        f.Rewarded.LoadRewardedAdAtIndex(0); // an answer handled before
        f.Ticks(4);
        // Capacity is reserved here and for the log and byte lists, so that a growing list is not
        // counted as an allocation of the measured frames.
        var order = new List<(string What, int Frame)>(8);
        f.Ads.RewardedAdEvents.OnAdLoadSuccess.AddListener(() => order.Add(("hook", f.Rt.Time.FrameCount)));
        Action caller = () => order.Add(("caller", f.Rt.Time.FrameCount));
        int answered = -1;
        f.Log.Clear();
        f.Log.Lines.Capacity = 64;
        f.Ads.LoadRewardedAd(1, onLoadSuccess: caller);
        var bytes = new List<(int Frame, long Bytes)>(16);
        for (int i = 0; i < 10 && order.Count < 2; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Tick();
            // The counter is read before the entry is added, so only Tick is measured. The log
            // search comes after it, outside the measured span, because it allocates itself.
            bytes.Add((f.Rt.Time.FrameCount, GC.GetAllocatedBytesForCurrentThread() - before));
            if (answered < 0 && f.Log.Has("Rewarded Ad Loaded : ")) answered = f.Rt.Time.FrameCount;
        }
        Assert.Equal(["caller", "hook"], order.Select(o => o.What));
        Assert.Equal(order[0].Frame, order[1].Frame);
        Assert.Equal(answered + 1, order[0].Frame);
        Assert.Equal(0, bytes.Single(b => b.Frame == answered).Bytes);
        Assert.Equal(0, bytes.Single(b => b.Frame == order[0].Frame).Bytes);
        Assert.True(f.Ads.IsRewardedAvailable(1));
    }

    /// <summary>
    /// Unit 4 is configured as house/interstitial-4, so finding the test id on the overlay shows
    /// that the configured one was not used.
    /// </summary>
    [Fact]
    public void Development_builds_load_the_test_ids_and_the_card_says_test_ad()
    {
        using var f = new AdsFixture(Script());
        Device.IsDevelopmentBuild = true;
        f.Ready();
        f.Inter.LoadInterstitialAdAtIndex(4);
        f.Ticks(3);
        f.Inter.ShowInterstitialAd(4, false);
        Assert.Equal(TestAdUnits.Interstitial, f.Overlay.CurrentAd!.UnitId);
        var unit = f.Overlay.SceneObject.Find("AdScreen/Card/Unit")!.GetComponent<Engine.UI.Text>()!;
        Assert.StartsWith("TEST AD", unit.Value);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_rewarded_ad_grants_only_when_watched_to_the_end(bool watch, int rewards)
    {
        using var f = new AdsFixture(Script());
        f.Ready();
        f.Ads.LoadRewardedAd(0);
        f.Ticks(3);
        int granted = 0, hook = 0;
        f.Ads.RewardedAdEvents.OnRewardGranted.AddListener(() => hook++);
        f.Ads.DisplayRewardedAd(0, false, onRewardGranted: () => granted++);
        var countdown = f.Overlay.SceneObject.Find("AdScreen/Card/Countdown")!.GetComponent<Engine.UI.Text>()!;
        f.Ticks(2);
        Assert.StartsWith("Reward in 2", countdown.Value);
        // Half a second is short of the 2 s countdown, so this close must grant nothing.
        if (watch) f.WatchAndClose(); else { f.Seconds(0.5f); f.Overlay.CloseAd(); }
        f.Ticks(4);
        Assert.Equal(rewards, granted);
        Assert.Equal(rewards, hook);
        Assert.False(f.Ads.RewardedAdActive);
    }

    /// <summary>
    /// The load succeeds and only the showing fails. The caller's callback runs before the general
    /// hook, and neither the active flag nor the blocking overlay may be left on.
    /// </summary>
    [Fact]
    public void A_scripted_show_failure_gives_view_fail_then_not_available()
    {
        using var f = new AdsFixture(Script(showFailure: true));
        f.Ready();
        f.Ads.LoadRewardedAd(0);
        f.Ticks(3);
        var seen = new List<string>();
        f.Ads.OnAdNotAvailable.AddListener(() => seen.Add("not available"));
        f.Ads.DisplayRewardedAd(0, false, onViewFail: () => seen.Add("view fail"));
        f.Ticks(4);
        Assert.Equal(["view fail", "not available"], seen);
        Assert.False(f.Ads.RewardedAdActive);
        Assert.False(f.Overlay.Blocking);
    }

    [Fact]
    public void A_rewarded_interstitial_success_stops_the_pending_retry_so_the_good_ad_is_kept()
    {
        var script = Script(AdFill.NoFill);
        using var f = new AdsFixture(script);
        f.Ready();
        f.RewardedInter.LoadRewardedInterstitialAdAtIndex(0);
        f.Ticks(4); // failed: a retry is pending for 2 s
        script.Fill = AdFill.Fill;
        f.RewardedInter.LoadRewardedInterstitialAdAtIndex(0); // a caller loads it meanwhile
        f.Ticks(3);
        Assert.True(f.Ads.IsRewardedInterstitialAvailable(0));
        long loads = f.Net.LoadCount;
        // Five seconds outlast the 2 s retry delay, so a retry still pending would have raised the
        // load count.
        f.Seconds(5);
        Assert.Equal(loads, f.Net.LoadCount); // the old retry never reloaded over the good ad
        Assert.True(f.Ads.IsRewardedInterstitialAvailable(0));
    }

    [Fact]
    public void A_load_into_a_unit_whose_ad_is_on_screen_leaves_that_ad_up()
    {
        using var f = new AdsFixture(Script());
        f.Ready();
        f.Inter.LoadInterstitialAdAtIndex(0);
        f.Ticks(3);
        f.Inter.ShowInterstitialAd(0, false);
        var showing = f.Overlay.CurrentAd!;
        // Loads into the unit while its ad is showing; the old ad must live until the player
        // closes it, with the new one held ready meanwhile.
        f.Inter.LoadInterstitialAdAtIndex(0);
        f.Ticks(3);
        Assert.False(showing.IsDestroyed);
        Assert.Same(showing, f.Overlay.CurrentAd);
        f.WatchAndClose();
        f.Ticks(3);
        Assert.True(f.Ads.IsInterstitialAvailable(0)); // the new load is ready behind it
    }

    [Fact]
    public void Callbacks_of_an_object_destroyed_before_the_result_never_run()
    {
        using var f = new AdsFixture(Script());
        f.Ready();
        var caller = new SceneObject(f.Rt, "Caller").AddComponent<Rollaway.Game.Samples.SampleCounter>();
        int ran = 0;
        f.Ads.LoadInterstitialAd(0, onLoadSuccess: AdManager.Guard(caller, () => ran++));
        // No frame has run since the load, so its result is still undelivered. Guard must drop
        // only the callback: the ad itself still becomes available.
        SceneObject.DestroyImmediate(caller.SceneObject);
        f.Ticks(4);
        Assert.Equal(0, ran);
        Assert.True(f.Ads.IsInterstitialAvailable(0));
    }
}
