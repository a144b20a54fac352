/*
 * Puts one gate in front of the ad format components found among its children. Load requests that
 * arrive while the gate is closed wait in a queue; show calls are not queued and simply end. The
 * routine begun in Start waits for a connection, initialises once, drains the queue with a pause
 * after each request, then waits for the connection to drop and return before it drains again.
 * Results travel the other way through BroadcastAdResult, which posts them to the runtime. Awake
 * has to come first, since it finds the formats and the runtime that the rest relies on.
 */
using System.Collections;
using Rollaway.Engine;
using Rollaway.Services.Ads;

namespace Rollaway.Game.Ads;

/// <summary>
/// The one entry point through which the game asks for ads. Holds the gate (network available and ads
/// initialised), queues load requests while it is closed, owns one <see cref="AdEvents"/> per format and
/// hands every ad result to the main thread one frame later. App-wide: survives scene loads.
/// </summary>
public sealed class AdManager : Component, IBannerAds
{
    public static AdManager? Main { get => Single.Of<AdManager>(); set => Single.Assign(value); }

    [Serialized] int _minimumRamRequired = 2000;
    /// <summary>
    /// Seconds between two queued requests. Read once in Awake, so a later change has no effect on
    /// the wait.
    /// </summary>
    [Serialized] float _loadRequestsDelay = 0.5f;
    /// <summary>
    /// Within this class only the two rewarded formats raise it; the plain interstitial methods end
    /// without it.
    /// </summary>
    [Serialized] Hook _onAdNotAvailable = new();
    /// <summary>
    /// Raised when an instant request passes the gate; the finished hook below answers it when the
    /// ad closes, fails to load or fails to show.
    /// </summary>
    [Serialized] Hook _onInstantAdLoading = new();
    [Serialized] Hook _onInstantAdFinished = new();

    BannerAd? _bannerAd;
    InterstitiallAd? _interstitiallAd;
    RewardeddAd? _rewardeddAd;
    InterstitialRewardedAd? _interstitialRewardedAd;
    AppOpenedAd? _appOpenedAd;
    AdsInitialization? _adsInit;

    /// <summary>
    /// These three flags are set from outside this class and only read here, to hold back the
    /// app-open ad.
    /// </summary>
    [NotSerialized] public bool RewardedAdActive;
    [NotSerialized] public bool InterstitialAdActive;
    [NotSerialized] public bool RewardedInterstitialAdActive;
    /// <summary>
    /// Set by the initialisation callback and never cleared, so a reconnect goes straight to the
    /// queue.
    /// </summary>
    bool _initialized;
    /// <summary>
    /// True on a manager that lost the claim in Awake. It keeps that copy from starting the
    /// routine, passing on app state or releasing the real manager's claim.
    /// </summary>
    bool _duplicate;
    /// <summary>
    /// Kept for posting results. While it is null, before Awake or on a duplicate, broadcasts are
    /// dropped.
    /// </summary>
    Runtime? _runtime;

    public AdEvents BannerAdEvents { get; } = new();
    public AdEvents InterstitialAdEvents { get; } = new();
    public AdEvents RewardedAdEvents { get; } = new();
    public AdEvents RewardedInterstitialAdEvents { get; } = new();
    public AdEvents AppOpenAdEvents { get; } = new();

    /// <summary>
    /// Holds mostly calls to the public methods with their arguments, so a replayed request passes
    /// the gate again. Retries from AdReloader are queued as the bare reload method.
    /// </summary>
    readonly Queue<Action?> _adLoadRequests = new();
    WaitSeconds _adRequestWait = null!;
    WaitUntil _waitForInitialization = null!;

    /// <summary>The ad network this manager talks to (the run's default unless set before wake-up).</summary>
    [NotSerialized] public AdNetwork Network { get; set; } = null!;

