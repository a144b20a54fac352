/*
 * Builds a complete ads set-up in code so that tests can drive it frame by frame without a scene,
 * a real network or real time. The constructor registers the store, device and clock with a
 * runtime, creates the detector, manager, pools and overlay on inactive objects, wires them and
 * only then activates them. Tests advance it with Tick, Ticks, Seconds or RunUntil and read the
 * outcome from the public fields and the timed log. Dispose must run, as it takes the sink out of
 * the engine log and deletes the data directory.
 */
using System.Reflection;
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Game.Ads;
using Rollaway.Services.Ads;
using Rollaway.Services.Consent;
using Rollaway.Services.Network;

namespace Rollaway.Game.Tests.Ads;

/// <summary>A log sink that keeps the game time of every line.</summary>
public sealed class TimedLogSink(Runtime runtime) : ILogObserver
{
    public readonly List<(float Time, LogLevel Level, string Message)> Lines = new();
    public void Write(LogLevel level, string message) { lock (Lines) Lines.Add((runtime.Time.Time, level, message)); }
    public float[] TimesOf(string prefix) { lock (Lines) return Lines.Where(l => l.Message.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.Time).ToArray(); }
    public string[] Matching(string prefix) { lock (Lines) return Lines.Where(l => l.Message.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.Message).ToArray(); }
    public int Count(string prefix) => Matching(prefix).Length;
    public bool Has(string text) { lock (Lines) return Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal)); }
    /// <summary>The lines so far, copied under the lock: a worker (a sound made in the background) may log while a test reads.</summary>
    public (float Time, LogLevel Level, string Message)[] Snapshot() { lock (Lines) return Lines.ToArray(); }
    public void Clear() { lock (Lines) Lines.Clear(); }
}

/// <summary>A probe the test answers by hand (or never).</summary>
public sealed class ManualProbe : IProbeTransport
{
    /// <summary>
    /// A null answer leaves the probe pending until its token is cancelled. The delegate is asked
    /// anew on each request, so a test can change it between probes.
    /// </summary>
    public Func<ProbeResult?> Answer = () => ProbeResult.Ok;
    public int Sent;
    public Task<ProbeResult> GetAsync(CancellationToken cancel)
    {
        Sent++;
        var a = Answer();
        // The continuation turns the cancelled delay into a Failed result, so an awaiting caller
        // gets a value and not a cancellation exception.
        return a is { } r ? Task.FromResult(r) : Task.Delay(Timeout.Infinite, cancel).ContinueWith(_ => ProbeResult.Failed("cancelled"), TaskScheduler.Default);
    }
}

