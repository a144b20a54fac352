/*
 * Plays the shipped scenes in a headless host and checks the ads as a player meets them: the idle
 * interstitial, the offline panel and the loading notices. Open creates the data directory and
 * host, attaches a timed log and loads the start scene, then returns a loop and an input
 * simulator. Tests step the loop, press buttons by screen position through Click, and read the log
 * and static entry points such as AdOverlay.Main. Each test opens one host, which Dispose shuts
 * down.
 */
using Rollaway.Desktop.Hosting;
using Rollaway.Engine;
using Rollaway.Engine.UI;
using Rollaway.Game.Ads;

namespace Rollaway.Game.Tests.Ads;

/// <summary>The shipped scenes, headless, with the ads they carry: driven through input as a player would.</summary>
public sealed class ShippedAdsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "rollaway-shipped-ads-" + Guid.NewGuid().ToString("N"));
    GameHost? _host;
    TimedLogSink? _log;

    (HeadlessLoop Loop, TimedLogSink Log, InputSimulator Input) Open(string scene, bool offline = false, string? remoteConfig = null)
    {
        Directory.CreateDirectory(_dir);
        // The file is written before the host is created, so the remote values are in place when
        // it starts.
        if (remoteConfig != null) File.WriteAllText(Path.Combine(_dir, "remote-config.json"), remoteConfig);
        _host = GameHost.Create(new HostOptions { DataDirectory = _dir, Headless = true, ConsoleLog = false, Offline = offline, Scene = scene });
        _log = new TimedLogSink(_host.Runtime);
        Log.AddSink(_log);
        Assert.True(_host.LoadStartScene());
        Analytics.AnalyticsReady.Wait(); // the remote values (the idle cool-down) in force from the first frame
        return (_host.CreateHeadlessLoop(), _log, new InputSimulator(_host.Runtime));
    }

    static void Click(HeadlessLoop loop, InputSimulator input, string name)
    {
        // Only an active button with that name counts; if there is none, First throws and the test
        // fails.
        var button = loop.Runtime.FindAll<Button>().First(b => b.SceneObject.Name == name && b.IsActiveAndEnabled);
        var at = button.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        // Press and release each get a step of their own, so the scene sees them in separate
        // frames.
        input.PressAt(at); loop.Step();
        input.ReleaseAt(at); loop.Step();
    }

    [Fact]
    public void The_idle_menu_brings_the_interstitial_and_closing_it_counts_logs_and_reloads_unit_1()
    {
        var (loop, log, input) = Open("ClassicMode");
        // The limit is in frames: 60 * 45 is 45 s at 60 frames a second, well over the idle time
        // of about 30 s.
        Assert.True(loop.RunUntil(() => AdOverlay.Main?.Blocking == true, 60 * 45), "no idle interstitial");
        Assert.InRange(log.TimesOf("Idle Ad Called").Single(), 29.9f, 31f);
        Assert.Equal(0f, loop.Runtime.Time.TimeScale);
        Assert.Contains("index : 1 ", log.Matching("Showing Interstitial ad at index").Single());
        Assert.True(loop.RunUntil(() => AdOverlay.Main!.CountdownDone, 60 * 10));
        // Earlier lines are dropped, so the single load line found below is the reload that
        // follows the close.
        log.Clear();
        Click(loop, input, "AdCloseButton");
        loop.Run(3);
        Assert.False(AdOverlay.Main!.Blocking);
        Assert.Equal(1f, loop.Runtime.Time.TimeScale);
        Assert.True(log.Has("Analytics event Idle_Interstitial_Showed"));
        Assert.True(log.Has("Analytics event Idle_Interstitial_1_Showed"));
        Assert.Equal(1, TouchDetection.IdleAdReceived);
        Assert.Single(log.Matching("Loading Interstitial Ad at Index : 1 "));
    }

    [Fact]
    public void A_zero_remote_cool_down_keeps_the_authored_one_and_a_touch_just_before_it_resets_the_timer()
    {
        var (loop, log, input) = Open("ClassicMode", remoteConfig: """{ "IdleAdTimer": 0 }""");
        Assert.True(loop.RunUntil(() => loop.Runtime.Time.Time >= 29f, 60 * 40));
        // A tap on an empty spot of the menu (no swipe): the idle timer starts again.
        var screen = input.State.ScreenSize;
        input.PressAt(screen * 0.5f); loop.Step();
        input.ReleaseAt(screen * 0.5f); loop.Step();
        // This runs to about 34 s, past the 30 s at which the ad would have come without the tap.
        loop.Run(60 * 5);
        Assert.Empty(log.Matching("Idle Ad Called"));
        Assert.True(loop.RunUntil(() => AdOverlay.Main?.Blocking == true, 60 * 40));
        // The tap at about 29 s plus the authored 30 s gives about 59 s.
        Assert.InRange(log.TimesOf("Idle Ad Called").Single(), 58.9f, 60.5f);
        Assert.True(log.Has("Remote \"IdleAdTimer\" is not positive (0)"));
    }

    [Fact]
    public void Offline_an_offer_shows_the_no_internet_panel_once_and_the_network_coming_back_closes_it()
    {
        var (loop, log, input) = Open("AdsShowcase", offline: true);
        loop.Run(30);
        var detector = ConnectionDetector.Main!;
        Assert.Equal(0, detector.ProbesSent); // offline: no probe at all
        Click(loop, input, "RewardedOfferButton");
        loop.Run(5);
        var panel = loop.Runtime.Find("/AdsCanvas/NoInternet")!;
        Assert.True(panel.ActiveSelf);
        Click(loop, input, "RewardedOfferButton"); // the panel covers the offer: the second click never reaches it
        loop.Run(5);
        Assert.Single(log.Matching("Analytics event no_internet_visit"));
        Assert.False(AdManager.Main!.CanShowAd());
        // Requests made while offline wait in a queue, which has to drain once the connection is
        // back.
        int queued = AdManager.Main.QueuedRequests;
        Assert.True(queued > 0);

        Device.InternetReachability = Reachability.ReachableViaLocalAreaNetwork;
        Assert.True(loop.RunUntil(() => AdManager.Main.CanShowAd(), 60 * 10));
        loop.Run(5);
        Assert.Single(log.Matching("Analytics event internet_connected"));
        Assert.False(panel.ActiveSelf);
        Assert.True(loop.RunUntil(() => AdManager.Main.QueuedRequests == 0, 60 * 20));
        Assert.True(loop.RunUntil(() => AdManager.Main.IsRewardedAvailable(-1), 60 * 20));

        // Losing the network again must show in the detector after a single step.
        Device.InternetReachability = Reachability.NotReachable;
        loop.Step();
        Assert.False(detector.Available);
    }

    [Fact]
    public void Online_a_missing_ad_shows_the_short_loading_message_and_the_loading_notice_shows_once()
    {
        var (loop, log, _) = Open("AdsShowcase");
        loop.Run(10);
        var loading = loop.Runtime.FindFirst<AdsLoading>(includeInactive: true)!;
        // Called directly in place of a failed offer; online, it must bring up the toast and not
        // the no-internet panel.
        loading.OnAdNotAvailable();
        loop.Step();
        var toast = loop.Runtime.Find("/AdsCanvas/AdsLoadingToast");
        Assert.NotNull(toast);
        Assert.Equal("Ads are loading..", toast!.GetComponentInChildren<Text>()!.Value);
        Assert.False(loading.NoInternetShowing);
        loop.Run(90);
        Assert.Null(loop.Runtime.Find("/AdsCanvas/AdsLoadingToast"));

        loading.DisplayLoading();
        loop.Run(30);
        loading.DisplayLoading(); // within the notice's time: no second notice, no early hide
        Assert.True(loading.SceneObject.ActiveSelf);
        // By the end 130 frames have passed since the first call but only 100, about 1.7 s, since
        // the second. The notice being gone shows that the second call did not restart its 2 s.
        loop.Run(100); // 2 s in all
        Assert.False(loading.SceneObject.ActiveSelf);
        Assert.False(loading.IsDisplayingLoading);
    }

    /// <summary>
    /// Either field is still null if Open failed early. The host is closed before the directory is
    /// deleted, since that is its data directory.
    /// </summary>
    public void Dispose()
    {
        if (_log != null) Log.RemoveSink(_log);
        _host?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