    public Hook OnAdNotAvailable => _onAdNotAvailable;
    public Hook OnInstantAdLoading => _onInstantAdLoading;
    public Hook OnInstantAdFinished => _onInstantAdFinished;
    public bool Initialized => _initialized;
    internal int QueuedRequests => _adLoadRequests.Count;
    internal BannerAd? Banners => _bannerAd;
    internal InterstitiallAd? Interstitials => _interstitiallAd;
    internal RewardeddAd? Rewardeds => _rewardeddAd;
    internal InterstitialRewardedAd? RewardedInterstitials => _interstitialRewardedAd;
    internal AppOpenedAd? AppOpens => _appOpenedAd;
    internal AdsInitialization? Initializer => _adsInit;
    public float LoadRequestsDelay => _loadRequestsDelay;
    public int MinimumRamRequired => _minimumRamRequired;

    protected override void Awake()
    {
        // The losing copy leaves before it touches the network, the runtime or BannerAds.Current,
        // so the first manager stays in charge.
        if (!Single.Claim(this, destroyDuplicate: true)) { _duplicate = true; return; }
        Network ??= AdNetwork.Default;
        _runtime = Runtime;
        // Each format is optional: a missing child leaves its field null, and that format's
        // methods then return at once.
        _bannerAd = GetComponentInChildren<BannerAd>(true);
        _interstitiallAd = GetComponentInChildren<InterstitiallAd>(true);
        _appOpenedAd = GetComponentInChildren<AppOpenedAd>(true);
        _interstitialRewardedAd = GetComponentInChildren<InterstitialRewardedAd>(true);
        _rewardeddAd = GetComponentInChildren<RewardeddAd>(true);
        _adsInit = GetComponentInChildren<AdsInitialization>(true);
        _waitForInitialization = Wait.Until(() => _initialized);
        // A negative delay counts as zero. The one wait object serves every pause of the drain
        // loop.
        _adRequestWait = Wait.Seconds(MathF.Max(0, _loadRequestsDelay));
        Runtime.MarkSurvivesSceneLoad(SceneObject);
        // Prompts that cover the screen (the review dialog) hide and bring back the banners through it.
        BannerAds.Current = this;
    }

    protected override void Start()
    {
        if (_duplicate) return;
        StartRoutine(StartRoutineBody());
    }

    protected override void OnDestroy()
    {
        // Clears only its own registration, so destroying a duplicate leaves the live manager in
        // place.
        if (ReferenceEquals(BannerAds.Current, this)) BannerAds.Current = null;
        if (!_duplicate) Single.Release(this);
    }

    // The window's focus is the app's foreground state: the app-open ad listens to it.
    protected override void OnApplicationPause(bool paused)
    {
        if (!_duplicate) Network.RaiseAppStateChanged(paused ? AppState.Background : AppState.Foreground);
    }

    IEnumerator StartRoutineBody()
    {
        // Ending here means initialisation never starts and the gate stays closed for this
        // manager's life. With the default limit, 1999 MB stops here and 2000 MB goes on.
        if (Device.SystemMemoryMB < _minimumRamRequired)
        {
            Log.Info($"Ads are off: {Device.SystemMemoryMB} MB of memory is below {_minimumRamRequired} MB.");
            yield break;
        }
        Network.RaiseAdEventsOnMainThread = true;
        while (true)
        {
            var detector = ConnectionDetector.Main;
            // The local would still be null after this wait, so the lines below read
            // ConnectionDetector.Main afresh.
            if (detector == null) yield return Wait.Until(() => ConnectionDetector.Main != null);
            yield return ConnectionDetector.Main!.WaitForConnection;
            if (!_initialized)
            {
                if (_adsInit == null) { Log.Warning("Ads cannot initialise: no AdsInitialization under the ad manager."); yield break; }
                // The callback is set before the consent check starts, so an answer that comes at
                // once is not missed and the wait below passes.
                _adsInit.SetInitializationCallback(() => _initialized = true);
                _adsInit.CheckGDPRConsent();
                yield return _waitForInitialization;
            }
            // The count is read again on each turn, so requests added during a pause are handled
            // in the same drain.
            while (_adLoadRequests.Count > 0)
            {
                // Taken off before it runs: a request that throws is logged and not tried again,
                // and one that finds the gate closed goes to the back of the queue.
                var request = _adLoadRequests.Dequeue();
                if (request != null)
                {
                    // An exception let through here would end the routine, and with it all later
                    // drains.
                    try { request(); }
                    catch (Exception e) { Log.Error($"Queued ad request failed: {e.GetType().Name}: {e.Message}"); }
                }
                // If the connection drops during a drain, gated requests keep going round the
                // queue, and this pause sets the pace.
                yield return _adRequestWait;
            }
            // While the gate is open requests run directly, so the queue only needs another drain
            // after the connection has been lost and found again.
            yield return ConnectionDetector.Main!.WaitForDisconnection;
            yield return ConnectionDetector.Main!.WaitForConnection;
        }
    }

