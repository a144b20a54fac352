namespace Rollaway.Services.Analytics;

/// <summary>What the dependency check answers.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>Settings of the local analytics, remote-config and push service.</summary>
public sealed class AnalyticsOptions
{
    /// <summary>Where analytics.db, the push token and the local remote-config override live.</summary>
    public string DataDirectory { get; set; } = Rollaway.Engine.Device.DataDirectory;
    /// <summary>The content folder holding config/remote-config.json; found next to the app when null.</summary>
    public string? ContentDirectory { get; set; }
    /// <summary>An HTTP address serving the remote values (--remote-config URL); replaces the files when set.</summary>
    public string? RemoteConfigUrl { get; set; }
    public TimeSpan HttpTimeout { get; set; } = TimeSpan.FromSeconds(3);
    /// <summary>What the dependency check reports; anything but Available leaves the game uninitialised.</summary>
    public DependencyStatus DependencyStatus { get; set; } = DependencyStatus.Available;
    /// <summary>When set the dependency check fails with this error instead of answering.</summary>
    public string? DependencyError { get; set; }
    /// <summary>When set the dependency check answers only once this task has finished (tests hold it back).</summary>
    public Task? DependencyGate { get; set; }
    /// <summary>How long the dependency check takes on its worker thread.</summary>
    public TimeSpan DependencyDelay { get; set; } = TimeSpan.FromMilliseconds(20);
    /// <summary>Fetches beyond this many per minute are throttled.</summary>
    public int MaxFetchesPerMinute { get; set; } = 5;
    /// <summary>Events kept in memory while the database cannot be written; beyond it they are dropped.</summary>
    public int MaxPendingEvents { get; set; } = 10_000;
    /// <summary>Pause between attempts to reach a locked database.</summary>
    public TimeSpan RetryInterval { get; set; } = TimeSpan.FromMilliseconds(250);
    /// <summary>Stamps events and fetch times; the runtime's clock, so tests can move it.</summary>
    public TimeProvider Clock { get; set; } = Rollaway.Engine.Runtime.Current?.Clock ?? TimeProvider.System;

    /// <summary>Options from the environment: ROLLAWAY_ANALYTICS_DEPENDENCY (a status name, or "error:TEXT") and
    /// ROLLAWAY_REMOTE_CONFIG (an HTTP address).</summary>
    public static AnalyticsOptions FromEnvironment()
    {
        var o = new AnalyticsOptions();
        var dep = Environment.GetEnvironmentVariable("ROLLAWAY_ANALYTICS_DEPENDENCY");
        if (!string.IsNullOrWhiteSpace(dep))
        {
            if (dep.StartsWith("error:", StringComparison.OrdinalIgnoreCase)) o.DependencyError = dep[6..];
            else if (Enum.TryParse<DependencyStatus>(dep, true, out var s)) o.DependencyStatus = s;
            else o.DependencyStatus = DependencyStatus.UnavailableOther;
        }
        var url = Environment.GetEnvironmentVariable("ROLLAWAY_REMOTE_CONFIG");
        if (!string.IsNullOrWhiteSpace(url)) o.RemoteConfigUrl = url;
        return o;
    }

    internal string? ResolveContentDirectory()
    {
        if (ContentDirectory != null) return ContentDirectory;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                if (Directory.Exists(Path.Combine(c, "config"))) return c;
            }
        }
        return null;
    }
}
