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
    /// <summary>Without a scene asked for, start in the boot scene as a player's launch does; else open the classic scene directly.</summary>
    public bool Boot { get; init; }
    public string? ScreenshotPath { get; init; }
    public int? Frames { get; init; }
    public bool Headless { get; init; }
    /// <summary>Window size in pixels (portrait by default).</summary>
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    /// <summary>Remote configuration fetched from this HTTP address instead of the local files.</summary>
    public string? RemoteConfigUrl { get; init; }
    /// <summary>Seeds the game's random choices (random levels, bonus picks) so runs repeat.</summary>
    public int? Seed { get; init; }
    /// <summary>Let the playing bot play this many levels, then exit.</summary>
    public int? AutoplayLevels { get; init; }
    /// <summary>What the bot does in every attempt (default: plays to win).</summary>
    public Rollaway.Game.Bot.AttemptPlan? AutoplayPlan { get; init; }
    /// <summary>How the local ad network answers (default from the ads script: fill).</summary>
    public Rollaway.Services.Ads.AdFill? AdsFill { get; init; }
    /// <summary>What the local consent service reports (default from the ads script: not required).</summary>
    public Rollaway.Services.Ads.ConsentScript? Consent { get; init; }
    /// <summary>Probe connectivity with an HTTP GET of this address instead of the in-process answer.</summary>
    public string? ProbeUrl { get; init; }
    /// <summary>The store's update check answers this ("available", "none", "error") instead of its settings file.</summary>
    public string? UpdateAnswer { get; init; }
    /// <summary>Write log lines to the console too.</summary>
    public bool ConsoleLog { get; init; } = true;
    /// <summary>Every log line on the console; otherwise only warnings and errors (the log file has everything).</summary>
    public bool Verbose { get; init; }
    /// <summary>Frame cap of the window (0: uncapped); null follows the game's frame-rate setting.</summary>
    public int? FrameCap { get; init; }
    /// <summary>The wall clock of the run (timed rewards, analytics stamps); tests pass a fake one.</summary>
    public TimeProvider? Clock { get; init; }
}
