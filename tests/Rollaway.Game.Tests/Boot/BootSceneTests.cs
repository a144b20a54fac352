/*
 * Drives the shipped boot scene through a headless host and measures when it hands over to the
 * classic scene. Boot closes any earlier host, creates a new one on the same data folder, loads
 * the start scene and returns a loop that the test steps by hand; the log sink records times from
 * the runtime, which is how the hand-over moment is read from an analytics event. Close undoes
 * this and Dispose adds the folder's removal. The last test bypasses Boot and starts in the
 * classic scene to check the quality tiers.
 */
using Rollaway.Desktop.Hosting;
using Rollaway.Engine;
using Rollaway.Engine.Rendering;
using Rollaway.Engine.UI;
using Rollaway.Game.Ads;
using Rollaway.Game.Tests.Ads;
using Rollaway.Services.Ads;

namespace Rollaway.Game.Tests.Boot;

/// <summary>The shipped boot scene, headless: launch count, hand-over, privacy panel, app-wide ad logging.</summary>
public sealed class BootSceneTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "rollaway-boot-" + Guid.NewGuid().ToString("N"));
    GameHost? _host;
    TimedLogSink? _log;

    /// <param name="tutorialDone">The tutorial was won on an earlier run, so the boot hands over to the classic scene.</param>
    (HeadlessLoop Loop, TimedLogSink Log, GameLoader Loader) Boot(bool offline = false, AdFill? fill = null, Action<GameLoader>? setUp = null, bool tutorialDone = true)
    {
        // A second Boot in one test acts as the next launch: the old host goes, but the data
        // folder and the saved values in it stay.
        Close();
        Directory.CreateDirectory(_dir);
        _host = GameHost.Create(new HostOptions { DataDirectory = _dir, Headless = true, ConsoleLog = false, Offline = offline, AdsFill = fill, Boot = true });
        _log = new TimedLogSink(_host.Runtime);
        Log.AddSink(_log);
        // Written after the host exists and before the scene loads, so the boot finds it in this
        // run's store.
        if (tutorialDone) Engine.Storage.Prefs.SetInt(PrefsManager.CLASSIC_TUTORIAL, 1);
        Assert.True(_host.LoadStartScene());
        Assert.Equal("Boot", _host.Runtime.Scenes.ActiveSceneName);
        var loader = _host.Runtime.FindAll<GameLoader>().Single();
        // The loader's settings can be changed here because no frame has been stepped yet.
        setUp?.Invoke(loader);
        return (_host.CreateHeadlessLoop(), _log, loader);
    }

    void Close()
    {
        // The sink was built on the runtime, so it leaves the log before the host is disposed.
        // Clearing both fields makes a second Close do nothing.
        if (_log != null) Log.RemoveSink(_log);
        _host?.Dispose();
        _host = null; _log = null;
    }

    public void Dispose()
    {
        Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static bool InClassic(HeadlessLoop loop) => loop.Runtime.Scenes.ActiveSceneName == "ClassicMode";

    static void Click(HeadlessLoop loop, string name)
    {
        var input = new InputSimulator(loop.Runtime);
        var button = loop.Runtime.FindAll<Button>().First(b => b.SceneObject.Name == name && b.IsActiveAndEnabled);
        var at = button.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        // Press and release get a frame each so that the UI sees both states.
        input.PressAt(at); loop.Step();
        input.ReleaseAt(at); loop.Step();
    }

    [Fact]
    public void With_fill_the_classic_scene_takes_over_once_an_interstitial_is_ready_and_each_launch_is_counted()
    {
        var (loop, log, loader) = Boot();
        loop.Step();
        Assert.Equal("v " + Application.Version, loader.VersionText!.Value);
        Assert.True(loop.RunUntil(() => InClassic(loop), 60 * 20), "the boot never handed over");
        float handOver = log.TimesOf("Analytics event Online_Session").Single();
        // The fixed loading time first, then no longer than it takes the first interstitial to load.
        Assert.InRange(handOver, loader.FakeLoadingDuration - 0.05f, loader.FakeLoadingDuration + 3f);
        Assert.True(GameLoader.AnyInterstitialReady());
        // The last-used unit may be one without an ad while another unit holds one: any ready unit counts.
        var pool = AdManager.Main!.GetComponentInChildren<InterstitiallAd>(true)!;
        // At least one unit must still lack an ad here, otherwise First throws.
        int empty = Enumerable.Range(0, pool.UnitCount).First(i => !pool.IsAdAvailable(i));
        pool._lastAdIndex = empty;
        // Index -1 asks for the last-used unit, now the empty one, so this is false while the
        // wider check below stays true.
        Assert.False(AdManager.Main.IsInterstitialAvailable(-1));
        Assert.True(GameLoader.AnyInterstitialReady());
        Assert.Equal(1, Engine.Storage.Prefs.GetInt(PrefsManager.SESSION, 0));
        Assert.Equal(1f, loop.Runtime.Time.TimeScale);

        // Same data folder, so the session count goes on from 1 to 2.
        var second = Boot();
        Assert.True(second.Loop.RunUntil(() => InClassic(second.Loop), 60 * 20));
        Assert.Equal(2, Engine.Storage.Prefs.GetInt(PrefsManager.SESSION, 0));
    }

    [Theory]
    [InlineData(true, null, "Offline_Session")]
    [InlineData(false, AdFill.NoFill, "Online_Session")]
    public void Without_an_interstitial_the_grace_time_lets_the_game_in(bool offline, AdFill? fill, string kind)
    {
        // Offline and no-fill both leave the loader without an ad; only the name of the session
        // event differs.
        var (loop, log, loader) = Boot(offline, fill);
        Assert.True(loop.RunUntil(() => InClassic(loop), 60 * 30), "the boot never handed over");
        float t = log.TimesOf("Analytics event " + kind).Single();
        // The fixed loading time and the grace time run one after the other; the margins allow for
        // frame steps.
        Assert.InRange(t, loader.FakeLoadingDuration + loader.GraceTime - 0.1f, loader.FakeLoadingDuration + loader.GraceTime + 0.5f);
    }

    [Theory]
    [InlineData(false, 1f)]   // neither loading mode set: follows the real progress instead of hanging
    [InlineData(true, 0f)]    // original loading with no extra time: the bar tween's duration would be negative
    public void Loading_without_the_fixed_time_still_hands_over(bool original, float extra)
    {
        // Switching FakeLoading off drops the fixed wait, so the hand-over has to come from one of
        // the other two paths.
        var (loop, log, _) = Boot(setUp: l => { l.FakeLoading = false; l.OriginalLoading = original; l.ExtraTimeInOriginalLoading = extra; });
        Assert.True(loop.RunUntil(() => InClassic(loop), 60 * 20), "the boot never handed over");
        Assert.DoesNotContain(log.Snapshot(), l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void The_privacy_panel_stops_the_clock_holds_the_hand_over_and_the_classic_scene_starts_at_full_speed()
    {
        var (loop, log, loader) = Boot();
        loop.Run(30);
        Click(loop, "PrivacyButton");
        Assert.True(loader.PrivacyPolicyIsOpen);
        Assert.Equal(0f, loop.Runtime.Time.TimeScale);
        Assert.False(loader.LoadingPanel!.ActiveSelf);
        Click(loop, "LinkButton");
        Assert.True(log.Has("Open link: https://"));
        // Well past the grace time, with an ad ready: still the boot scene.
        loop.Run(60 * 20);
        Assert.Equal("Boot", loop.Runtime.Scenes.ActiveSceneName);
        Click(loop, "CloseButton");
        Assert.True(loader.LoadingPanel.ActiveSelf);
        Assert.True(loop.RunUntil(() => InClassic(loop), 60 * 10));
        Assert.Equal(1f, loop.Runtime.Time.TimeScale);
    }

    [Fact]
    public void App_wide_ad_events_are_logged_once_each_after_the_boot_is_gone_and_across_reloads()
    {
        var (loop, log, _) = Boot();
        Assert.True(loop.RunUntil(() => InClassic(loop), 60 * 20));
        var ads = AdManager.Main!;
        // Counted before the test adds its own listener, as the baseline for the check after the
        // reloads.
        int listeners = ads.InterstitialAdEvents.OnAdLoadSuccess.ListenerCount;
        int raised = 0, requested = 0;
        ads.InterstitialAdEvents.OnAdLoadSuccess.AddListener(() => raised++);
        ads.InterstitialAdEvents.OnAdRequested.AddListener(() => requested++);
        for (int i = 0; i < 3; i++)
        {
            loop.Runtime.Scenes.ReloadActiveScene();
            loop.Run(30);
        }
        Assert.Same(ads, AdManager.Main);
        // The one extra is the test's own listener. If each of the three reloads had subscribed
        // again, the count would be listeners + 4.
        Assert.Equal(listeners + 1, ads.InterstitialAdEvents.OnAdLoadSuccess.ListenerCount);
        // Count from here: the rotation may have loaded units of its own during the reloads.
        raised = requested = 0;
        // Cleared together with the counters so that both cover the same span.
        log.Clear();
        var pool = ads.GetComponentInChildren<InterstitiallAd>(true)!;
        int unit = Enumerable.Range(0, pool.UnitCount).First(i => !pool.IsAdAvailable(i));
        ads.LoadInterstitialAd(unit);
        Assert.True(loop.RunUntil(() => raised > 0, 60 * 10), $"unit {unit} never loaded");
        loop.Run(5);
        // Compared with the raised count, not with 1, because other units may load in the
        // meantime; each event must give one log line.
        Assert.Equal(raised, log.Count("Analytics event interstitial_loaded"));
        Assert.Equal(requested, log.Count("Analytics event interstitial_requested"));
        Assert.True(requested >= 1);
    }

    /// <summary>
    /// The rows sit on the tier borders: 3100 MB is still _Low and 3101 is _Medium, 4200 is still
    /// _Medium and 4201 is High. Fog is expected only for High and _VeryHigh.
    /// </summary>
    [Theory]
    [InlineData(3100, "_Low", 300f, false)]
    [InlineData(3101, "_Medium", 400f, false)]
    [InlineData(4200, "_Medium", 400f, false)]
    [InlineData(4201, "High", 450f, true)]
    [InlineData(6201, "_VeryHigh", 600f, true)]
    public void Render_quality_and_the_cameras_far_clip_follow_the_device_memory(int mb, string tier, float far, bool fog)
    {
        Directory.CreateDirectory(_dir);
        _host = GameHost.Create(new HostOptions { DataDirectory = _dir, Headless = true, ConsoleLog = false, DeviceMemoryMB = mb, Verbose = true, Scene = "ClassicMode" });
        _log = new TimedLogSink(_host.Runtime);
        Log.AddSink(_log);
        Assert.True(_host.LoadStartScene());
        var loop = _host.CreateHeadlessLoop();
        loop.Run(10);
        Assert.Equal("GameQuality=> " + tier, _log.Matching("GameQuality=> ").Single());
        Assert.Single(_log.Matching("Android Version : "));
        var world = RenderWorld.Of(_host.Runtime);
        Assert.Equal(tier, world.Quality.Name);
        Assert.Equal(fog, world.Settings.EffectiveFog(world.Quality));
        var camera = _host.Runtime.FindAll<Camera>().Single(c => c.SceneObject.Name == "Main Camera");
        Assert.Equal(far, camera.FarClip);
    }
}
