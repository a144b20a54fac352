/*
 * Connects three ad formats (interstitial, rewarded and rewarded interstitial) to the shared
 * FullScreenAdPool logic. The public methods hold no logic of their own: they forward to the
 * inherited Load, Show, Instant and Destroy, filling in null for callbacks the caller does not
 * supply. The overrides give the base what differs by format: the unit array, label, test id,
 * event set, active flag, network load call and log text. State lives in the unit arrays, whose
 * entries hold the loaded ad, so an adIndex refers to the array of its own pool only.
 */
using Rollaway.Engine;
using Rollaway.Services.Ads;

namespace Rollaway.Game.Ads;

/// <summary>The interstitial pool.</summary>
public sealed class InterstitiallAd : FullScreenAdPool<InterstitiallAd.InterstitialAdUnit>
{
    /// <summary>
    /// A compile-time constant, so an assembly that uses it carries its own copy and must be
    /// rebuilt after the value changes. TestId hands the same value to the base.
    /// </summary>
    public const string TEST_AD_ID = TestAdUnits.Interstitial;

    /// <summary>
    /// Closes the base's type parameter, so Units and the public array are typed to this format and
    /// another pool's units cannot be assigned here.
    /// </summary>
    [Serializable]
    public sealed class InterstitialAdUnit : FullScreenAdUnit
    {
        /// <summary>
        /// A typed view with no storage of its own: reads and writes go straight to the inherited
        /// Ad, so the two can never disagree.
        /// </summary>
        internal FullScreenAd? _interstitialAd { get => Ad; set => Ad = value; }
    }

    /// <summary>
    /// Carries the serialized data, while the public property over it is marked NotSerialized. It
    /// starts as an empty array, so a pool with no configured units has length 0 rather than null.
    /// </summary>
    [Serialized] InterstitialAdUnit[] _interstitialAdUnits = [];

    /// <summary>
    /// Assigning null stores an empty array. Any other array is kept by reference, so later changes
    /// to its elements show up in the pool.
    /// </summary>
    [NotSerialized] public InterstitialAdUnit[] InterstitialAdUnits { get => _interstitialAdUnits; set => _interstitialAdUnits = value ?? []; }
    protected override InterstitialAdUnit[] Units => _interstitialAdUnits;
    protected override string Label => "Interstitial";
    protected override string TestId => TEST_AD_ID;
    /// <summary>
    /// The only one of the three pools to override this flag; the two rewarded pools keep the
    /// base's value, so a change to its handling affects them differently.
    /// </summary>
    protected override bool LastIndexOnlyWhenInRotation => true;
    /// <summary>
    /// EventsOf, SetActive and LoadFromNetwork must all name the same format. Their signatures
    /// match across the pools, so a mix-up would compile and then load one format while reporting
    /// on another.
    /// </summary>
    protected override AdEvents EventsOf(AdManager m) => m.InterstitialAdEvents;
    protected override void SetActive(AdManager m, bool active) => m.InterstitialAdActive = active;
    protected override void LoadFromNetwork(AdNetwork n, string id, AdRequest r, Action<FullScreenAd?, AdError?> cb) => n.LoadInterstitial(id, r, cb);
    /// <summary>
    /// Ignores the ad, unlike the two rewarded pools, which append its ResponseInfo.
    /// </summary>
    protected override string LoadedText(FullScreenAd ad) => "Interstitial ad Loaded.";

    public void LoadInterstititalAd(int adIndex, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null) => Load(adIndex, onAdRequested, onLoadSuccess, onLoadFail);
    /// <summary>
    /// Passes -1, which can match no array element, so the caller names no unit and the base's Load
    /// handles the choice. No callbacks are passed, so the outcome is not reported to the caller.
    /// </summary>
    public void LoadInterstitialAdAuto() => Load(-1, null, null, null);
    public void LoadInterstitialAdAtIndex(int adIndex) => Load(adIndex, null, null, null);
    /// <summary>
    /// The final null is the reward callback, which this format does not offer to its callers.
    /// </summary>
    public void ShowInterstitialAd(int adIndex, bool reload, Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null) =>
        Show(adIndex, reload, onAdOpen, onAdClose, onViewSuccess, onViewFail, null);
    /// <summary>
    /// Takes the three load callbacks first, then the four show callbacks. They share one type, so
    /// swapping two compiles without complaint; named arguments avoid that.
    /// </summary>
    public void InstantInterstitial(int adIndex, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null,
        Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null) =>
        Instant(adIndex, onAdRequested, onLoadSuccess, onLoadFail, onAdOpen, onAdClose, onViewSuccess, onViewFail, null);
    public void DestroyInterstitialAd(int adIndex, bool stopReloading) => Destroy(adIndex, stopReloading);
}

/// <summary>The rewarded pool.</summary>
public sealed class RewardeddAd : FullScreenAdPool<RewardeddAd.RewardedAdUnit>
{
    public const string TEST_AD_ID = TestAdUnits.Rewarded;

    [Serializable]
    public sealed class RewardedAdUnit : FullScreenAdUnit
    {
        internal FullScreenAd? _rewardedAd { get => Ad; set => Ad = value; }
    }

