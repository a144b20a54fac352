/*
 * Loads app-open ads by rotation or by index, keeps them fresh and shows one when the network
 * reports the app in the foreground. A load goes through UnitLoad, which fills the unit's slot and
 * arms the expiry reload; a show goes through UnitShow, which hides the banners while the ad is
 * up. Automatic loads reload through wrapped callbacks and return to the rotation, while loads by
 * index repeat the same unit through its two reload flags. Network answers pass through
 * OnMainThread before they touch a unit, and nothing loads or shows without AdManager.Main.
 */
using Rollaway.Engine;
using Rollaway.Services.Ads;

namespace Rollaway.Game.Ads;

/// <summary>
/// The app-open pool: loads an ad into a unit, refreshes it every four hours and shows it each time the
/// app comes back to the foreground, unless another full-screen ad is on screen.
/// </summary>
public sealed class AppOpenedAd : Component
{
    public const string TEST_AD_ID = TestAdUnits.AppOpen;
    /// <summary>A loaded app-open ad is good for four hours.</summary>
    public static readonly TimeSpan AdLifetime = TimeSpan.FromHours(4);

    [Serializable]
    public sealed class AppOpenAdUnit
    {
        public string AdUnitID = "";
        public ScreenOrientation _screenOrientation = ScreenOrientation.Portrait;
        public bool ExcludeFromAutoplay;
        /// <summary>
        /// Kept on the unit because UnitReload passes them to the next load, and because the
        /// handlers in UnitShow read them when an event arrives, not when the show starts.
        /// </summary>
        internal Action? _onAdRequested, _onLoadSuccess, _onLoadFail, _onAdOpen, _onAdClose, _onViewSuccess, _onViewFail;
        internal FullScreenAd? _appOpenAd;
        internal DateTimeOffset _adExpireTime;
        internal Routine? _adReloadRoutine;
        internal int _adRequestsSent;
        internal bool _reloadOnLoadFail;
        internal bool _reloadAfterCompletion;

        /// <summary>
        /// The comparison is strict: an ad loaded at 10:00 counts as available up to, but not at,
        /// 14:00.
        /// </summary>
        public bool IsAdAvailable => _appOpenAd != null && AdsClock.Now < _adExpireTime;
    }

    [Serialized] AppOpenAdUnit[] _appOpenAdUnits = [];
    internal int _adIDIndex;
    internal int _lastAdIndex;
    internal int _adRequestsSent;
    internal int _permanentAdIndex = -1;
    internal Routine? _adReloadRoutine;
    AdNetwork? _subscribed;

    [NotSerialized] public AppOpenAdUnit[] AppOpenAdUnits { get => _appOpenAdUnits; set => _appOpenAdUnits = value ?? []; }
    public int PermanentAdIndex => _permanentAdIndex;
    public int LastAdIndex => _lastAdIndex;
    internal AppOpenAdUnit? UnitAt(int i) => i >= 0 && i < _appOpenAdUnits.Length ? _appOpenAdUnits[i] : null;

    static AdManager? Manager => AdManager.Main;

    protected override void Start()
    {
        // Only the pool of the surviving manager listens (a duplicate from a reload is on its way out).
        var manager = GetComponentInParent<AdManager>();
        if (manager == null || manager != AdManager.Main) return;
        // The network is remembered so that OnDestroy detaches from the same object, whatever
        // AdManager.Main is by then.
        _subscribed = manager.Network;
        _subscribed.AppStateChanged += OnAppStateChangedFromNetwork;
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.AppStateChanged -= OnAppStateChangedFromNetwork;
        _subscribed = null;
    }

    void OnAppStateChangedFromNetwork(AppState state) => Manager?.OnMainThread(() => OnAppStateChanged(state));

    public void OnAppStateChanged(AppState appState)
    {
        var manager = Manager;
        if (appState == AppState.Foreground && manager != null && manager.CanShowAppOpenAd()) ShowAppOpenAd();
    }

    /// <summary>
    /// Reading this property moves the rotation pointer, so read it once per load. A negative
    /// result leaves _lastAdIndex alone.
    /// </summary>
    int AdIDIndex
    {
        get
        {
            int i = AdRotation.Next(_appOpenAdUnits, static u => u.ExcludeFromAutoplay, ref _adIDIndex, "App Open");
            if (i >= 0) _lastAdIndex = i;
            return i;
        }
    }

