/*
 * Runs the load and show cycle of full-screen ads, leaving to subclasses the units, the label, the
 * test id and the network call. A negative index means the rotation when loading and the last
 * index when showing; zero or more names one unit. Loads pass through UnitLoad to OnLoaded, shows
 * through UnitShow, whose handlers report events and can start the next load. Failures are retried
 * at two levels, each with its own counter and routine: the pool asks the rotation again, a unit
 * repeats itself. Network answers go through OnMainThread before they change a unit.
 */
using Rollaway.Engine;
using Rollaway.Services.Ads;

namespace Rollaway.Game.Ads;

/// <summary>One ad unit of a full-screen pool: the network's unit id and at most one loaded ad.</summary>
[Serializable]
public abstract class FullScreenAdUnit
{
    public string AdUnitID = "";
    public bool ExcludeFromAutoplay;

    internal Action? _onAdRequested, _onLoadSuccess, _onLoadFail;
    internal FullScreenAd? Ad;
    internal Routine? _adReloadRoutine;
    internal int _adRequestsSent;
    internal bool _reloadOnLoadFail;
    internal bool _reloadAfterCompletion;

    public bool IsAdAvailable => Ad != null && Ad.CanShowAd();
}

/// <summary>
/// What the interstitial, rewarded and rewarded-interstitial pools share: units loaded by rotation or by
/// index, doubling retries, reloads after an ad, and every result reported to the caller and to the
/// format's <see cref="AdEvents"/> through <see cref="AdManager.BroadcastAdResult"/>.
/// </summary>
public abstract class FullScreenAdPool<TUnit> : Component where TUnit : FullScreenAdUnit
{
    internal int _adIDIndex;
    /// <summary>
    /// Target of a negative index in Show and IsAdAvailable. It starts at 0, so with an empty pool
    /// it is out of range and must still be checked.
    /// </summary>
    internal int _lastAdIndex;
    internal int _adRequestsSent;
    internal Routine? _adReloadRoutine;
    /// <summary>
    /// Callbacks of the latest automatic load as the caller gave them, without the retry wrappers,
    /// which Load adds afresh each time.
    /// </summary>
    Action? _onAdRequested, _onLoadSuccess, _onLoadFail;

    protected abstract TUnit[] Units { get; }
    /// <summary>"Interstitial", "Rewarded", "Rewarded Interstitial": the word in every log line.</summary>
    protected abstract string Label { get; }
    protected abstract string TestId { get; }
    protected abstract AdEvents EventsOf(AdManager manager);
    /// <summary>
    /// Called with true before a show and again on opening, with false on closing or a failed show,
    /// so an override has to accept true twice in a row.
    /// </summary>
    protected abstract void SetActive(AdManager manager, bool active);
    /// <summary>
    /// Success means an ad and no error in the callback; a null ad counts as failure, and so does
    /// an ad that comes with an error.
    /// </summary>
    protected abstract void LoadFromNetwork(AdNetwork network, string id, AdRequest request, Action<FullScreenAd?, AdError?> callback);
    protected abstract string LoadedText(FullScreenAd ad);
    /// <summary>The interstitial pool moves its last index to an already loaded pointer unit only when that unit is in the rotation.</summary>
    protected virtual bool LastIndexOnlyWhenInRotation => false;
    /// <summary>
    /// Any subclass other than InterstitiallAd is shown with a reward callback, so a new format
    /// without rewards needs a change here.
    /// </summary>
    protected bool IsRewardFormat => this is not InterstitiallAd;

    internal AdManager? Manager => AdManager.Main;
    public int LastAdIndex => _lastAdIndex;
    internal int UnitCount => Units.Length;
    internal TUnit? UnitAt(int index) => index >= 0 && index < Units.Length ? Units[index] : null;

    string Id(int index) => UnitAt(index)?.AdUnitID ?? "(none)";

    bool ValidIndex(int index, string operation)
    {
        if (index >= 0 && index < Units.Length) return true;
        Log.Warning($"{Label} ad index {index} is out of range ({Units.Length} units): {operation} ignored.");
        return false;
    }

    /// <summary>
    /// The rotation step: the next unit not excluded from autoplay, wrapping. With no unit in the rotation
    /// (an empty list or every unit excluded) it warns and answers -1 instead of looping.
    /// </summary>
    internal int AdIDIndex
    {
        get
        {
            int i = AdRotation.Next(Units, static u => u.ExcludeFromAutoplay, ref _adIDIndex, Label);
            if (i >= 0) _lastAdIndex = i;
            return i;
        }
    }

