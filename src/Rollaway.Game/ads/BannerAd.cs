/*
 * Keeps one BannerView per unit and loads it by rotation (negative index) or by a named index.
 * Each load ends in UnitLoad, which replaces the unit's view, attaches handlers and starts the
 * request; the handlers hold the callbacks, so the unit stores none. A failed rotation load goes
 * back to the pool through PoolRetry, a failed load by index repeats its own unit through
 * UnitRetry, and a collapsible load is not retried. Show, hide, move and destroy act on the views
 * that exist at the time.
 */
using Rollaway.Engine;
using Rollaway.Services.Ads;

namespace Rollaway.Game.Ads;

/// <summary>Banner sizes: the standard banner, full-width adaptive, the medium rectangle.</summary>
public enum BannerType { Normal = 0, Adaptive = 1, Rectangle = 2 }

/// <summary>The banner pool: one view per unit, at the unit's position and size; a banner shows as soon as it has loaded.</summary>
public sealed class BannerAd : Component
{
    public const string TEST_AD_ID = TestAdUnits.Banner;

    [Serializable]
    public sealed class BannerAdUnit
    {
        public string AdUnitID = "";
        public bool ExcludeFromAutoplay;
        public AdPosition _adPosition = AdPosition.Bottom;
        public BannerType _bannerType;
        /// <summary>
        /// Set when a load starts, not when it succeeds, so a banner still loading can already be
        /// hidden, moved or destroyed.
        /// </summary>
        internal BannerView? _bannerView;
        internal Routine? _adReloadRoutine;
        internal int _adRequestsSent;
    }

    [Serialized] BannerAdUnit[] _bannerAdUnits = [];
    internal int _adIDIndex;
    internal int _adRequestsSent;
    internal Routine? _adReloadRoutine;

    [NotSerialized] public BannerAdUnit[] BannerAdUnits { get => _bannerAdUnits; set => _bannerAdUnits = value ?? []; }
    internal BannerView? ViewOf(int index) => index >= 0 && index < _bannerAdUnits.Length ? _bannerAdUnits[index]._bannerView : null;

    static AdManager? Manager => AdManager.Main;

    /// <summary>
    /// Negative indexes fail too, so methods where -1 means all units test the sign first. With two
    /// units, 0 and 1 pass; -1 and 2 are logged and refused.
    /// </summary>
    bool ValidIndex(int index, string operation)
    {
        if (index >= 0 && index < _bannerAdUnits.Length) return true;
        Log.Warning($"Banner ad index {index} is out of range ({_bannerAdUnits.Length} units): {operation} ignored.");
        return false;
    }

    /// <summary>
    /// Each read moves the rotation pointer, so read it once per load.
    /// </summary>
    int AdIDIndex => AdRotation.Next(_bannerAdUnits, static u => u.ExcludeFromAutoplay, ref _adIDIndex, "Banner");

    public void LoadBannerAd(int adIndex, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null, Action? onViewSuccess = null)
    {
        if (adIndex >= 0)
        {
            if (!ValidIndex(adIndex, "load")) return;
            Log.Info($"Loading Banner Ad at Index : {adIndex} with ID : {_bannerAdUnits[adIndex].AdUnitID}");
            UnitLoad(_bannerAdUnits[adIndex], true, false, onAdRequested, onLoadSuccess, onLoadFail, onViewSuccess);
            return;
        }
        if (_bannerAdUnits.Length == 0) { Log.Warning("Banner pool has no units: load ignored."); return; }
        // Brings the pointer back in range if the array was replaced by a shorter one, for example
        // 3 with two units left.
        if (_adIDIndex < 0 || _adIDIndex >= _bannerAdUnits.Length) _adIDIndex = 0;
        Log.Info($"Loading Banner Ad at Index : {_adIDIndex} with ID : {_bannerAdUnits[_adIDIndex].AdUnitID}");
        int index = AdIDIndex;
        if (index < 0) return;
        // The unit's own retry is off because PoolRetry asks the rotation again; having both would
        // start two loads for one failure. PoolRetry gets the unwrapped callbacks, since
        // LoadBannerAd wraps them anew each round.
        UnitLoad(_bannerAdUnits[index], false, false, onAdRequested, onLoadSuccess.Then(ResetReloadRequests),
            onLoadFail.Then(() => PoolRetry(onAdRequested, onLoadSuccess, onLoadFail, onViewSuccess)), onViewSuccess);
    }

    /// <summary>
    /// Needs a real index: a negative one is refused, as there is no rotation for collapsible
    /// banners.
    /// </summary>
    public void CollapsibleBannerAd(int adIndex, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null, Action? onViewSuccess = null)
    {
        if (!ValidIndex(adIndex, "collapsible load")) return;
        Log.Info($"Loading Banner Ad at Index : {adIndex} with ID : {_bannerAdUnits[adIndex].AdUnitID}");
        UnitLoad(_bannerAdUnits[adIndex], false, true, onAdRequested, onLoadSuccess, onLoadFail, onViewSuccess);
    }

    public void LoadBannerAdAuto() => LoadBannerAd(-1);
    public void LoadBannerAdAtIndex(int adIndex) => LoadBannerAd(adIndex);
    public void LoadCollapsibleBannerAd(int adIndex) => CollapsibleBannerAd(adIndex);