    /// <summary>
    /// A negative adIndex asks for the rotation, which takes the permanent index from its pointer
    /// and ignores reload. Zero or more names one unit, which retries itself on failure and, with
    /// reload, loads again after closing or failing to show.
    /// </summary>
    public void LoadAppOpenAd(int adIndex, bool setPermanent, bool reload, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null,
        Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null)
    {
        if (setPermanent) _permanentAdIndex = adIndex;
        if (adIndex >= 0)
        {
            if (adIndex >= _appOpenAdUnits.Length) { Log.Warning($"App Open ad index {adIndex} is out of range ({_appOpenAdUnits.Length} units): load ignored."); return; }
            Log.Info($"Loading App Open Ad at Index : {adIndex} with ID : {_appOpenAdUnits[adIndex].AdUnitID}");
            _lastAdIndex = adIndex;
            UnitLoad(_appOpenAdUnits[adIndex], true, reload, onAdRequested, onLoadSuccess, onLoadFail, onAdOpen, onAdClose, onViewSuccess, onViewFail);
            return;
        }
        if (_appOpenAdUnits.Length == 0) { Log.Warning("App Open pool has no units: load ignored."); return; }
        // The unit array can be replaced by a shorter one: with two units left, a pointer of 3
        // starts again at 0.
        if (_adIDIndex < 0 || _adIDIndex >= _appOpenAdUnits.Length) _adIDIndex = 0;
        Log.Info($"Loading App Open Ad at Index : {_adIDIndex} with ID : {_appOpenAdUnits[_adIDIndex].AdUnitID}");
        _permanentAdIndex = _adIDIndex;
        int index = AdIDIndex;
        if (index < 0) return;
        // Passes the caller's own callbacks, not the wrapped ones below, so each round adds its
        // wrappers once instead of stacking them.
        void AutoReload() => LoadAppOpenAd(-1, true, false, onAdRequested, onLoadSuccess, onLoadFail, onAdOpen, onAdClose, onViewSuccess, onViewFail);
        void Retry()
        {
            var manager = Manager;
            if (manager == null) return;
            _adReloadRoutine = AdActions.Retry(manager, ref _adRequestsSent, AutoReload, ResetReloadRequests);
        }
        // Both unit flags are false because the wrappers do the reloading: a failed load goes to
        // Retry, a close or failed show to AutoReload. With the flags set as well, one event would
        // start two loads.
        UnitLoad(_appOpenAdUnits[index], false, false, onAdRequested, onLoadSuccess.Then(ResetReloadRequests), onLoadFail.Then(Retry),
            onAdOpen, onAdClose.Then(AutoReload), onViewSuccess, onViewFail.Then(AutoReload));
    }

    public void LoadAppOpenAdAuto() => LoadAppOpenAd(-1, true, false);
    public void LoadAppOpenAdAtIndex(int adIndex) => LoadAppOpenAd(adIndex, true, true);
    public void SetPermanentAdIndex(int adIndex) => _permanentAdIndex = adIndex;

    internal void ResetReloadRequests() => AdActions.ResetRetries(ref _adRequestsSent, _adReloadRoutine);

    static void ResetUnit(AppOpenAdUnit unit) => AdActions.ResetRetries(ref unit._adRequestsSent, unit._adReloadRoutine);

    void UnitLoad(AppOpenAdUnit unit, bool reloadOnLoadFail, bool reloadAfterCompletion, Action? onAdRequested, Action? onLoadSuccess, Action? onLoadFail,
        Action? onAdOpen, Action? onAdClose, Action? onViewSuccess, Action? onViewFail)
    {
        var manager = Manager;
        if (manager == null) return;
        // An ad on screen is not destroyed, only dropped from the slot; its handlers hold the unit
        // and the manager and still run when it closes.
        if (unit._appOpenAd != null && !unit._appOpenAd.IsShowing) unit._appOpenAd.Destroy();
        unit._appOpenAd = null;
        unit._reloadOnLoadFail = reloadOnLoadFail;
        unit._reloadAfterCompletion = reloadAfterCompletion;
        unit._onAdRequested = onAdRequested; unit._onLoadSuccess = onLoadSuccess; unit._onLoadFail = onLoadFail;
        unit._onAdOpen = onAdOpen; unit._onAdClose = onAdClose; unit._onViewSuccess = onViewSuccess; unit._onViewFail = onViewFail;
        var id = Device.IsDevelopmentBuild ? TEST_AD_ID : unit.AdUnitID;
        var events = manager.AppOpenAdEvents;
        var request = manager.GenerateAdRequest(false, onAdRequested.Then(events.OnAdRequested.Invoke));
        manager.Network.LoadAppOpen(id, unit._screenOrientation, request, (ad, error) => manager.OnMainThread(() =>
        {
            // The answer can come after the component is gone; it is then dropped without any
            // callback.
            if (IsDestroyed) return;
            if (ad == null || error != null)
            {
                Log.Warning($"Error Loading App Open Ad : {error?.ToString() ?? "no ad"}");
                if (unit._reloadOnLoadFail) UnitRetry(unit);
                else ResetUnit(unit);
                manager.BroadcastAdResult(unit._onLoadFail, events.OnAdLoadFail);
                return;
            }
            Log.Info("App Open Ad Loaded : " + ad.ResponseInfo);
            unit._appOpenAd = ad;
            // Must run before the expiry reload is scheduled: retry and expiry share
            // _adReloadRoutine, and a later reset would cancel the new reload.
            ResetUnit(unit);
            unit._adExpireTime = AdsClock.Now + AdLifetime;
            manager.BroadcastAdResult(unit._onLoadSuccess, events.OnAdLoadSuccess);
            // Four hours are passed as 14400 seconds. The reload repeats this unit with its stored
            // flags and callbacks and does not advance the rotation.
            manager.BroadcastAdResult(() => unit._adReloadRoutine = manager.ReloadAd((float)AdLifetime.TotalSeconds, () => UnitReload(unit), () => ResetUnit(unit)));
        }));
    }