    // ---- loading ----

    protected void Load(int adIndex, Action? onAdRequested, Action? onLoadSuccess, Action? onLoadFail)
    {
        if (adIndex < 0)
        {
            if (Units.Length == 0) { Log.Warning($"{Label} pool has no units: load ignored."); return; }
            if (_adIDIndex < 0 || _adIDIndex >= Units.Length) _adIDIndex = 0;
            Log.Info($"Loading {Label} Ad at Index : {_adIDIndex} with ID : {Id(_adIDIndex)}");
            var pointer = Units[_adIDIndex];
            // A loaded unit at the pointer ends the call: no request, no callback, and the
            // rotation stays where it is, so repeated automatic loads do not throw away a ready
            // ad.
            if (pointer != null && pointer.IsAdAvailable)
            {
                Log.Info($"{Label} Ad already loaded at Index : {_adIDIndex} with ID : {pointer.AdUnitID}");
                if (!LastIndexOnlyWhenInRotation || !pointer.ExcludeFromAutoplay) _lastAdIndex = _adIDIndex;
                return;
            }
            // Saved before the request because PoolRetry and the reload after a show call Reload,
            // which reads them.
            _onAdRequested = onAdRequested; _onLoadSuccess = onLoadSuccess; _onLoadFail = onLoadFail;
            int index = AdIDIndex;
            if (index < 0) return;
            // The false keeps the unit from retrying itself: PoolRetry asks the rotation for a
            // unit instead, and doing both would start two loads for one failure.
            UnitLoad(Units[index], false, onAdRequested, onLoadSuccess.Then(ResetReloadRequests), onLoadFail.Then(PoolRetry));
            return;
        }
        if (!ValidIndex(adIndex, "load")) return;
        Log.Info($"Loading {Label} Ad at Index : {adIndex} with ID : {Id(adIndex)}");
        var unit = Units[adIndex];
        if (unit.IsAdAvailable)
        {
            Log.Info($"{Label} Ad already loaded at Index : {adIndex} with ID : {unit.AdUnitID}");
            // A show with a negative index after this call then finds the unit just asked for,
            // though nothing was requested.
            _lastAdIndex = adIndex;
            return;
        }
        _lastAdIndex = adIndex;
        UnitLoad(unit, true, onAdRequested, onLoadSuccess, onLoadFail);
    }

    void PoolRetry()
    {
        var manager = Manager;
        if (manager == null) return;
        _adReloadRoutine = AdActions.Retry(manager, ref _adRequestsSent, Reload, ResetReloadRequests);
    }

    /// <summary>An automatic load with the callbacks of the latest automatic load.</summary>
    internal void Reload() => Load(-1, _onAdRequested, _onLoadSuccess, _onLoadFail);

    internal void ResetReloadRequests() => AdActions.ResetRetries(ref _adRequestsSent, _adReloadRoutine);

    static void ResetUnit(TUnit unit) => AdActions.ResetRetries(ref unit._adRequestsSent, unit._adReloadRoutine);

    internal void UnitLoad(TUnit unit, bool reload, Action? onAdRequested, Action? onLoadSuccess, Action? onLoadFail)
    {
        var manager = Manager;
        if (manager == null) return;
        // An ad on screen stays until it closes: the new load only takes the unit's slot.
        if (unit.Ad != null && !unit.Ad.IsShowing) unit.Ad.Destroy();
        unit.Ad = null;
        var id = Device.IsDevelopmentBuild ? TestId : unit.AdUnitID;
        unit._onAdRequested = onAdRequested;
        var events = EventsOf(manager);
        var request = manager.GenerateAdRequest(false, onAdRequested.Then(events.OnAdRequested.Invoke));
        LoadFromNetwork(manager.Network, id, request, (ad, error) =>
        {
            // The loaded line is made with the answer, where it arrives: the frame that handles it only logs it.
            var loaded = ad != null && error == null ? LoadedText(ad) : null;
            manager.OnMainThread(() => OnLoaded(unit, reload, ad, error, loaded, onLoadSuccess, onLoadFail));
        });
    }

