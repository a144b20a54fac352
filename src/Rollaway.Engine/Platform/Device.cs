namespace Rollaway.Engine;

public enum Reachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Opens an address in the system (the desktop's standard opener); tests record calls.</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}

/// <summary>
/// What the game may ask of the device. Every value can be overridden from the command line and in
/// tests, so quality tiers and network states can be tried on one machine. Each runtime has its
/// own (see <see cref="Device"/> for the static view of the current one).
/// </summary>
public sealed class DeviceInfo
{
    int? _memoryOverride;

    /// <summary>System memory in MB (overridable with --device-memory).</summary>
    public int SystemMemoryMB
    {
        get => _memoryOverride ?? (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        set => _memoryOverride = value;
    }

    public void ResetMemoryOverride() => _memoryOverride = null;

    public string OperatingSystem { get; set; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public string AppVersion { get; set; } = typeof(Device).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    public Reachability InternetReachability { get; set; } = Reachability.ReachableViaLocalAreaNetwork;
    /// <summary>Development build: off unless --dev is given (players get the release behaviour).</summary>
    public bool IsDevelopmentBuild { get; set; }
    /// <summary>Headless runs have no window, no audio device and no renderer.</summary>
    public bool IsHeadless { get; set; }
    public string DataDirectory { get; set; } = Device.DefaultDataDirectory();
    public IUrlOpener? UrlOpener { get; set; }
}

/// <summary>The current runtime's <see cref="DeviceInfo"/>, for the game's code.</summary>
public static class Device
{
    static DeviceInfo Read => ServiceContainer.Current.GetOrAdd(static () => new DeviceInfo());
    static DeviceInfo Write => ServiceContainer.ForWriting.GetOrAdd(static () => new DeviceInfo());

    /// <summary>System memory in MB (overridable with --device-memory).</summary>
    public static int SystemMemoryMB { get => Read.SystemMemoryMB; set => Write.SystemMemoryMB = value; }

    public static void ResetMemoryOverride() => Write.ResetMemoryOverride();

    public static string OperatingSystem { get => Read.OperatingSystem; set => Write.OperatingSystem = value; }
    public static string AppVersion { get => Read.AppVersion; set => Write.AppVersion = value; }
    public static Reachability InternetReachability { get => Read.InternetReachability; set => Write.InternetReachability = value; }
    /// <summary>Development build: off unless --dev is given (players get the release behaviour).</summary>
    public static bool IsDevelopmentBuild { get => Read.IsDevelopmentBuild; set => Write.IsDevelopmentBuild = value; }
    /// <summary>Headless runs have no window, no audio device and no renderer.</summary>
    public static bool IsHeadless { get => Read.IsHeadless; set => Write.IsHeadless = value; }
    public static string DataDirectory { get => Read.DataDirectory; set => Write.DataDirectory = value; }
    public static IUrlOpener? UrlOpener { get => Read.UrlOpener; set => Write.UrlOpener = value; }

    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "rollaway");
    }
}