    [Serialized] RewardedAdUnit[] _rewardedAdUnits = [];

    /// <summary>
    /// Null becomes an empty array here too, so code reading the length needs no null check after
    /// an assignment.
    /// </summary>
    [NotSerialized] public RewardedAdUnit[] RewardedAdUnits { get => _rewardedAdUnits; set => _rewardedAdUnits = value ?? []; }
    protected override RewardedAdUnit[] Units => _rewardedAdUnits;
    protected override string Label => "Rewarded";
    protected override string TestId => TEST_AD_ID;
    protected override AdEvents EventsOf(AdManager m) => m.RewardedAdEvents;
    protected override void SetActive(AdManager m, bool active) => m.RewardedAdActive = active;
    protected override void LoadFromNetwork(AdNetwork n, string id, AdRequest r, Action<FullScreenAd?, AdError?> cb) => n.LoadRewarded(id, r, cb);
    /// <summary>
    /// Adds the ad's ResponseInfo to the text; string concatenation turns a null into nothing
    /// rather than throwing.
    /// </summary>
    protected override string LoadedText(FullScreenAd ad) => "Rewarded Ad Loaded : " + ad.ResponseInfo;

    public void LoadRewardedAd(int adIndex, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null) => Load(adIndex, onAdRequested, onLoadSuccess, onLoadFail);
    public void LoadRewardedAdAuto() => Load(-1, null, null, null);
    public void LoadRewardedAdAtIndex(int adIndex) => Load(adIndex, null, null, null);
    /// <summary>
    /// onRewardGranted comes last and is separate from onViewSuccess, so code that hands out a
    /// reward belongs in the former.
    /// </summary>
    public void ShowRewardedAd(int adIndex, bool reload, Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null, Action? onRewardGranted = null) =>
        Show(adIndex, reload, onAdOpen, onAdClose, onViewSuccess, onViewFail, onRewardGranted);
    public void InstantRewarded(int adIndex, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null,
        Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null, Action? onRewardGranted = null) =>
        Instant(adIndex, onAdRequested, onLoadSuccess, onLoadFail, onAdOpen, onAdClose, onViewSuccess, onViewFail, onRewardGranted);
    public void DestroyRewardedAd(int adIndex, bool stopReloading) => Destroy(adIndex, stopReloading);
}

/// <summary>The rewarded-interstitial pool.</summary>
public sealed class InterstitialRewardedAd : FullScreenAdPool<InterstitialRewardedAd.RewardedInterstitialAdUnit>
{
    public const string TEST_AD_ID = TestAdUnits.RewardedInterstitial;

    [Serializable]
    public sealed class RewardedInterstitialAdUnit : FullScreenAdUnit
    {
        internal FullScreenAd? _rewardedInterstitialAd { get => Ad; set => Ad = value; }
    }

    [Serialized] RewardedInterstitialAdUnit[] _rewardedInterstitialAdUnits = [];

    /// <summary>
    /// Replacing the array changes what an existing adIndex points to, because the index is passed
    /// on as it stands.
    /// </summary>
    [NotSerialized] public RewardedInterstitialAdUnit[] RewardedInterstitialAdUnits { get => _rewardedInterstitialAdUnits; set => _rewardedInterstitialAdUnits = value ?? []; }
    protected override RewardedInterstitialAdUnit[] Units => _rewardedInterstitialAdUnits;
    protected override string Label => "Rewarded Interstitial";
    protected override string TestId => TEST_AD_ID;
    protected override AdEvents EventsOf(AdManager m) => m.RewardedInterstitialAdEvents;
    protected override void SetActive(AdManager m, bool active) => m.RewardedInterstitialAdActive = active;
    protected override void LoadFromNetwork(AdNetwork n, string id, AdRequest r, Action<FullScreenAd?, AdError?> cb) => n.LoadRewardedInterstitial(id, r, cb);
    protected override string LoadedText(FullScreenAd ad) => "Rewarded Interstitial Ad Loaded : " + ad.ResponseInfo;

    public void LoadRewardedInterstitialAd(int adIndex, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null) => Load(adIndex, onAdRequested, onLoadSuccess, onLoadFail);
    public void LoadRewardedInterstitialAdAuto() => Load(-1, null, null, null);
    public void LoadRewardedInterstitialAdAtIndex(int adIndex) => Load(adIndex, null, null, null);
    public void ShowRewardedInterstitialAd(int adIndex, bool reload, Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null, Action? onRewardGranted = null) =>
        Show(adIndex, reload, onAdOpen, onAdClose, onViewSuccess, onViewFail, onRewardGranted);
    /// <summary>
    /// Same callback order as the rewarded pool: load, then show, then the reward.
    /// </summary>
    public void InstantRewardedInterstitial(int adIndex, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null,
        Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null, Action? onRewardGranted = null) =>
        Instant(adIndex, onAdRequested, onLoadSuccess, onLoadFail, onAdOpen, onAdClose, onViewSuccess, onViewFail, onRewardGranted);
    public void DestroyRewardedInterstitialAd(int adIndex, bool stopReloading) => Destroy(adIndex, stopReloading);
}
