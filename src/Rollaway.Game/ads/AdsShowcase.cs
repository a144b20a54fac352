using Rollaway.Engine;
using Rollaway.Engine.UI;
using Rollaway.Services.Ads;

namespace Rollaway.Game.Ads;

/// <summary>
/// The ads showcase scene: buttons for every format and loading type, banner controls and the network
/// switch, with a status line, for trying every ad path by hand. It can also step through a fixed tour
/// by frame count so screenshots repeat.
/// </summary>
public sealed class AdsShowcase : Component
{
    public Text? Status;
    /// <summary>0: no tour. Otherwise every this many frames the next step of the tour runs.</summary>
    public int TourFrames;
    int _frame;
    int _rewards;

    protected override void Update()
    {
        var m = AdManager.Main;
        var d = ConnectionDetector.Main;
        if (Status != null)
            Status.Value = $"network {(d?.InternetReachable == true ? "on" : "off")} · probe {(d?.Available == true ? "ok" : "no")} · ads {(m?.Initialized == true ? "ready" : "waiting")}\n" +
                           $"interstitial {Ready(m?.IsInterstitialAvailable(-1))} · rewarded {Ready(m?.IsRewardedAvailable(-1))} · rewarded int. {Ready(m?.IsRewardedInterstitialAvailable(-1))} · rewards {_rewards}";
        if (TourFrames > 0 && ++_frame % TourFrames == 0) Tour(_frame / TourFrames);
    }

    static string Ready(bool? b) => b == true ? "ready" : "no";

    void Tour(int step)
    {
        switch (step)
        {
            case 1: ShowBanners(); break;
            case 2: AdManager.Main?.DisplayInterstitialAd(-1, true); break;
            case 3: AdOverlay.Main?.CloseAd(); WatchRewarded(); break;
        }
    }

    /// <summary>What a rewarded offer does: ask for an ad with the automatic index.</summary>
    public void WatchRewarded() => AdManager.Main?.DisplayRewardedAd(-1, true, null, null, null, null, () => _rewards++);

    public void ShowBanners()
    {
        var m = AdManager.Main;
        m?.DisplayBannerAd(0);
        m?.DisplayBannerAd(1);
        m?.ToggleBannerAd(-1, true);
    }

    public void CollapsibleBanner() => AdManager.Main?.CollapsibleBannerAd(0);
    public void HideBanners() => AdManager.Main?.ToggleBannerAd(-1, false);
    public void DestroyBanners() => AdManager.Main?.DestroyBannerAd(-1, true);
    public void MoveBannerToTop() => AdManager.Main?.SetBannerAdPosition(0, AdPosition.Top);

    public void ToggleNetwork()
    {
        bool off = Device.InternetReachability != Reachability.NotReachable;
        Device.InternetReachability = off ? Reachability.NotReachable : Reachability.ReachableViaLocalAreaNetwork;
        Log.Info(off ? "Network switched off." : "Network switched on.");
    }

    /// <summary>Leave the app and come back: the app-open ad.</summary>
    public void ReturnToApp()
    {
        Runtime.SetApplicationPaused(true);
        Runtime.SetApplicationPaused(false);
    }
}