/// <summary>A moved clock for ad expiry.</summary>
public sealed class MovableClock : TimeProvider
{
    /// <summary>
    /// Time stands still until a test assigns Now; ticking the runtime does not move it.
    /// </summary>
    public DateTimeOffset Now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// The ad manager with its pools, initialiser, connectivity detector and overlay, built in code over a
/// local network that answers at once on the main thread, with fixed 1/60 s frames.
/// </summary>
public sealed class AdsFixture : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly Runtime Rt = new();
    public readonly AdNetwork Net;
    public readonly ConsentService Consent;
    public readonly ManualProbe Probe = new();
    public readonly TimedLogSink Log;
    public readonly MemoryPrefsStore Store = new();
    public readonly MovableClock Clock = new();
    public readonly AdManager Ads;
    public readonly InterstitiallAd Inter;
    public readonly RewardeddAd Rewarded;
    public readonly InterstitialRewardedAd RewardedInter;
    public readonly AppOpenedAd AppOpen;
    public readonly BannerAd Banner;
    public readonly AdsInitialization Init;
    public readonly ConnectionDetector Detector;
    public readonly AdOverlay Overlay;
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "rollaway-ads-" + Guid.NewGuid().ToString("N"));

    public AdsFixture(AdsScript? script = null, int interstitials = 6, bool[]? excluded = null, float loadRequestsDelay = 0.5f,
        int minimumRam = 0, OnInitializedEvent[]? initEvents = null, bool start = true)
    {
        Log = new TimedLogSink(Rt);
        ConsoleLogSink.Quiet = true;
        Engine.Log.AddSink(Log);
        // Everything the ads read is this runtime's: its store, its device and its clock (ad expiry).
        Rt.Services.Set<IPrefsStore>(Store);
        Rt.Services.Set(new DeviceInfo());
        Rt.Services.Set<TimeProvider>(Clock);
        // A test that passes its own script can change Fill later, between loads, and the network
        // follows it.
        script ??= new AdsScript { LatencySeconds = 0 };
        Net = new AdNetwork(script) { Scheduler = AdNetwork.InlineScheduler };
        Consent = new ConsentService(script.Consent, DataDir, AdNetwork.InlineScheduler);

        var det = new SceneObject(Rt, "Connectivity", active: false);
        Detector = det.AddComponent<ConnectionDetector>();
        Detector.Probe = Probe;
        Set(Detector, "_probeTimeout", 2f);

        var root = new SceneObject(Rt, "Ads", active: false);
        Ads = root.AddComponent<AdManager>();
        Ads.Network = Net;
        Set(Ads, "_loadRequestsDelay", loadRequestsDelay);
        Set(Ads, "_minimumRamRequired", minimumRam);
        Init = Child(root, "Initialization").AddComponent<AdsInitialization>();
        Init.Consent = Consent;
        if (initEvents != null) Init.OnInitializedEvents = initEvents;
        Inter = Child(root, "Interstitial").AddComponent<InterstitiallAd>();
        // Units without an entry in excluded stay in the rotation: with four units and [false,
        // true], only unit 1 is left out. A count of 0 gives an empty pool.
        Inter.InterstitialAdUnits = Enumerable.Range(0, interstitials).Select(i => new InterstitiallAd.InterstitialAdUnit
        { AdUnitID = "house/interstitial-" + i, ExcludeFromAutoplay = excluded != null && i < excluded.Length && excluded[i] }).ToArray();
        Rewarded = Child(root, "Rewarded").AddComponent<RewardeddAd>();
        Rewarded.RewardedAdUnits = [new() { AdUnitID = "house/rewarded-0" }, new() { AdUnitID = "house/rewarded-1" }];
        RewardedInter = Child(root, "RewardedInterstitial").AddComponent<InterstitialRewardedAd>();
        RewardedInter.RewardedInterstitialAdUnits = [new() { AdUnitID = "house/rewarded-interstitial-0" }];
        AppOpen = Child(root, "AppOpen").AddComponent<AppOpenedAd>();
        AppOpen.AppOpenAdUnits = Enumerable.Range(0, 3).Select(i => new AppOpenedAd.AppOpenAdUnit { AdUnitID = "house/app-open-" + i }).ToArray();
        Banner = Child(root, "Banner").AddComponent<BannerAd>();
        Banner.BannerAdUnits =
        [
            new() { AdUnitID = "house/banner-adaptive", _bannerType = BannerType.Adaptive, _adPosition = AdPosition.Bottom },
            new() { AdUnitID = "house/banner-rect", _bannerType = BannerType.Rectangle, _adPosition = AdPosition.Center, ExcludeFromAutoplay = true },
            new() { AdUnitID = "house/banner-normal", _bannerType = BannerType.Normal, _adPosition = AdPosition.Top },
        ];

        var canvas = new SceneObject(Rt, "AdsCanvas", active: false);
        canvas.AddComponent<Engine.UI.RectTransform>();
        canvas.AddComponent<Engine.UI.Canvas>();
        Overlay = canvas.AddComponent<AdOverlay>();
        Overlay.Network = Net;
        Overlay.Consent = Consent;

        // Activation comes last, once the network, consent service, probe and units are assigned;
        // a component that started earlier could find them unset.
        det.SetActive(true);
        root.SetActive(true);
        canvas.SetActive(true);
        // With start false no frame has run yet, so a test can still pause time or add listeners
        // ahead of the first one.
        if (start) Ticks(3);
    }

    static SceneObject Child(SceneObject parent, string name) => new(parent.Runtime, name, parent);

    /// <summary>
    /// Writes a field by its name, private or public, so tests can reach settings that are not
    /// exposed. A renamed field throws here at once rather than leaving the setting unchanged.
    /// Private fields declared in a base class are not found.
    /// </summary>
    public static void Set(object target, string field, object value)
    {
        var f = target.GetType().GetField(field, BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Public)
                ?? throw new MissingFieldException(target.GetType().Name, field);
        f.SetValue(target, value);
    }

    public void Tick() => Rt.Tick(Frame);
    public void Ticks(int n) { for (int i = 0; i < n; i++) Rt.Tick(Frame); }
    /// <summary>
    /// Rounds up to whole frames so that at least the asked time passes: 0.5 s gives 30 frames,
    /// 0.51 s gives 31.
    /// </summary>
    public void Seconds(float s) => Ticks((int)MathF.Ceiling(s / Frame));
    /// <summary>
    /// Checks the condition before each frame and once more after the last, so a condition that
    /// already holds costs no frame. A limit of 5 s is about 300 frames; on running out the method
    /// returns false and leaves the assertion to the caller.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30)
    {
        for (int i = 0; i < maxSeconds / Frame; i++) { if (condition()) return true; Tick(); }
        return condition();
    }

    /// <summary>Runs until ads are initialised (consent not required).</summary>
    public AdsFixture Ready()
    {
        Assert.True(RunUntil(() => Ads.CanShowAd(), 5), "ads never initialised");
        return this;
    }

    /// <summary>Closes the ad on screen after its countdown, as the player would.</summary>
    public void WatchAndClose()
    {
        Assert.True(RunUntil(() => Overlay.CountdownDone, 20), "no ad countdown finished");
        Overlay.CloseAd();
    }

    public void Dispose()
    {
        // The runtime goes first, so anything it logs while shutting down still reaches the sink.
        Rt.Dispose();
        Engine.Log.RemoveSink(Log);
        // A directory that was never created also ends up here, as DirectoryNotFoundException is
        // an IOException.
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
