using System.Text.Json;
using System.Text.Json.Serialization;
using Rollaway.Engine;

namespace Rollaway.Services.Ads;

/// <summary>How the local ad network answers loads.</summary>
public enum AdFill { Fill, NoFill, Error, Slow }

/// <summary>What the local consent service reports.</summary>
public enum ConsentScript { NotRequired, Required, Obtained, Error, NoForm, FormError }

/// <summary>
/// The scripted behaviour of the local ad network and consent service: deterministic and visible, so
/// every path (no fill, load errors, show failures, consent forms) can be tried on one machine.
/// Read from content/config/ads.json, then ads.json in the data folder, then the command line.
/// </summary>
public sealed class AdsScript
{
    public const string FileName = "ads.json";

    public AdFill Fill { get; set; } = AdFill.Fill;
    /// <summary>Seconds a load takes with the normal fill.</summary>
    public double LatencySeconds { get; set; } = 0.25;
    /// <summary>Seconds a load takes with the slow fill.</summary>
    public double SlowLatencySeconds { get; set; } = 4;
    /// <summary>Every show fails ("the ad could not be shown").</summary>
    public bool ShowFailure { get; set; }
    public ConsentScript Consent { get; set; } = ConsentScript.NotRequired;
    /// <summary>Seconds before an interstitial's close button enables.</summary>
    public double InterstitialCloseSeconds { get; set; } = 3;
    /// <summary>Seconds a rewarded ad must be watched to grant its reward.</summary>
    public double RewardSeconds { get; set; } = 5;
    /// <summary>Mediation adapters reported by initialisation, with whether each is ready.</summary>
    public Dictionary<string, bool> Adapters { get; set; } = new() { ["LocalHouseAds"] = true };
    /// <summary>The in-process connectivity probe answers with a failure.</summary>
    public bool ProbeFails { get; set; }
    /// <summary>Probe an HTTP address instead of the in-process answer.</summary>
    public string? ProbeUrl { get; set; }
    public double ProbeTimeoutSeconds { get; set; } = 10;

    public double LoadSeconds => Fill == AdFill.Slow ? SlowLatencySeconds : LatencySeconds;

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(new KebabNamingPolicy()) },
    };

    /// <summary>Applies the settings of one JSON file over this script; a missing file changes nothing, a bad one is logged and skipped.</summary>
    public AdsScript Apply(string? path)
    {
        if (path == null || !File.Exists(path)) return this;
        try
        {
            var read = JsonSerializer.Deserialize<AdsScriptFile>(File.ReadAllText(path), Json);
            if (read == null) return this;
            if (read.Fill is { } f) Fill = f;
            if (read.LatencySeconds is { } l && double.IsFinite(l) && l >= 0) LatencySeconds = Math.Min(l, 60);
            if (read.SlowLatencySeconds is { } s && double.IsFinite(s) && s >= 0) SlowLatencySeconds = Math.Min(s, 120);
            if (read.ShowFailure is { } sf) ShowFailure = sf;
            if (read.Consent is { } c) Consent = c;
            if (read.InterstitialCloseSeconds is { } ic && double.IsFinite(ic) && ic >= 0) InterstitialCloseSeconds = Math.Min(ic, 30);
            if (read.RewardSeconds is { } r && double.IsFinite(r) && r > 0) RewardSeconds = Math.Min(r, 60);
            if (read.Adapters != null) Adapters = new(read.Adapters);
            if (read.ProbeFails is { } pf) ProbeFails = pf;
            if (read.ProbeUrl is { } pu) ProbeUrl = pu;
            if (read.ProbeTimeoutSeconds is { } pt && double.IsFinite(pt) && pt > 0) ProbeTimeoutSeconds = Math.Min(pt, 120);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Ads script {path} ignored: {e.Message}");
        }
        return this;
    }

    /// <summary>The shipped script, then the data folder's.</summary>
    public static AdsScript Load(string? contentDirectory, string? dataDirectory) =>
        new AdsScript()
            .Apply(contentDirectory == null ? null : Path.Combine(contentDirectory, "config", FileName))
            .Apply(dataDirectory == null ? null : Path.Combine(dataDirectory, FileName));

    public static bool TryParseFill(string text, out AdFill fill) => TryParseKebab(text, out fill);
    public static bool TryParseConsent(string text, out ConsentScript consent) => TryParseKebab(text, out consent);

    static bool TryParseKebab<T>(string text, out T value) where T : struct, Enum
    {
        var plain = text.Replace("-", "", StringComparison.Ordinal);
        return Enum.TryParse(plain, ignoreCase: true, out value) && Enum.IsDefined(value);
    }

    sealed class AdsScriptFile
    {
        public AdFill? Fill { get; set; }
        public double? LatencySeconds { get; set; }
        public double? SlowLatencySeconds { get; set; }
        public bool? ShowFailure { get; set; }
        public ConsentScript? Consent { get; set; }
        public double? InterstitialCloseSeconds { get; set; }
        public double? RewardSeconds { get; set; }
        public Dictionary<string, bool>? Adapters { get; set; }
        public bool? ProbeFails { get; set; }
        public string? ProbeUrl { get; set; }
        public double? ProbeTimeoutSeconds { get; set; }
    }

    sealed class KebabNamingPolicy : JsonNamingPolicy
    {
        public override string ConvertName(string name) => JsonNamingPolicy.KebabCaseLower.ConvertName(name);
    }
}
