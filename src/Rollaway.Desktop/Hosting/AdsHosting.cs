using Rollaway.Engine;
using Rollaway.Services.Ads;
using Rollaway.Services.Consent;
using Rollaway.Services.Network;

namespace Rollaway.Desktop.Hosting;

/// <summary>
/// Sets up the local ad network, consent service and connectivity probe of a run from the ads script
/// (content/config/ads.json, then ads.json in the data folder) and the command line.
/// </summary>
public static class AdsHosting
{
    public static void Configure(HostOptions options, string? contentDirectory, string dataDirectory)
    {
        var script = AdsScript.Load(contentDirectory, dataDirectory);
        if (options.AdsFill is { } fill) script.Fill = fill;
        if (options.Consent is { } consent) script.Consent = consent;
        if (options.ProbeUrl is { } url) script.ProbeUrl = url;
        AdNetwork.Default = new AdNetwork(script);
        ConsentService.Default = new ConsentService(script.Consent, dataDirectory);
        // --offline: the device is unreachable and no probe is ever sent.
        if (script.ProbeUrl != null && Application.TryParseWebAddress(script.ProbeUrl, out var address))
            NetworkProbe.Default = new HttpProbe(address, TimeSpan.FromSeconds(script.ProbeTimeoutSeconds));
        else
        {
            if (script.ProbeUrl != null) Log.Warning($"Probe address \"{script.ProbeUrl}\" is not an http or https address: the in-process probe answers.");
            NetworkProbe.Default = new InProcessProbe(() => script.ProbeFails);
        }
        Log.Info($"Ads: fill {script.Fill}, consent {script.Consent}, probe {(NetworkProbe.Default is HttpProbe h ? h.Address.ToString() : "in-process")}.");
    }

    public static void Reset()
    {
        if (NetworkProbe.Default is IDisposable d) d.Dispose();
        AdNetwork.ResetDefault();
        ConsentService.ResetDefault();
        NetworkProbe.ResetDefault();
    }

    /// <summary>Reads --ads and --consent values; an error text for a bad one.</summary>
    public static string? Parse(string? ads, string? consent, string? probeUrl, out AdFill? fill, out ConsentScript? consentScript)
    {
        fill = null; consentScript = null;
        if (ads != null)
        {
            if (!AdsScript.TryParseFill(ads, out var f)) return $"--ads expects fill, nofill, error or slow, got \"{ads}\".";
            fill = f;
        }
        if (consent != null)
        {
            if (!AdsScript.TryParseConsent(consent, out var c)) return $"--consent expects required, not-required, obtained, error, no-form or form-error, got \"{consent}\".";
            consentScript = c;
        }
        if (probeUrl != null && !Application.TryParseWebAddress(probeUrl, out _)) return "--probe-url expects an http or https address.";
        return null;
    }
}
