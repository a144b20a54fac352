namespace Rollaway.Game;

/// <summary>What the game asks of the banner ads: show or hide one (index 0 or more) or all (index -1).</summary>
public interface IBannerAds
{
    void ToggleBannerAd(int adIndex, bool show);
}

/// <summary>
/// The seam between prompts that cover the screen and the banner ads: the ad manager registers itself as
/// <see cref="Current"/>; without one (no ads on this device or build) the calls do nothing.
/// </summary>
public static class BannerAds
{
    sealed class Slot { public IBannerAds? Value; }
    public static IBannerAds? Current
    {
        get => Rollaway.Engine.ServiceContainer.Current.Get<Slot>()?.Value;
        set => Rollaway.Engine.ServiceContainer.ForWriting.GetOrAdd(static () => new Slot()).Value = value;
    }

    public static void Toggle(int adIndex, bool show) => Current?.ToggleBannerAd(adIndex, show);
}