    // ---- gates ----

    public bool CanShowAd() => ConnectionDetector.Main is { Available: true } && _initialized;

    /// <summary>
    /// Looks only at the full-screen flags, not at the connection or initialisation; a caller that
    /// needs those asks CanShowAd as well.
    /// </summary>
    public bool CanShowAppOpenAd() => !RewardedAdActive && !InterstitialAdActive && !RewardedInterstitialAdActive;

    /// <summary>
    /// Runs the first action now or queues the second. The second is the public method itself, so
    /// the gate is tested again on replay: LoadRewardedAd(1) made offline is queued, and after
    /// reconnecting it runs as LoadRewardedAd(1), finds the gate open and reaches the format
    /// component.
    /// </summary>
    void Gate(Action now, Action again)
    {
        if (CanShowAd()) now();
        else _adLoadRequests.Enqueue(again);
    }

    // ---- banners ----

    public void DisplayBannerAd(int adIndex, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null, Action? onViewSuccess = null)
    {
        // Tested before the gate, so requests for a missing format never fill the queue.
        if (_bannerAd == null) return;
        Gate(() => _bannerAd.LoadBannerAd(adIndex, onAdRequested, onLoadSuccess, onLoadFail, onViewSuccess),
             () => DisplayBannerAd(adIndex, onAdRequested, onLoadSuccess, onLoadFail, onViewSuccess));
    }

    public void CollapsibleBannerAd(int adIndex, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null, Action? onViewSuccess = null)
    {
        // Unlike DisplayBannerAd this is not queued: while the gate is closed the call is dropped
        // and no callback runs.
        if (_bannerAd == null || !CanShowAd()) return;
        _bannerAd.CollapsibleBannerAd(adIndex, onAdRequested, onLoadSuccess, onLoadFail, onViewSuccess);
    }

    public void DestroyBannerAd(int adIndex, bool stopReloading)
    {
        if (_bannerAd == null) return;
        // Removal takes the same queue as display, which keeps their order: a banner displayed and
        // then destroyed while offline is replayed in that order, and does not stay on screen.
        Gate(() => _bannerAd.DestroyBannerAd(adIndex, stopReloading), () => DestroyBannerAd(adIndex, stopReloading));
    }

    /// <summary>
    /// Visibility and position skip the gate and act at once, whatever the connection.
    /// </summary>
    public void ToggleBannerAd(int adIndex, bool show) => _bannerAd?.ToggleBannerAd(adIndex, show);

    public void SetBannerAdPosition(int adIndex, AdPosition adPosition) => _bannerAd?.SetBannerAdPosition(adIndex, adPosition);

    // ---- interstitial ----

    public void LoadInterstitialAd(int adIndex, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null)
    {
        if (_interstitiallAd == null) return;
        Gate(() => _interstitiallAd.LoadInterstititalAd(adIndex, onAdRequested, onLoadSuccess, onLoadFail),
             () => LoadInterstitialAd(adIndex, onAdRequested, onLoadSuccess, onLoadFail));
    }

