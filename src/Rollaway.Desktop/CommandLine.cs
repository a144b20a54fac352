using System.CommandLine;
using System.Globalization;
using Rollaway.Desktop.Hosting;
using Rollaway.Engine;
using Rollaway.Game.Bot;

namespace Rollaway.Desktop;

/// <summary>The `rollaway` command line: the game, headless runs, content checks and the settings store.</summary>
public static class CommandLine
{
    public const int UsageError = 2;

    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null, bool checkHeadlessIsolation = false)
    {
        var output = stdout ?? Console.Out;
        var error = stderr ?? Console.Error;

        var dataDir = new Option<string>("--data-dir") { Description = "Folder for settings, logs and screenshots", Recursive = true, DefaultValueFactory = _ => Device.DefaultDataDirectory() };
        var memory = new Option<int?>("--device-memory") { Description = "Pretend the device has this much memory (MB)" };
        var offline = new Option<bool>("--offline") { Description = "Pretend there is no internet connection" };
        var dev = new Option<bool>("--dev") { Description = "Development build: log viewer (F1), test ads, analytics only logged" };
        var scene = new Option<string?>("--scene") { Description = $"Scene to open (default {GameHost.StartScene})" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG and exit" };
        var frames = new Option<int?>("--frames") { Description = "Run this many frames and exit (headless runs default to 600)" };
        var headless = new Option<bool>("--headless") { Description = "No window, no audio device; fixed 1/60 s frames" };
        var size = new Option<string?>("--size") { Description = "Window size WIDTHxHEIGHT (default 540x960)" };
        var content = new Option<string?>("--content") { Description = "Content folder (default: the shipped one)", Recursive = true };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the playing bot play (through input only)" };
        var levels = new Option<int?>("--levels") { Description = "With --autoplay: levels to win before exiting (default 1)" };
        var plan = new Option<AttemptPlan?>("--autoplay-plan") { Description = "With --autoplay: Win (default), FallUntilLost, PauseAndResume or Retry for every attempt" };
        var seed = new Option<int?>("--seed") { Description = "Seed for the game's random choices" };
        var remoteConfig = new Option<string?>("--remote-config") { Description = "Fetch remote configuration from this HTTP address" };
        var update = new Option<string?>("--update") { Description = "What the store's update check answers: available, none or error (default: content/config/store.json)" };
        update.AcceptOnlyFromAmong("available", "none", "error");

        var root = new RootCommand("Rollaway: steer a rolling ball down long courses.");
        foreach (var o in new Option[] { dataDir, memory, offline, dev, scene, screenshot, frames, headless, size, content, autoplay, levels, plan, seed, remoteConfig, update }) root.Options.Add(o);
        root.SetAction(parse =>
        {
            var options = new HostOptions
            {
                DataDirectory = parse.GetValue(dataDir)!,
                ContentDirectory = parse.GetValue(content),
                DeviceMemoryMB = parse.GetValue(memory),
                Offline = parse.GetValue(offline),
                Development = parse.GetValue(dev),
                Scene = parse.GetValue(scene),
                ScreenshotPath = parse.GetValue(screenshot),
                Frames = parse.GetValue(frames),
                Headless = parse.GetValue(headless),
                Seed = parse.GetValue(seed),
                RemoteConfigUrl = parse.GetValue(remoteConfig),
                AutoplayLevels = parse.GetValue(autoplay) ? Math.Max(1, parse.GetValue(levels) ?? 1) : null,
                AutoplayPlan = parse.GetValue(plan),
                UpdateAnswer = parse.GetValue(update),
            };
            if (parse.GetValue(levels) != null && !parse.GetValue(autoplay)) { error.WriteLine("--levels goes with --autoplay."); return UsageError; }
            if (options.RemoteConfigUrl != null && !Application.TryParseWebAddress(options.RemoteConfigUrl, out _)) { error.WriteLine("--remote-config expects an http or https address."); return UsageError; }
            if (options.Frames is < 0) { error.WriteLine("--frames must be 0 or more."); return UsageError; }
            if (parse.GetValue(size) is { } s)
            {
                if (!TryParseSize(s, out var w, out var h)) { error.WriteLine($"--size expects WIDTHxHEIGHT, got \"{s}\"."); return UsageError; }
                options = options with { WindowWidth = w, WindowHeight = h };
            }
            if (options.Headless)
            {
                if (options.ScreenshotPath != null) { error.WriteLine("--screenshot needs the window; it cannot be used with --headless."); return UsageError; }
                var code = options.AutoplayLevels != null ? AutoplayRunner.RunHeadless(options, output) : GameHost.RunHeadless(options);
                // Headless runs must work on machines without a display or sound card: the native window
                // library is never loaded (its managed wrapper may be, by type scans of the content loader).
                if (checkHeadlessIsolation && NativeWindowLibraryLoaded())
                {
                    error.WriteLine("Headless run loaded the window library.");
                    return 1;
                }
                return code;
            }
            return WindowApp.Run(options, output);
        });

        var soakAttempts = new Option<int>("--attempts") { Description = "Attempts to play", Required = true };
        var soakSeed = new Option<int>("--seed") { Description = "Seed for the plans and the game's random choices", DefaultValueFactory = _ => 1 };
        var soak = new Command("soak", "Headless endurance run: the bot plays many attempts and checks errors, leaks and the store (JSON report; without --data-dir it plays in a fresh temporary folder)") { soakAttempts, soakSeed };
        soak.SetAction(p =>
        {
            if (p.GetValue(soakAttempts) < 1) { error.WriteLine("--attempts must be 1 or more."); return UsageError; }
            // Without --data-dir the soak plays in a fresh folder: it never touches the player's progress.
            var dir = p.GetResult(dataDir) is { Implicit: false } ? p.GetValue(dataDir) : null;
            return SoakRunner.Run(new SoakOptions { Attempts = p.GetValue(soakAttempts), Seed = p.GetValue(soakSeed), DataDirectory = dir, ContentDirectory = p.GetValue(content) }, output, error);
        });
        root.Subcommands.Add(soak);

        var contentCmd = new Command("content", "Work with the game's content files");
        var check = new Command("check", "Load and check every scene and template we ship");
        check.SetAction(parse => HostServices.CheckContent(parse.GetValue(content) ?? GameHost.FindContentDirectory(), output, error));
        contentCmd.Subcommands.Add(check);
        root.Subcommands.Add(contentCmd);

        var analytics = new Command("analytics", "Look at the analytics events this machine recorded");
        var summary = new Command("summary", "Event counts by name");
        summary.SetAction(p => Rollaway.Services.Analytics.AnalyticsCli.Summary(p.GetValue(dataDir)!, output));
        var last = new Option<int>("--last") { Description = "How many of the latest events", DefaultValueFactory = _ => 20 };
        var events = new Command("events", "The latest events") { last };
        events.SetAction(p => Rollaway.Services.Analytics.AnalyticsCli.Events(p.GetValue(dataDir)!, Math.Max(1, p.GetValue(last)), output));
        analytics.Subcommands.Add(summary);
        analytics.Subcommands.Add(events);
        root.Subcommands.Add(analytics);

        var prefs = new Command("prefs", "Read and change the saved settings and progress");
        var keyArg = new Argument<string>("KEY");
        var valueArg = new Argument<string>("VALUE");
        var list = new Command("list", "List every key with its value");
        list.SetAction(p => HostServices.RunPrefs(p.GetValue(dataDir)!, "list", null, null, output, error));
        var get = new Command("get", "Print one value") { keyArg };
        get.SetAction(p => HostServices.RunPrefs(p.GetValue(dataDir)!, "get", p.GetValue(keyArg), null, output, error));
        var setKey = new Argument<string>("KEY");
        var set = new Command("set", "Set a value (integers and decimals keep their type)") { setKey, valueArg };
        set.SetAction(p => HostServices.RunPrefs(p.GetValue(dataDir)!, "set", p.GetValue(setKey), p.GetValue(valueArg), output, error));
        var delKey = new Argument<string>("KEY");
        var delete = new Command("delete", "Remove a key") { delKey };
        delete.SetAction(p => HostServices.RunPrefs(p.GetValue(dataDir)!, "delete", p.GetValue(delKey), null, output, error));
        foreach (var c in new[] { list, get, set, delete }) prefs.Subcommands.Add(c);
        root.Subcommands.Add(prefs);

        var result = root.Parse(args);
        var config = new InvocationConfiguration { Output = output, Error = error };
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine(e.Message);
            error.WriteLine();
            // Usage of the command the user was typing.
            result.RootCommandResult.Command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = error, Error = error });
            return UsageError;
        }
        return result.Invoke(config);
    }

    static bool NativeWindowLibraryLoaded()
    {
        try
        {
            foreach (System.Diagnostics.ProcessModule m in System.Diagnostics.Process.GetCurrentProcess().Modules)
                if (m.ModuleName.Contains("raylib", StringComparison.OrdinalIgnoreCase)) return true;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { }
        return false;
    }

    static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        var parts = s.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192;
    }
}