    void OnLoaded(TUnit unit, bool reload, FullScreenAd? ad, AdError? error, string? loaded, Action? onLoadSuccess, Action? onLoadFail)
    {
        var manager = Manager;
        // The manager or the pool may have gone while the request ran; the answer is then dropped
        // with no callback.
        if (manager == null || IsDestroyed) return;
        var events = EventsOf(manager);
        if (ad == null || error != null) { OnLoadFailed(manager, events, unit, reload, error, onLoadFail); return; }
        Log.Info(loaded ?? LoadedText(ad));
        unit.Ad = ad;
        // Every pool stops a pending retry on success, or the retry would later throw this ad away.
        ResetUnit(unit);
        unit._onLoadSuccess = onLoadSuccess;
        manager.BroadcastAdResult(onLoadSuccess, events.OnAdLoadSuccess);
    }

    // A method of its own: the retry's closure would otherwise be made on entry to OnLoaded, for every success too.
    void OnLoadFailed(AdManager manager, AdEvents events, TUnit unit, bool reload, AdError? error, Action? onLoadFail)
    {
        Log.Warning($"Error Loading {Label} Ad : {error?.ToString() ?? "no ad"}");
        // Stored for UnitReload, which passes it on, so the next attempt retries under the same
        // rule.
        unit._reloadOnLoadFail = reload;
        if (reload) manager.BroadcastAdResult(() => UnitRetry(unit));
        else ResetUnit(unit);
        unit._onLoadFail = onLoadFail;
        manager.BroadcastAdResult(onLoadFail, events.OnAdLoadFail);
    }

    void UnitRetry(TUnit unit)
    {
        var manager = Manager;
        if (manager == null) return;
        unit._adReloadRoutine = AdActions.Retry(manager, ref unit._adRequestsSent, () => UnitReload(unit), () => ResetUnit(unit));
    }

    void UnitReload(TUnit unit) => UnitLoad(unit, unit._reloadOnLoadFail, unit._onAdRequested, unit._onLoadSuccess, unit._onLoadFail);

    // ---- showing ----

    protected void Show(int adIndex, bool reload, Action? onAdOpen, Action? onAdClose, Action? onViewSuccess, Action? onViewFail, Action? onRewardGranted)
    {
        if (adIndex >= 0)
        {
            if (!ValidIndex(adIndex, "show")) return;
            Log.Info($"Showing {Label} ad at index : {adIndex} with ID : {Id(adIndex)}");
            // Here the unit reloads itself after the show: Show(1, true) ends with a new load of
            // unit 1.
            UnitShow(Units[adIndex], reload, reload, onAdOpen, onAdClose, onViewSuccess, onViewFail, onRewardGranted);
            return;
        }
        if (!ValidIndex(_lastAdIndex, "show")) return;
        Log.Info($"Showing {Label} ad at index : {_lastAdIndex} with ID : {Id(_lastAdIndex)}");
        // Here the reload runs from the callbacks and goes through the rotation, so UnitShow gets
        // false for both flags; true would load the shown unit as well.
        if (reload) { onAdClose = onAdClose.Then(Reload); onViewFail = onViewFail.Then(Reload); }
        UnitShow(Units[_lastAdIndex], false, false, onAdOpen, onAdClose, onViewSuccess, onViewFail, onRewardGranted);
    }