    public void DisplayInterstitialAd(int adIndex, bool reload, Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null)
    {
        if (_interstitiallAd == null) return;
        // Raised before the gate is tested, so it counts calls to show an ad, not ads shown.
        InterstitialAdEvents.OnAdCalled.Invoke();
        // With the gate closed the call ends quietly; onViewFail does not run.
        if (CanShowAd()) _interstitiallAd.ShowInterstitialAd(adIndex, reload, onAdOpen, onAdClose, onViewSuccess, onViewFail);
    }

    public void InstantInterstitialAd(int adIndex, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null,
        Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null)
    {
        if (_interstitiallAd == null) return;
        InterstitialAdEvents.OnAdCalled.Invoke();
        if (!CanShowAd()) return;
        // Comes after the gate test, so listeners are not told of a load that will not start.
        _onInstantAdLoading.Invoke();
        Action finished = _onInstantAdFinished.Invoke;
        // Then puts the caller's callback before the finished hook, and returns the hook alone
        // when the callback is null, so the hook is raised either way.
        _interstitiallAd.InstantInterstitial(adIndex, onAdRequested, onLoadSuccess, onLoadFail.Then(finished),
            onAdOpen, onAdClose.Then(finished), onViewSuccess, onViewFail.Then(finished));
    }

    // ---- rewarded interstitial ----

    public void LoadRewardedInterstitialAd(int adIndex, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null)
    {
        if (_interstitialRewardedAd == null) return;
        Gate(() => _interstitialRewardedAd.LoadRewardedInterstitialAd(adIndex, onAdRequested, onLoadSuccess, onLoadFail),
             () => LoadRewardedInterstitialAd(adIndex, onAdRequested, onLoadSuccess, onLoadFail));
    }

    public void DisplayRewardedInterstitialAd(int adIndex, bool reload, Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null, Action? onRewardGranted = null)
    {
        if (_interstitialRewardedAd == null) return;
        RewardedInterstitialAdEvents.OnAdCalled.Invoke();
        // Here only the hook tells of the failure; the caller's onViewFail is not run.
        if (!CanShowAd() || !_interstitialRewardedAd.IsAdAvailable(adIndex)) { _onAdNotAvailable.Invoke(); return; }
        // An ad can be available and still fail to show, so that failure raises the same hook
        // after the caller's callback.
        _interstitialRewardedAd.ShowRewardedInterstitialAd(adIndex, reload, onAdOpen, onAdClose, onViewSuccess, onViewFail.Then(_onAdNotAvailable.Invoke), onRewardGranted);
    }

    public void InstantRewardedInterstitialAd(int adIndex, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null,
        Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null, Action? onRewardGranted = null)
    {
        if (_interstitialRewardedAd == null) return;
        RewardedInterstitialAdEvents.OnAdCalled.Invoke();
        if (!CanShowAd()) return;
        _onInstantAdLoading.Invoke();
        Action finished = _onInstantAdFinished.Invoke;
        Action notAvailable = _onAdNotAvailable.Invoke;
        // A failed load runs onLoadFail, then finished, then not available. Keep that order, so
        // that listeners have ended their loading state before they hear that there is no ad.
        _interstitialRewardedAd.InstantRewardedInterstitial(adIndex, onAdRequested, onLoadSuccess, onLoadFail.Then(finished).Then(notAvailable),
            onAdOpen, onAdClose.Then(finished), onViewSuccess, onViewFail.Then(finished).Then(notAvailable), onRewardGranted);
    }

    // ---- rewarded ----

    public void LoadRewardedAd(int adIndex, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null)
    {
        if (_rewardeddAd == null) return;
        Gate(() => _rewardeddAd.LoadRewardedAd(adIndex, onAdRequested, onLoadSuccess, onLoadFail),
             () => LoadRewardedAd(adIndex, onAdRequested, onLoadSuccess, onLoadFail));
    }

