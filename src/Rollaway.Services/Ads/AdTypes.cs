namespace Rollaway.Services.Ads;

public enum AdFormat { Banner, Interstitial, Rewarded, RewardedInterstitial, AppOpen }

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

public enum ScreenOrientation { Portrait, LandscapeLeft, LandscapeRight, PortraitUpsideDown, AutoRotation }

public enum AppState { Foreground, Background }

/// <summary>A banner's size in density-independent pixels; <see cref="FullWidth"/> spans the screen.</summary>
public sealed record AdSize(int Width, int Height, string Name)
{
    public const int FullWidth = -1;
    /// <summary>The standard banner.</summary>
    public static readonly AdSize Banner = new(320, 50, "Banner");
    /// <summary>The medium rectangle.</summary>
    public static readonly AdSize MediumRectangle = new(300, 250, "MediumRectangle");
    public bool IsAdaptive => Width == FullWidth;

    /// <summary>An anchored adaptive banner for the current orientation at the given width (full width for <see cref="FullWidth"/>).</summary>
    public static AdSize AnchoredAdaptive(int width = FullWidth) => new(width, 60, "AnchoredAdaptive");
}

/// <summary>An ad request: the network extras it carries (for example "collapsible" = "bottom").</summary>
public sealed class AdRequest
{
    public Dictionary<string, string> Extras { get; } = new();
    public bool IsCollapsible => Extras.TryGetValue("collapsible", out var v) && v.Length > 0;
}

public sealed record AdError(int Code, string Message)
{
    public override string ToString() => $"{Message} (code {Code})";
}

public sealed record Reward(string Type, double Amount);

public sealed record AdapterStatus(bool Ready, string Description);

/// <summary>What initialisation reports: every mediation adapter with its state.</summary>
public sealed class InitializationStatus(IReadOnlyDictionary<string, AdapterStatus> adapters)
{
    public IReadOnlyDictionary<string, AdapterStatus> AdapterStatusMap { get; } = adapters;
}

/// <summary>The ad network's published test unit ids, used by development builds.</summary>
public static class TestAdUnits
{
    public const string Banner = "local-test/banner-0001";
    public const string Interstitial = "local-test/interstitial-0001";
    public const string Rewarded = "local-test/rewarded-0001";
    public const string RewardedInterstitial = "local-test/rewarded-interstitial-0001";
    public const string AppOpen = "local-test/app-open-0001";

    public static bool IsTest(string unitId) => unitId.StartsWith("local-test/", StringComparison.Ordinal);
}
