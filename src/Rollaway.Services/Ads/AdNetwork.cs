using Rollaway.Engine;

namespace Rollaway.Services.Ads;

/// <summary>Shows full-screen ads to the player and reports what happened through the ad's Report... calls.</summary>
public interface IAdPresenter
{
    void Present(FullScreenAd ad);
}

/// <summary>
/// The local ad network: initialisation with an adapter status map, loads of every format answered by
/// the script (fill, no fill, errors, latency), banner views, the app-state notifier and the test unit
/// ids. Like a real network it answers asynchronously, off the main thread; the game hands results to
/// its main thread itself.
/// </summary>
public sealed class AdNetwork
{
    readonly object _gate = new();
    readonly List<BannerView> _banners = new();
    long _serial;
    int _initialized;

    public AdNetwork(AdsScript script) { Script = script; }

    /// <summary>The current runtime's network; the host registers it from the script of the run.</summary>
    public static AdNetwork Default
    {
        get => ServiceContainer.Current.GetOrAdd(static () => new AdNetwork(new AdsScript()));
        set => ServiceContainer.ForWriting.Set(value);
    }

    /// <summary>Forgets the current runtime's network (the next read makes a default one).</summary>
    public static void ResetDefault() => ServiceContainer.Current.Set<AdNetwork>(null);

    public AdsScript Script { get; }
    /// <summary>Draws full-screen ads; none means every show fails.</summary>
    public IAdPresenter? Presenter { get; set; }
    /// <summary>
    /// How an answer reaches the caller after a delay in seconds. By default a worker thread after a
    /// wall-clock delay; tests answer at once on the calling thread.
    /// </summary>
    public Action<Action, double> Scheduler { get; set; } = DefaultScheduler;
    public bool Initialized => Volatile.Read(ref _initialized) == 1;
    public bool RaiseAdEventsOnMainThread { get; set; }
    /// <summary>Loads asked for so far (by every format), for tests and the soak report.</summary>
    public long LoadCount => Interlocked.Read(ref _serial);

    /// <summary>The app went to the background or came back (the window's focus).</summary>
    public event Action<AppState>? AppStateChanged;
    public void RaiseAppStateChanged(AppState state) => AppStateChanged?.Invoke(state);

    static void DefaultScheduler(Action action, double seconds)
    {
        if (seconds <= 0) { ThreadPool.QueueUserWorkItem(static a => a(), action, preferLocal: false); return; }
        _ = Task.Delay(TimeSpan.FromSeconds(seconds)).ContinueWith(_ => action(), TaskScheduler.Default);
    }

    /// <summary>Answers at once on the calling thread (tests).</summary>
    public static void InlineScheduler(Action action, double seconds) => action();

    internal void Deliver(Action action, double seconds = 0) => Scheduler(() =>
    {
        try { action(); }
        catch (Exception e) { Log.Error($"Ad network callback failed: {e.GetType().Name}: {e.Message}"); }
    }, seconds);

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        var map = Script.Adapters.ToDictionary(a => a.Key, a => new AdapterStatus(a.Value, a.Value ? "Ready" : "Timeout"));
        Deliver(() =>
        {
            Volatile.Write(ref _initialized, 1);
            onComplete(new InitializationStatus(map));
        });
    }

    /// <summary>Runs <paramref name="answer"/> after the script's latency with null (filled) or the error.</summary>
    internal long CompleteLoad(AdFormat format, Action<AdError?> answer)
    {
        long serial = Interlocked.Increment(ref _serial);
        AdError? error = !Initialized ? new AdError(0, "The ad network is not initialised.")
            : Script.Fill switch
            {
                AdFill.NoFill => new AdError(3, $"No fill for the {format} request."),
                AdFill.Error => new AdError(2, $"Network error loading the {format} ad (scripted)."),
                _ => null,
            };
        Deliver(() => answer(error), Script.LoadSeconds);
        return serial;
    }

    void LoadFullScreen(AdFormat format, string unitId, Action<FullScreenAd?, AdError?> callback)
    {
        if (string.IsNullOrWhiteSpace(unitId)) { Deliver(() => callback(null, new AdError(1, "Invalid ad unit id."))); return; }
        long serial = 0;
        serial = CompleteLoad(format, error =>
            callback(error == null ? new FullScreenAd(this, format, unitId, Volatile.Read(ref serial)) : null, error));
    }

    public void LoadInterstitial(string unitId, AdRequest request, Action<FullScreenAd?, AdError?> callback) => LoadFullScreen(AdFormat.Interstitial, unitId, callback);
    public void LoadRewarded(string unitId, AdRequest request, Action<FullScreenAd?, AdError?> callback) => LoadFullScreen(AdFormat.Rewarded, unitId, callback);
    public void LoadRewardedInterstitial(string unitId, AdRequest request, Action<FullScreenAd?, AdError?> callback) => LoadFullScreen(AdFormat.RewardedInterstitial, unitId, callback);
    public void LoadAppOpen(string unitId, ScreenOrientation orientation, AdRequest request, Action<FullScreenAd?, AdError?> callback) => LoadFullScreen(AdFormat.AppOpen, unitId, callback);

    public BannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new(this, unitId, size, position);

    /// <summary>Loaded, not destroyed banner views, oldest first (what the overlay draws).</summary>
    public BannerView[] Banners { get { lock (_gate) return _banners.ToArray(); } }
    internal void AddBanner(BannerView view) { lock (_gate) if (!_banners.Contains(view)) _banners.Add(view); }
    internal void RemoveBanner(BannerView view) { lock (_gate) _banners.Remove(view); }
}