    public void DisplayRewardedAd(int adIndex, bool reload, Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null, Action? onRewardGranted = null)
    {
        if (_rewardeddAd == null) return;
        RewardedAdEvents.OnAdCalled.Invoke();
        // Availability is asked per index, so a loaded ad at another index does not help.
        if (!CanShowAd() || !_rewardeddAd.IsAdAvailable(adIndex)) { _onAdNotAvailable.Invoke(); return; }
        _rewardeddAd.ShowRewardedAd(adIndex, reload, onAdOpen, onAdClose, onViewSuccess, onViewFail.Then(_onAdNotAvailable.Invoke), onRewardGranted);
    }

    public void InstantRewardedAd(int adIndex, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null,
        Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null, Action? onRewardGranted = null)
    {
        if (_rewardeddAd == null) return;
        RewardedAdEvents.OnAdCalled.Invoke();
        // Leaves before the loading hook is raised, so no finished hook is owed.
        if (!CanShowAd()) { _onAdNotAvailable.Invoke(); return; }
        _onInstantAdLoading.Invoke();
        Action finished = _onInstantAdFinished.Invoke;
        Action notAvailable = _onAdNotAvailable.Invoke;
        _rewardeddAd.InstantRewarded(adIndex, onAdRequested, onLoadSuccess, onLoadFail.Then(finished).Then(notAvailable),
            onAdOpen, onAdClose.Then(finished), onViewSuccess, onViewFail.Then(finished).Then(notAvailable), onRewardGranted);
    }

    // ---- app-open ----

    public void LoadAppOpenAd(int adIndex, bool setPermanent, bool reload, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null,
        Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null)
    {
        if (_appOpenedAd == null) return;
        // The open, close and view callbacks go along with the load, because this class has no
        // separate call to show an app-open ad.
        Gate(() => _appOpenedAd.LoadAppOpenAd(adIndex, setPermanent, reload, onAdRequested, onLoadSuccess, onLoadFail, onAdOpen, onAdClose, onViewSuccess, onViewFail),
             () => LoadAppOpenAd(adIndex, setPermanent, reload, onAdRequested, onLoadSuccess, onLoadFail, onAdOpen, onAdClose, onViewSuccess, onViewFail));
    }

    public void SetPermanentAppOpenAd(int adIndex) { if (_appOpenedAd != null) _appOpenedAd.SetPermanentAdIndex(adIndex); }

    /// <summary>
    /// Clears the permanent ad by storing index -1. Like the setter above, it takes effect at once,
    /// without the gate.
    /// </summary>
    public void DeletePermanentAppOpenAd() { if (_appOpenedAd != null) _appOpenedAd.SetPermanentAdIndex(-1); }

    // ---- availability ----

    public bool IsInterstitialAvailable(int adIndex) => _interstitiallAd != null && _interstitiallAd.IsAdAvailable(adIndex);
    /// <summary>
    /// The availability checks do not ask the gate, so they can answer true while ads cannot be
    /// shown; combine them with CanShowAd where that matters.
    /// </summary>
    public bool IsRewardedInterstitialAvailable(int adIndex) => _interstitialRewardedAd != null && _interstitialRewardedAd.IsAdAvailable(adIndex);
    public bool IsRewardedAvailable(int adIndex) => _rewardeddAd != null && _rewardeddAd.IsAdAvailable(adIndex);

    // ---- plumbing for the pools ----

    /// <summary>Runs <paramref name="adEvent"/> on the main thread during the next frame update (never after this manager is gone).</summary>
    public void BroadcastAdResult(Action? adEvent)
    {
        if (adEvent == null || IsDestroyed || _runtime == null) return;
        Post(adEvent);
    }

    /// <summary>
    /// Destruction is tested again when the action runs, because the manager may go away between
    /// posting and running.
    /// </summary>
    void Post(Action adEvent) => _runtime!.Post(() => { if (!IsDestroyed) adEvent(); });