    void PoolRetry(Action? onAdRequested, Action? onLoadSuccess, Action? onLoadFail, Action? onViewSuccess)
    {
        var manager = Manager;
        if (manager == null) return;
        _adReloadRoutine = AdActions.Retry(manager, ref _adRequestsSent, () => LoadBannerAd(-1, onAdRequested, onLoadSuccess, onLoadFail, onViewSuccess), ResetReloadRequests);
    }

    internal void ResetReloadRequests() => AdActions.ResetRetries(ref _adRequestsSent, _adReloadRoutine);

    static void ResetUnit(BannerAdUnit unit) => AdActions.ResetRetries(ref unit._adRequestsSent, unit._adReloadRoutine);

    /// <summary>
    /// Normal and any undefined value fall to the standard banner.
    /// </summary>
    static AdSize SizeOf(BannerType type) => type switch
    {
        BannerType.Adaptive => AdSize.AnchoredAdaptive(AdSize.FullWidth),
        BannerType.Rectangle => AdSize.MediumRectangle,
        _ => AdSize.Banner,
    };

    void UnitLoad(BannerAdUnit unit, bool retry, bool collapsible, Action? onAdRequested, Action? onLoadSuccess, Action? onLoadFail, Action? onViewSuccess)
    {
        var manager = Manager;
        if (manager == null) return;
        // The old view goes first, so a unit does not hold two banners; loading again therefore
        // removes a banner that is on screen.
        unit._bannerView?.Destroy();
        unit._bannerView = null;
        var id = Device.IsDevelopmentBuild ? TEST_AD_ID : unit.AdUnitID;
        var view = manager.Network.CreateBanner(id, SizeOf(unit._bannerType), unit._adPosition);
        unit._bannerView = view;
        var events = manager.BannerAdEvents;
        // Handlers must be attached before LoadAd at the end, or an early answer could be lost.
        // Success also clears the unit's retry count and pending retry.
        view.OnBannerAdLoaded += () => manager.OnMainThread(() =>
        {
            Log.Info("Banner ad Loaded.");
            ResetUnit(unit);
            manager.BroadcastAdResult(onLoadSuccess, events.OnAdLoadSuccess);
        });
        view.OnBannerAdLoadFailed += error => manager.OnMainThread(() =>
        {
            Log.Warning($"Banner ad Failed to Load. {error}");
            // A failed collapsible load leaves the unit's retry state as it is and only reports
            // the failure; a rotation load clears it, because the pool keeps its own count.
            if (!collapsible)
            {
                if (retry) manager.BroadcastAdResult(() => UnitRetry(unit, onAdRequested, onLoadSuccess, onLoadFail, onViewSuccess));
                else ResetUnit(unit);
            }
            manager.BroadcastAdResult(onLoadFail, events.OnAdLoadFail);
        });
        view.OnAdImpressionRecorded += () => manager.OnMainThread(() =>
        {
            Log.Info("Banner ad recorded an impression.");
            manager.BroadcastAdResult(onViewSuccess, events.OnAdViewSuccess);
        });
        view.LoadAd(manager.GenerateAdRequest(collapsible, onAdRequested.Then(events.OnAdRequested.Invoke)));
    }

    void UnitRetry(BannerAdUnit unit, Action? onAdRequested, Action? onLoadSuccess, Action? onLoadFail, Action? onViewSuccess)
    {
        var manager = Manager;
        if (manager == null) return;
        // Starts a whole new UnitLoad, so each attempt has a new view; collapsible is false
        // because collapsible loads do not come here.
        unit._adReloadRoutine = AdActions.Retry(manager, ref unit._adRequestsSent,
            () => UnitLoad(unit, true, false, onAdRequested, onLoadSuccess, onLoadFail, onViewSuccess), () => ResetUnit(unit));
    }

    public void ToggleBannerAd(int adIndex, bool show)
    {
        if (adIndex >= 0 && !ValidIndex(adIndex, "toggle")) return;
        for (int i = 0; i < _bannerAdUnits.Length; i++)
        {
            if (adIndex >= 0 && i != adIndex) continue;
            var view = _bannerAdUnits[i]._bannerView;
            if (view == null) continue;
            if (show) view.Show(); else view.Hide();
        }
    }

    public void SetBannerAdPosition(int adIndex, AdPosition adPosition)
    {
        if (!ValidIndex(adIndex, "move")) return;
        // Moves the current view only. The unit's _adPosition stays, so the next load places its
        // view there again.
        _bannerAdUnits[adIndex]._bannerView?.SetPosition(adPosition);
    }

    public void DestroyBannerAd(int adIndex, bool stopReloading)
    {
        // Comes before the index check, so pool retries stop even if the index is refused.
        if (stopReloading) ResetReloadRequests();
        if (adIndex >= 0 && !ValidIndex(adIndex, "destroy")) return;
        for (int i = 0; i < _bannerAdUnits.Length; i++)
        {
            if (adIndex >= 0 && i != adIndex) continue;
            var unit = _bannerAdUnits[i];
            if (unit._bannerView == null) continue;
            unit._bannerView.Destroy();
            unit._bannerView = null;
            if (stopReloading) ResetUnit(unit);
        }
    }

    protected override void OnDestroy()
    {
        // The pool owns its views, so they end with it.
        foreach (var unit in _bannerAdUnits) { unit._bannerView?.Destroy(); unit._bannerView = null; }
    }
}