    void UnitReload(AppOpenAdUnit unit) => UnitLoad(unit, unit._reloadOnLoadFail, unit._reloadAfterCompletion, unit._onAdRequested, unit._onLoadSuccess,
        unit._onLoadFail, unit._onAdOpen, unit._onAdClose, unit._onViewSuccess, unit._onViewFail);

    void UnitRetry(AppOpenAdUnit unit)
    {
        var manager = Manager;
        if (manager == null) return;
        unit._adReloadRoutine = AdActions.Retry(manager, ref unit._adRequestsSent, () => UnitReload(unit), () => ResetUnit(unit));
    }

    public void ShowAppOpenAd()
    {
        // With permanent 2 and last 0, unit 2 is shown; with permanent -1, unit 0. If the chosen
        // unit is not ready, no other loaded unit is looked for.
        int index = _permanentAdIndex >= 0 ? _permanentAdIndex : _lastAdIndex;
        var unit = UnitAt(index);
        if (unit == null) { Log.Warning($"App Open ad index {index} is out of range ({_appOpenAdUnits.Length} units): show ignored."); return; }
        Log.Info($"Showing App Open ad at index : {index} with ID : {unit.AdUnitID}");
        UnitShow(unit);
    }

    void UnitShow(AppOpenAdUnit unit)
    {
        var manager = Manager;
        if (manager == null) return;
        var ad = unit._appOpenAd;
        // Refuses an empty slot, an expired ad or one that says it cannot show. Only the log tells
        // of it: no view-fail callback runs on this path.
        if (!unit.IsAdAvailable || ad == null || !ad.CanShowAd()) { Log.Warning("App Open Ad Not Ready"); return; }
        var events = manager.AppOpenAdEvents;
        // Handlers are attached before Show, so an event raised during the call is not missed.
        // This one has to bring back the banners hidden below, since the ad did not open.
        ad.OnAdFullScreenContentFailed += error => manager.OnMainThread(() =>
        {
            Log.Warning($"App open ad failed to open full screen content with error : {error}");
            manager.BroadcastAdResult(unit._onViewFail.Then(events.OnAdViewFail.Invoke));
            manager.ToggleBannerAd(-1, true);
            CheckAndPerformReload(unit);
        });
        ad.OnAdFullScreenContentOpened += () => manager.OnMainThread(() =>
        {
            Log.Info("App open ad opened.");
            manager.BroadcastAdResult(unit._onAdOpen.Then(events.OnAdOpen.Invoke));
            manager.ToggleBannerAd(-1, false);
        });
        ad.OnAdFullScreenContentClosed += () => manager.OnMainThread(() =>
        {
            Log.Info("App open ad closed.");
            manager.BroadcastAdResult(unit._onAdClose.Then(events.OnAdClose.Invoke));
            manager.ToggleBannerAd(-1, true);
            CheckAndPerformReload(unit);
        });
        ad.OnAdImpressionRecorded += () => manager.OnMainThread(() =>
        {
            Log.Info("App open ad recorded an impression.");
            manager.BroadcastAdResult(unit._onViewSuccess.Then(events.OnAdViewSuccess.Invoke));
        });
        Log.Info("Showing App Open Ad");
        // Hidden before the ad opens; the closed and failed handlers are what show them again, so
        // both must keep doing it.
        manager.ToggleBannerAd(-1, false);
        ad.Show();
    }

    void CheckAndPerformReload(AppOpenAdUnit unit)
    {
        // True only after a load by index with reload; automatic loads reload from their wrapped
        // callbacks instead.
        if (unit._reloadAfterCompletion) Manager?.BroadcastAdResult(() => UnitReload(unit));
    }

    public void DestroyAppOpenAd(int adIndex, bool stopReloading)
    {
        if (stopReloading) ResetReloadRequests();
        for (int i = 0; i < _appOpenAdUnits.Length; i++)
        {
            // A negative index matches each unit; an index past the end matches none and destroys
            // nothing, without a warning.
            if (adIndex >= 0 && i != adIndex) continue;
            var unit = _appOpenAdUnits[i];
            if (unit._appOpenAd != null && !unit._appOpenAd.IsShowing) unit._appOpenAd.Destroy();
            unit._appOpenAd = null;
            // Also ends the expiry reload, which would otherwise fill the slot again later.
            if (stopReloading) ResetUnit(unit);
        }
    }
}