    /// <summary>
    /// <see cref="BroadcastAdResult(Action?)"/> of the caller's callback followed by a format's hook (what
    /// <c>first.Then(hook.Invoke)</c> posts), without making a closure: an ad answers when it answers, in the
    /// middle of play too. Main thread.
    /// </summary>
    internal void BroadcastAdResult(Action? first, Hook hook)
    {
        if (IsDestroyed || _runtime == null) return;
        HookBroadcast b;
        // Reuses a finished object when there is one. Three results waiting at once need three
        // objects, and the next three can take the same ones.
        lock (_freeBroadcasts) b = _freeBroadcasts.Count > 0 ? _freeBroadcasts.Pop() : new HookBroadcast(this);
        b.First = first;
        b.Hook = hook;
        _runtime.Post(b.Run);
    }

    // A posted "callback, then hook", kept for the next once it has run.
    sealed class HookBroadcast
    {
        readonly AdManager _manager;
        public Action? First;
        public Hook? Hook;
        /// <summary>
        /// One delegate made in the constructor and posted each time, so a reused object needs no
        /// new allocation to be posted.
        /// </summary>
        public readonly Action Run;

        public HookBroadcast(AdManager manager) { _manager = manager; Run = Invoke; }

        void Invoke()
        {
            // Both values are copied and the fields cleared before the object goes back on the
            // stack, because a callback may broadcast again and be given this very object.
            var first = First; var hook = Hook;
            First = null; Hook = null;
            // Returned before the callbacks run, so one that throws does not lose the object.
            lock (_manager._freeBroadcasts) _manager._freeBroadcasts.Push(this);
            if (_manager.IsDestroyed) return;
            first?.Invoke();
            hook?.Invoke();
        }
    }

    /// <summary>
    /// Grows to the largest number of broadcasts that were waiting at the same time and is not
    /// trimmed.
    /// </summary>
    readonly Stack<HookBroadcast> _freeBroadcasts = new();

    /// <summary>Hands a network answer (from any thread) to the main thread, for the pools.</summary>
    internal void OnMainThread(Action action) => BroadcastAdResult(action);

    public AdRequest GenerateAdRequest(bool collapsible, Action? adRequestEvent)
    {
        // The event is posted, not called, so the caller has its request in hand before the event
        // runs.
        BroadcastAdResult(adRequestEvent);
        var request = new AdRequest();
        if (collapsible) request.Extras["collapsible"] = "bottom";
        return request;
    }

    /// <summary>
    /// The returned routine is the handle for StopReloading. AdActions.Retry supplies the delay: 2
    /// seconds for the first retry, doubling up to 64 from the sixth on.
    /// </summary>
    public Routine ReloadAd(float reloadDelay, Action reloadMethod, Action? noConnectionCallback) =>
        StartRoutine(AdReloader(reloadDelay, reloadMethod, noConnectionCallback));

    IEnumerator AdReloader(float reloadDelay, Action reloadMethod, Action? noConnectionCallback)
    {
        yield return Wait.Seconds(reloadDelay);
        // The gate is tested after the delay, so the connection at that moment decides, not the
        // one when the retry was asked for.
        if (CanShowAd()) reloadMethod();
        else
        {
            // The reload now waits for a drain of the queue instead of a timer, and the callback
            // lets the caller know that its timed retry is over.
            _adLoadRequests.Enqueue(reloadMethod);
            noConnectionCallback?.Invoke();
        }
    }

    public void StopReloading(Routine? reloadRoutine)
    {
        // Null is accepted, so callers need not check whether a retry was pending.
        if (reloadRoutine != null) StopRoutine(reloadRoutine);
    }

    /// <summary>Wraps a caller's callback so it never runs once <paramref name="owner"/> has been destroyed (a scene reload).</summary>
    public static Action? Guard(Component owner, Action? callback) =>
        callback == null ? null : () => { if (!owner.IsDestroyed) callback(); };
}
