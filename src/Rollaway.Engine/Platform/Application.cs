namespace Rollaway.Engine;

/// <summary>App-level switches the game sets and the host honours.</summary>
public static class Application
{
    // Per runtime, like the other services: one game setting its frame rate (or touch mode) leaves a
    // game beside it in the same process (tests side by side) alone.
    sealed class Switches { public volatile int TargetFrameRate = -1; public volatile bool MultiTouchEnabled = true; }
    static Switches Read => ServiceContainer.Current.Get<Switches>() ?? Defaults;
    static Switches Write => ServiceContainer.ForWriting.GetOrAdd(static () => new Switches());
    static readonly Switches Defaults = new();

    /// <summary>Frames per second the host aims for; -1 leaves the platform default (vsync).</summary>
    public static int TargetFrameRate { get => Read.TargetFrameRate; set => Write.TargetFrameRate = value; }
    /// <summary>Only one finger is tracked when false.</summary>
    public static bool MultiTouchEnabled { get => Read.MultiTouchEnabled; set => Write.MultiTouchEnabled = value; }
    public static bool IsEditor => false;
    public static string Version => Device.AppVersion;

    public static void Quit() => Runtime.Current?.RequestQuit();

    /// <summary>
    /// Opens an address with the system's standard opener. Addresses come from scene data, so only
    /// absolute http and https addresses are accepted; anything else is refused with a warning.
    /// </summary>
    public static bool OpenURL(string? address)
    {
        if (!TryParseWebAddress(address, out var uri))
        {
            Log.Warning($"Refused to open \"{address}\": only http and https addresses are opened.");
            return false;
        }
        var opener = Device.UrlOpener;
        if (opener == null) { Log.Info($"Open link: {uri}"); return true; }
        try { opener.Open(uri); return true; }
        catch (Exception e) { Log.Warning($"Could not open {uri}: {e.Message}"); return false; }
    }

    public static bool TryParseWebAddress(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }
}
