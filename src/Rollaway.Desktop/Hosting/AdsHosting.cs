using Rollaway.Engine;
using Rollaway.Services.Ads;
using Rollaway.Services.Consent;
using Rollaway.Services.Network;

namespace Rollaway.Desktop.Hosting;

/// <summary>
/// Sets up the local ad network, consent service and connectivity probe of a run from the ads script
/// (content/config/ads.json, then ads.json in the data folder) and the command line, registered with
/// the host's runtime so two hosts in one process never share a network, a consent answer or a probe.
/// </summary>
public static class AdsHosting
{
    public static void Configure(Runtime runtime, HostOptions options, string? contentDirectory, string dataDirectory)
    {
        var services = runtime.Services;
        var script = AdsScript.Load(contentDirectory, dataDirectory);
        if (options.AdsFill is { } fill) script.Fill = fill;
        if (options.Consent is { } consent) script.Consent = consent;
        if (options.ProbeUrl is { } url) script.ProbeUrl = url;
        var network = new AdNetwork(script);
        // Headless runs (tests, the bot, the soak) repeat exactly: the network's latency and the consent
        // service's answers follow the game's own clock instead of the wall clock and a worker thread.
        if (options.Headless) network.Scheduler = GameClockScheduler.Schedule;
        services.Set(network);
        services.Set(new ConsentService(script.Consent, dataDirectory, options.Headless ? GameClockScheduler.Schedule : null));
        // --offline: the device is unreachable and no probe is ever sent.
        IProbeTransport probe;
        if (script.ProbeUrl != null && Application.TryParseWebAddress(script.ProbeUrl, out var address))
            probe = new HttpProbe(address, TimeSpan.FromSeconds(script.ProbeTimeoutSeconds));
        else
        {
            if (script.ProbeUrl != null) Log.Warning($"Probe address \"{script.ProbeUrl}\" is not an http or https address: the in-process probe answers.");
            probe = new InProcessProbe(() => script.ProbeFails);
        }
        services.Set(probe);
        Log.Info($"Ads: fill {script.Fill}, consent {script.Consent}, probe {(probe is HttpProbe h ? h.Address.ToString() : "in-process")}.");
    }

    /// <summary>Closes the probe of <paramref name="runtime"/> and forgets its ads services.</summary>
    public static void Reset(Runtime runtime)
    {
        var services = runtime.Services;
        if (services.Get<IProbeTransport>() is IDisposable d) d.Dispose();
        services.Set<AdNetwork>(null);
        services.Set<ConsentService>(null);
        services.Set<IProbeTransport>(null);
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

/// <summary>Answers of the local ad network after a delay in the current runtime's unscaled time, at the end of a frame.</summary>
internal sealed class GameClockScheduler : IRuntimeSystem
{
    readonly Runtime _runtime;
    readonly List<(float Due, long Order, Action Action)> _pending = new();
    readonly object _gate = new();
    long _order;

    GameClockScheduler(Runtime runtime) { _runtime = runtime; }

    public static void Schedule(Action action, double seconds)
    {
        var rt = Runtime.Current;
        if (rt == null) { action(); return; }
        var s = rt.GetOrAddSystem(static r => new GameClockScheduler(r));
        lock (s._gate) s._pending.Add((rt.Time.UnscaledTime + (float)Math.Max(0, seconds), s._order++, action));
    }

    // Checked every frame while anything waits (an ad's timer runs for seconds): no LINQ, no closures.
    readonly List<(float Due, long Order, Action Action)> _due = new();
    static readonly Comparison<(float Due, long Order, Action Action)> DueOrder =
        static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order);

    public void EndOfFrame()
    {
        var due = _due;
        lock (_gate)
        {
            if (_pending.Count == 0) return;
            float now = _runtime.Time.UnscaledTime + 1e-6f;
            for (int i = 0; i < _pending.Count; i++) if (_pending[i].Due <= now) due.Add(_pending[i]);
            if (due.Count == 0) return;
            int kept = 0;
            for (int i = 0; i < _pending.Count; i++) if (_pending[i].Due > now) _pending[kept++] = _pending[i];
            _pending.RemoveRange(kept, _pending.Count - kept);
        }
        if (due.Count > 1) due.Sort(DueOrder);
        try { foreach (var p in due) p.Action(); }
        finally { due.Clear(); }
    }
}
