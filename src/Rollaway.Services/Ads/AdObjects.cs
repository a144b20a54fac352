namespace Rollaway.Services.Ads;

/// <summary>
/// A loaded full-screen ad (interstitial, rewarded, rewarded interstitial, app-open). Showing hands it to
/// the network's presenter (the overlay the player sees), which reports back what happened on screen.
/// </summary>
public class FullScreenAd
{
    readonly AdNetwork _network;
    bool _shown, _destroyed;

    internal FullScreenAd(AdNetwork network, AdFormat format, string unitId, long serial)
    {
        _network = network;
        Format = format;
        UnitId = unitId;
        ResponseInfo = $"local-{format.ToString().ToLowerInvariant()}-{serial}";
        Reward = format is AdFormat.Rewarded or AdFormat.RewardedInterstitial ? new Reward("coins", 1) : null;
    }

    public AdFormat Format { get; }
    public string UnitId { get; }
    /// <summary>The network's response information (an id for this answer).</summary>
    public string ResponseInfo { get; }
    public Reward? Reward { get; }
    public bool IsTestAd => TestAdUnits.IsTest(UnitId);
    /// <summary>On screen now: between show and close (or failure).</summary>
    public bool IsShowing { get; private set; }
    public bool IsDestroyed => _destroyed;

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdImpressionRecorded;
    Action<Reward>? _onReward;

    /// <summary>An ad can be shown once, while not destroyed.</summary>
    public bool CanShowAd() => !_shown && !_destroyed;

    public void Show() => Show(null);

    /// <summary>Shows the ad; rewarded formats report the reward through <paramref name="onReward"/>.</summary>
    public void Show(Action<Reward>? onReward)
    {
        if (!CanShowAd()) { Fail(new AdError(3, _destroyed ? "The ad was destroyed." : "The ad has already been shown.")); return; }
        _shown = true;
        _onReward = onReward;
        if (_network.Script.ShowFailure) { Fail(new AdError(4, "The ad could not be shown (scripted).")); return; }
        var presenter = _network.Presenter;
        if (presenter == null) { Fail(new AdError(5, "No screen to show the ad on.")); return; }
        IsShowing = true;
        presenter.Present(this);
    }

    void Fail(AdError error) => _network.Deliver(() => OnAdFullScreenContentFailed?.Invoke(error));

    // ---- what the presenter reports ----

    public void ReportOpened() => OnAdFullScreenContentOpened?.Invoke();
    public void ReportImpression() => OnAdImpressionRecorded?.Invoke();
    /// <summary>The player watched to the end: the reward is earned.</summary>
    public void ReportRewardEarned() { if (Reward != null) _onReward?.Invoke(Reward); }
    public void ReportClosed()
    {
        if (!IsShowing) return;
        IsShowing = false;
        OnAdFullScreenContentClosed?.Invoke();
    }

    /// <summary>Frees the ad; one on screen stays until it is closed.</summary>
    public void Destroy()
    {
        _destroyed = true;
        if (!IsShowing) _onReward = null;
    }
}

/// <summary>A banner view: created for a unit, size and position; shows itself once loaded.</summary>
public sealed class BannerView
{
    readonly AdNetwork _network;
    int _generation;

    internal BannerView(AdNetwork network, string unitId, AdSize size, AdPosition position)
    {
        _network = network;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; private set; }
    public bool IsLoaded { get; private set; }
    public bool IsVisible { get; private set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>Loaded with the "collapsible" extra and not yet collapsed: drawn taller with a collapse control.</summary>
    public bool IsExpanded { get; private set; }
    public bool IsCollapsible { get; private set; }
    public bool IsTestAd => TestAdUnits.IsTest(UnitId);

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action? OnAdImpressionRecorded;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        int gen = ++_generation;
        IsCollapsible = request.IsCollapsible;
        _network.CompleteLoad(AdFormat.Banner, error =>
        {
            if (IsDestroyed || gen != _generation) return;
            if (error != null) { OnBannerAdLoadFailed?.Invoke(error); return; }
            IsLoaded = true;
            IsVisible = true;
            IsExpanded = IsCollapsible;
            _network.AddBanner(this);
            OnBannerAdLoaded?.Invoke();
            _network.Deliver(() => { if (!IsDestroyed && gen == _generation) OnAdImpressionRecorded?.Invoke(); });
        });
    }

    public void Show() { if (!IsDestroyed && IsLoaded) IsVisible = true; }
    public void Hide() { if (!IsDestroyed) IsVisible = false; }
    public void SetPosition(AdPosition position) => Position = position;
    /// <summary>The collapse control of an expanded collapsible banner.</summary>
    public void Collapse() => IsExpanded = false;

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsVisible = false;
        _network.RemoveBanner(this);
    }
}
