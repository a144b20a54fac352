namespace Rollaway.Engine;

public enum Reachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Opens an address in the system (the desktop's standard opener); tests record calls.</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}

/// <summary>
/// What the game may ask of the device. Every value can be overridden from the command line and in
/// tests, so quality tiers and network states can be tried on one machine.
/// </summary>
public static class Device
{
    static int? _memoryOverride;

    /// <summary>System memory in MB (overridable with --device-memory).</summary>
    public static int SystemMemoryMB
    {
        get => _memoryOverride ?? (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        set => _memoryOverride = value;
    }

    public static void ResetMemoryOverride() => _memoryOverride = null;

    public static string OperatingSystem { get; set; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public static string AppVersion { get; set; } = typeof(Device).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    public static Reachability InternetReachability { get; set; } = Reachability.ReachableViaLocalAreaNetwork;
    /// <summary>Development build: off unless --dev is given (players get the release behaviour).</summary>
    public static bool IsDevelopmentBuild { get; set; }
    /// <summary>Headless runs have no window, no audio device and no renderer.</summary>
    public static bool IsHeadless { get; set; }
    public static string DataDirectory { get; set; } = DefaultDataDirectory();
    public static IUrlOpener? UrlOpener { get; set; }

    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "rollaway");
    }
}
