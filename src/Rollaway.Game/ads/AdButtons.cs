/*
 * Connects a UI button to the ad manager: a press reaches the subclass's DisplayAd, which calls
 * the manager's method for its format and passes the serialized hooks along as plain callbacks.
 * The base class decides when a load is asked for by itself, on wake-up or on enable, and copies
 * the manager's gate onto the button at each update. The loading type also picks the path of a
 * press: Instant loads and shows in one call, the others show what was loaded before. Without an
 * AdManager.Main, loading and showing do nothing and raise no hook.
 */
using Rollaway.Engine;
using Rollaway.Engine.UI;

namespace Rollaway.Game.Ads;

/// <summary>When an ad button loads its ad.</summary>
public enum LoadingTypes { Custom = 0, OnCreate = 1, Enable = 2, Instant = 3 }

/// <summary>
/// Turns a UI button into a control that loads and shows an ad of one format, with a hook for every
/// result. The button is greyed out while ads cannot be shown (offline, or before initialisation).
/// </summary>
public abstract class AdButtonBase : Component
{
    /// <summary>
    /// Passed by value at the moment of each call, so SetIndex changes the next load or show but
    /// not a load already waiting in the manager's queue.
    /// </summary>
    [Serialized] protected int _adIndex = -1;
    /// <summary>
    /// Custom starts no load here: some other code has to call LoadAd.
    /// </summary>
    [Serialized] protected LoadingTypes _loadingType;
    /// <summary>
    /// Reaches only the plain display calls; the Instant path does not pass it on.
    /// </summary>
    [Serialized] protected bool _reload;
    [Serialized] protected Hook _onAdRequested = new();
    [Serialized] protected Hook _onLoadSuccess = new();
    [Serialized] protected Hook _onLoadFail = new();
    [Serialized] protected Hook _onAdOpen = new();
    [Serialized] protected Hook _onAdClose = new();
    [Serialized] protected Hook _onViewSuccess = new();
    [Serialized] protected Hook _onViewFail = new();
    protected Button? _button;
    protected bool _canShowAd;

    public int AdIndex => _adIndex;

    protected override void Awake()
    {
        // The button is optional: without one the component still loads, and code can call
        // DisplayAd directly.
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(DisplayAd);
        // A load asked for before ads are ready is queued by the manager, but with no manager yet
        // it is dropped.
        if (_loadingType == LoadingTypes.OnCreate) LoadAd();
    }

    protected override void OnEnable()
    {
        if (_loadingType == LoadingTypes.Enable) LoadAd();
    }

    protected override void Update()
    {
        // Tells only that the gate is open, not that an ad is loaded.
        _canShowAd = AdManager.Main?.CanShowAd() ?? false;
        if (_button != null && _button.Interactable != _canShowAd) _button.Interactable = _canShowAd;
    }

    public void SetIndex(int adIndex) => _adIndex = adIndex;
    public void SetReload(bool reload) => _reload = reload;

    // Hooks of a destroyed button (its scene reloaded) are not raised.
    protected Action G(Hook hook) => () => { if (!IsDestroyed) hook.Invoke(); };

    public abstract void LoadAd();
    public abstract void DisplayAd();
}

public sealed class InterstitialAdButton : AdButtonBase
{
    public override void LoadAd() => AdManager.Main?.LoadInterstitialAd(_adIndex, G(_onAdRequested), G(_onLoadSuccess), G(_onLoadFail));

    public override void DisplayAd()
    {
        var m = AdManager.Main;
        if (m == null) return;
        // Instant needs the load hooks too, because its load starts with the press.
        if (_loadingType == LoadingTypes.Instant)
            m.InstantInterstitialAd(_adIndex, G(_onAdRequested), G(_onLoadSuccess), G(_onLoadFail), G(_onAdOpen), G(_onAdClose), G(_onViewSuccess), G(_onViewFail));
        else
            m.DisplayInterstitialAd(_adIndex, _reload, G(_onAdOpen), G(_onAdClose), G(_onViewSuccess), G(_onViewFail));
    }
}

public sealed class RewardedAdButton : AdButtonBase
{
    /// <summary>
    /// Passed only when showing, so a load alone cannot raise it.
    /// </summary>
    [Serialized] Hook _onRewardGranted = new();

    public override void LoadAd() => AdManager.Main?.LoadRewardedAd(_adIndex, G(_onAdRequested), G(_onLoadSuccess), G(_onLoadFail));

    public override void DisplayAd()
    {
        var m = AdManager.Main;
        if (m == null) return;
        if (_loadingType == LoadingTypes.Instant)
            m.InstantRewardedAd(_adIndex, G(_onAdRequested), G(_onLoadSuccess), G(_onLoadFail), G(_onAdOpen), G(_onAdClose), G(_onViewSuccess), G(_onViewFail), G(_onRewardGranted));
        else
            m.DisplayRewardedAd(_adIndex, _reload, G(_onAdOpen), G(_onAdClose), G(_onViewSuccess), G(_onViewFail), G(_onRewardGranted));
    }
}

public sealed class RewardedInterstitialAdButton : AdButtonBase
{
    [Serialized] Hook _onRewardGranted = new();

    public override void LoadAd() => AdManager.Main?.LoadRewardedInterstitialAd(_adIndex, G(_onAdRequested), G(_onLoadSuccess), G(_onLoadFail));

    public override void DisplayAd()
    {
        var m = AdManager.Main;
        if (m == null) return;
        if (_loadingType == LoadingTypes.Instant)
            m.InstantRewardedInterstitialAd(_adIndex, G(_onAdRequested), G(_onLoadSuccess), G(_onLoadFail), G(_onAdOpen), G(_onAdClose), G(_onViewSuccess), G(_onViewFail), G(_onRewardGranted));
        else
            m.DisplayRewardedInterstitialAd(_adIndex, _reload, G(_onAdOpen), G(_onAdClose), G(_onViewSuccess), G(_onViewFail), G(_onRewardGranted));
    }
}