    void UnitShow(TUnit unit, bool reload, bool forceReload, Action? onAdOpen, Action? onAdClose, Action? onViewSuccess, Action? onViewFail, Action? onRewardGranted)
    {
        var manager = Manager;
        if (manager == null) return;
        // For an interstitial, the load after this show will retry on failure; reward pools leave
        // the flag as it was.
        if (!IsRewardFormat && forceReload) unit._reloadOnLoadFail = true;
        unit._reloadAfterCompletion = reload;
        var ad = unit.Ad;
        // An ad that is not ready is only logged: neither onViewFail nor a reload follows, so a
        // caller that needs an answer has to check IsAdAvailable first.
        if (ad == null || !ad.CanShowAd()) { Log.Warning($"{Label} Ad Not Ready"); return; }
        var events = EventsOf(manager);
        // Handlers are attached before Show so that events raised during the call are caught. They
        // hold the callbacks of this show and stay with this ad even if the unit's slot gets
        // another.
        ad.OnAdFullScreenContentOpened += () => manager.OnMainThread(() =>
        {
            Log.Info($"{Label} ad opened.");
            manager.BroadcastAdResult(onAdOpen.Then(events.OnAdOpen.Invoke));
            SetActive(manager, true);
        });
        ad.OnAdFullScreenContentClosed += () => manager.OnMainThread(() =>
        {
            Log.Info($"{Label} ad closed.");
            manager.BroadcastAdResult(onAdClose.Then(events.OnAdClose.Invoke));
            SetActive(manager, false);
            CheckAndPerformReload(unit);
        });
        ad.OnAdFullScreenContentFailed += error => manager.OnMainThread(() =>
        {
            Log.Warning($"{Label} ad Failed to Show. {error}");
            manager.BroadcastAdResult(onViewFail.Then(events.OnAdViewFail.Invoke));
            // Undoes the true set before Show; without it a failed ad would leave the format
            // marked active.
            SetActive(manager, false);
            CheckAndPerformReload(unit);
        });
        ad.OnAdImpressionRecorded += () => manager.OnMainThread(() =>
        {
            Log.Info($"{Label} ad recorded an impression.");
            manager.BroadcastAdResult(onViewSuccess.Then(events.OnAdViewSuccess.Invoke));
        });
        Log.Info($"Showing {Label} Ad");
        SetActive(manager, true);
        // The reward arrives through the callback given to Show, apart from the close event, and
        // nothing here depends on which of the two comes first.
        if (IsRewardFormat)
            ad.Show(reward => manager.OnMainThread(() =>
            {
                Log.Info($"Reward {reward.Type} Granted : {reward.Amount}");
                manager.BroadcastAdResult(onRewardGranted.Then(events.OnRewardGranted.Invoke));
            }));
        else ad.Show();
    }

    void CheckAndPerformReload(TUnit unit)
    {
        // False for rotation and instant shows, so only a show by index with reload loads its unit
        // again here.
        if (unit._reloadAfterCompletion) Manager?.BroadcastAdResult(() => UnitReload(unit));
    }

    protected void Instant(int adIndex, Action? onAdRequested, Action? onLoadSuccess, Action? onLoadFail,
        Action? onAdOpen, Action? onAdClose, Action? onViewSuccess, Action? onViewFail, Action? onRewardGranted)
    {
        // A bad index is reported to the caller as a failed load, but not to the format's events.
        if (!ValidIndex(adIndex, "instant show")) { Manager?.BroadcastAdResult(onLoadFail); return; }
        var unit = Units[adIndex];
        // Both reload flags are false, so an instant show does not load again afterwards;
        // _lastAdIndex is not moved either.
        void ShowNow()
        {
            Log.Info($"Showing Instant {Label} ad at index : {adIndex} with ID : {unit.AdUnitID}");
            UnitShow(unit, false, false, onAdOpen, onAdClose, onViewSuccess, onViewFail, onRewardGranted);
        }
        // A loaded ad is shown at once, without onAdRequested or onLoadSuccess.
        if (unit.IsAdAvailable)
        {
            Log.Info($"{Label} Ad already loaded at Index : {adIndex} with ID : {unit.AdUnitID}");
            ShowNow();
            return;
        }
        Log.Info($"Loading Instant {Label} Ad at Index : {adIndex} with ID : {unit.AdUnitID}");
        // ShowNow is chained after the caller's onLoadSuccess, when the ad is already in the slot.
        // A failure is reported and not retried.
        UnitLoad(unit, false, onAdRequested, onLoadSuccess.Then(ShowNow), onLoadFail);
    }

    /// <summary>Availability of the unit; a negative index answers for the last unit loaded or found loaded. Out of range: false.</summary>
    public bool IsAdAvailable(int adIndex)
    {
        int i = adIndex < 0 ? _lastAdIndex : adIndex;
        return UnitAt(i) is { } unit && unit.IsAdAvailable;
    }

    protected void Destroy(int adIndex, bool stopReloading)
    {
        // Runs before the index check, so pool retries stop even when the index is refused.
        if (stopReloading) ResetReloadRequests();
        if (adIndex >= 0 && !ValidIndex(adIndex, "destroy")) return;
        for (int i = 0; i < Units.Length; i++)
        {
            if (adIndex >= 0 && i != adIndex) continue;
            var unit = Units[i];
            // An ad on screen is only dropped from the slot; its handlers still report the close.
            if (unit.Ad != null && !unit.Ad.IsShowing) unit.Ad.Destroy();
            unit.Ad = null;
            if (stopReloading) ResetUnit(unit);
        }
    }
}
