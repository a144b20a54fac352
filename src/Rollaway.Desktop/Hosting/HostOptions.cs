namespace Rollaway.Desktop.Hosting;

/// <summary>Everything the command line can set for one run of the game.</summary>
public sealed record HostOptions
{
    public string DataDirectory { get; init; } = Rollaway.Engine.Device.DefaultDataDirectory();
    /// <summary>Folder holding scenes/, resources/...; found next to the executable or above it when not set.</summary>
    public string? ContentDirectory { get; init; }
    public int? DeviceMemoryMB { get; init; }
    public bool Offline { get; init; }
    public bool Development { get; init; }
    public string? Scene { get; init; }
    public string? ScreenshotPath { get; init; }
    public int? Frames { get; init; }
    public bool Headless { get; init; }
    /// <summary>Window size in pixels (portrait by default).</summary>
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    /// <summary>Write log lines to the console too.</summary>
    public bool ConsoleLog { get; init; } = true;
}
