/*
 * Turns command-line arguments into a game run, a headless run or one of the tool subcommands, and
 * into a process exit code. Run declares the options and attaches an action to each command, and
 * only at the end parses the arguments and invokes the chosen action. Malformed values are caught
 * during parsing; clashes between options are caught in the root action, before a window opens.
 * Values that pass end up in one HostOptions record, which is handed to the windowed, headless or
 * bot runner.
 */
using System.CommandLine;
using System.Globalization;
using Rollaway.Desktop.Hosting;
using Rollaway.Engine;
using Rollaway.Game.Bot;

namespace Rollaway.Desktop;

/// <summary>The `rollaway` command line: the game, headless runs, content checks and the settings store.</summary>
public static class CommandLine
{
    /// <summary>
    /// Returned both for arguments that do not parse and for options that do not fit together.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>
    /// Callers may pass their own writers to capture the text; null means the console. The
    /// isolation check has an effect on headless root runs only.
    /// </summary>
    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null, bool checkHeadlessIsolation = false)
    {
        var output = stdout ?? Console.Out;
        var error = stderr ?? Console.Error;

        // Recursive makes the option valid after subcommands too, which is how soak, analytics and
        // prefs can share it. The default folder is looked up only when a value is needed.
        var dataDir = new Option<string>("--data-dir") { Description = "Folder for settings, logs and screenshots", Recursive = true, DefaultValueFactory = _ => Device.DefaultDataDirectory() };
        dataDir.Validators.Add(r => { if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string>())) r.AddError("--data-dir needs a folder."); });
        // Number options yield null when absent, which lets later code tell \"not given\" from a
        // real number.
        var memory = Whole("--device-memory", "Pretend the device has this much memory (MB)", min: 1);
        var offline = new Option<bool>("--offline") { Description = "Pretend there is no internet connection" };
        var dev = new Option<bool>("--dev") { Description = "Development build: log viewer (F1), test ads, analytics only logged" };
        var scene = new Option<string?>("--scene") { Description = $"Scene to open (default {GameHost.StartScene})" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG and exit" };
        var frames = Whole("--frames", "Run this many frames and exit (headless runs default to 600)", min: 0);
        var headless = new Option<bool>("--headless") { Description = "No window, no audio device; fixed 1/60 s frames" };
        var size = new Option<string?>("--size") { Description = "Window size WIDTHxHEIGHT (default 540x960)" };
        var content = new Option<string?>("--content") { Description = "Content folder (default: the shipped one)", Recursive = true };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the playing bot play (through input only)" };
        var levels = Whole("--levels", "With --autoplay: levels to win before exiting (default 1)", min: 1);
        var plan = new Option<AttemptPlan?>("--autoplay-plan")
        {
            Description = "With --autoplay: Win (default), FallUntilLost, PauseAndResume, Retry, Offers, SaveMe or Skip for every attempt",
            CustomParser = r =>
            {
                // The last token is the one read; with no token the empty text fails below and is
                // reported.
                var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                // Enum.TryParse also accepts numbers, so \"1\" would slip through as a plan.
                // IsDefined refuses values without a name and the int test refuses the remaining
                // numbers, while \"win\" passes because case is ignored.
                if (Enum.TryParse<AttemptPlan>(text, ignoreCase: true, out var p) && Enum.IsDefined(p) && !int.TryParse(text, out _)) return p;
                r.AddError($"--autoplay-plan expects one of {string.Join(", ", Enum.GetNames<AttemptPlan>())}, got \"{text}\".");
                return null;
            },
        };
        // The lowest int as minimum means that any int is accepted, negative ones included.
        var seed = Whole("--seed", "Seed for the game's random choices", min: int.MinValue);
        var fps = Whole("--fps", $"Frame cap of the window. By default the game's own frame-rate setting (60 frames per second on devices with 6000 MB or more) is the cap; with none, vsync, capped at the display's refresh rate (60 if unknown). The menu and the pause screen idle at {Window.GameWindow.IdleFrameRate} after {Window.GameWindow.IdleAfterSeconds:0} s without input ({Window.GameWindow.DeepIdleFrameRate} after {Window.GameWindow.DeepIdleAfterSeconds:0} s), a window in the background at {Window.GameWindow.BackgroundFrameRate}. 0: uncapped", min: 0);
        var verbose = new Option<bool>("--verbose") { Description = "Every log line on the console (normally warnings and errors only; the log file in the data folder keeps everything)", Recursive = true };
        var remoteConfig = new Option<string?>("--remote-config") { Description = "Fetch remote configuration from this HTTP address" };
        var update = new Option<string?>("--update") { Description = "What the store's update check answers: available, none or error (default: content/config/store.json)" };
        // Other words are refused while parsing, unlike the ad and consent words, which the root
        // action checks through AdsHosting.
        update.AcceptOnlyFromAmong("available", "none", "error");
        var ads = new Option<string?>("--ads") { Description = "Local ad network: fill (default), nofill, error or slow" };
        var consent = new Option<string?>("--consent") { Description = "Consent: not-required (default), required, obtained, error, no-form, form-error" };
        var probeUrl = new Option<string?>("--probe-url") { Description = "Probe connectivity with an HTTP GET of this address" };

        var root = new RootCommand("Rollaway: steer a rolling ball down long courses.");
        // Options not marked Recursive belong to the root command alone, so soak declares its own
        // --seed and --ads. An option missing from this list would not be recognised.
        foreach (var o in new Option[] { dataDir, memory, offline, dev, scene, screenshot, frames, headless, size, fps, content, autoplay, levels, plan, seed, remoteConfig, verbose, ads, consent, probeUrl, update }) root.Options.Add(o);
        root.SetAction(parse => HostFolder.Guard(error, () =>
        {
            // AutoplayLevels carries two facts: null means no bot, a number means the bot plays
            // that many levels. --autoplay alone gives 1, and --autoplay --levels 3 gives 3.
            var options = new HostOptions
            {
                DataDirectory = parse.GetValue(dataDir)!,
                ContentDirectory = parse.GetValue(content),
                DeviceMemoryMB = parse.GetValue(memory),
                Offline = parse.GetValue(offline),
                Development = parse.GetValue(dev),
                Scene = parse.GetValue(scene),
                Boot = true,
                ScreenshotPath = parse.GetValue(screenshot),
                Frames = parse.GetValue(frames),
                Headless = parse.GetValue(headless),
                Seed = parse.GetValue(seed),
                RemoteConfigUrl = parse.GetValue(remoteConfig),
                AutoplayLevels = parse.GetValue(autoplay) ? parse.GetValue(levels) ?? 1 : null,
                AutoplayPlan = parse.GetValue(plan),
                Verbose = parse.GetValue(verbose),
                FrameCap = parse.GetValue(fps),
                UpdateAnswer = parse.GetValue(update),
            };
            // The test is for null, so --fps 0 counts as given and is refused here as well.
            if (options.Headless && options.FrameCap != null) { error.WriteLine("--fps paces the window; headless runs use fixed 1/60 s frames."); return UsageError; }
            if (!string.IsNullOrWhiteSpace(options.Scene))
            {
                // Said before any window opens: the names to choose from.
                var known = GameHost.KnownScenes(options.ContentDirectory ?? GameHost.FindContentDirectory());
                // An empty list means there is nothing to compare with, so the name is let
                // through. The comparison is case-sensitive.
                if (known.Count > 0 && !known.Contains(options.Scene, StringComparer.Ordinal))
                {
                    error.WriteLine($"Scene \"{options.Scene}\" does not exist. Scenes: {string.Join(", ", known)}.");
                    return UsageError;
                }
            }
            // Parse returns null on success and otherwise the message to print; the out values are
            // copied into the options only after that test.
            if (AdsHosting.Parse(parse.GetValue(ads), parse.GetValue(consent), parse.GetValue(probeUrl), out var adsFill, out var consentScript) is { } adsError) { error.WriteLine(adsError); return UsageError; }
            options = options with { AdsFill = adsFill, Consent = consentScript, ProbeUrl = parse.GetValue(probeUrl) };
            // This has to look at the raw option, because AutoplayLevels is already null when
            // --autoplay is missing.
            if (parse.GetValue(levels) != null && !parse.GetValue(autoplay)) { error.WriteLine("--levels goes with --autoplay."); return UsageError; }
            if (options.RemoteConfigUrl != null && !Application.TryParseWebAddress(options.RemoteConfigUrl, out _)) { error.WriteLine("--remote-config expects an http or https address."); return UsageError; }
            if (options.Frames is < 0) { error.WriteLine("--frames must be 0 or more."); return UsageError; }
            if (parse.GetValue(size) is { } s)
            {
                if (!TryParseSize(s, out var w, out var h)) { error.WriteLine($"--size expects WIDTHxHEIGHT, got \"{s}\"."); return UsageError; }
                // The default window size in the options stays in force unless a valid --size
                // replaces it.
                options = options with { WindowWidth = w, WindowHeight = h };
            }
            if (options.Headless)
            {
                if (options.ScreenshotPath != null) { error.WriteLine("--screenshot needs the window; it cannot be used with --headless."); return UsageError; }
                // The same null test decides between the bot's runner and a plain headless run;
                // both return the exit code.
                var code = options.AutoplayLevels != null ? AutoplayRunner.RunHeadless(options, output) : GameHost.RunHeadless(options);
                // Headless runs must work on machines without a display or sound card: the native window
                // library is never loaded (its managed wrapper may be, by type scans of the content loader).
                if (checkHeadlessIsolation && NativeWindowLibraryLoaded())
                {
                    // Replaces the run's own exit code, so even a successful run ends with 1 when
                    // the library was loaded.
                    error.WriteLine("Headless run loaded the window library.");
                    return 1;
                }
                return code;
            }
            return WindowApp.Run(options, output);
        }));

        var soakAttempts = Whole("--attempts", "Attempts to play", min: 1);
        // Leaving --attempts out is a parse error, so the soak action does not start without it.
        soakAttempts.Required = true;
        var soakSeed = Whole("--seed", "Seed for the plans and the game's random choices (default 1)", min: int.MinValue);
        var soakAds = new Option<string?>("--ads") { Description = "Local ad network: fill (default), nofill, error or slow" };
        var soak = new Command("soak", "Headless endurance run: the bot plays many attempts and checks errors, leaks and the store (JSON report; without --data-dir it plays in a fresh temporary folder)") { soakAttempts, soakSeed, soakAds };
        soak.SetAction(p =>
        {

            // Without --data-dir the soak plays in a fresh folder: it never touches the player's progress.
            var dir = p.GetResult(dataDir) is { Implicit: false } ? p.GetValue(dataDir) : null;
            // Soak offers no consent or probe options, so null is passed for both. Implicit, read
            // just above, is true when the folder came from the default rather than the user, and
            // then the runner gets null.
            if (AdsHosting.Parse(p.GetValue(soakAds), null, null, out var soakFill, out _) is { } adsError) { error.WriteLine(adsError); return UsageError; }
            return HostFolder.Guard(error, () => SoakRunner.Run(new SoakOptions { Attempts = p.GetValue(soakAttempts) ?? 1, Seed = p.GetValue(soakSeed) ?? 1, DataDirectory = dir, ContentDirectory = p.GetValue(content), AdsFill = soakFill }, output, error));
        });
        root.Subcommands.Add(soak);

        var contentCmd = new Command("content", "Work with the game's content files");
        var check = new Command("check", "Load and check every scene and template we ship");
        // --content is recursive, so it works after this subcommand too; without it the shipped
        // folder is looked up.
        check.SetAction(parse => HostServices.CheckContent(parse.GetValue(content) ?? GameHost.FindContentDirectory(), output, error));
        contentCmd.Subcommands.Add(check);
        root.Subcommands.Add(contentCmd);

        var analytics = new Command("analytics", "Look at the analytics events this machine recorded");
        var summary = new Command("summary", "Event counts by name");
        summary.SetAction(p => Rollaway.Services.Analytics.AnalyticsCli.Summary(p.GetValue(dataDir)!, output));
        var last = Whole("--last", "How many of the latest events (default 20)", min: 1);
        var events = new Command("events", "The latest events") { last };
        // Both analytics commands read from the shared --data-dir, so they report on the same
        // folder the game uses by default.
        events.SetAction(p => Rollaway.Services.Analytics.AnalyticsCli.Events(p.GetValue(dataDir)!, p.GetValue(last) ?? 20, output));
        analytics.Subcommands.Add(summary);
        analytics.Subcommands.Add(events);
        root.Subcommands.Add(analytics);

        // The prefs command receives the same option object, since values are looked up by that
        // object and not by its name.
        root.Subcommands.Add(PrefsCommand.Create(dataDir, output, error));

        // Parsing runs the custom parsers and validators above but none of the actions.
        var result = root.Parse(args);
        var config = new InvocationConfiguration { Output = output, Error = error };
        // Parse errors are dealt with here and not left to Invoke, so that messages and usage go
        // to the error writer and the exit code is UsageError.
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine(e.Message);
            error.WriteLine();
            // Usage of the command the user was typing.
            result.RootCommandResult.Command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = error, Error = error });
            return UsageError;
        }
        // Runs the action of the command that was typed and returns its exit code; a plain --help
        // also goes this way.
        return result.Invoke(config);
    }

    /// <summary>A whole-number option whose bad values get a plain message (not a type name).</summary>
    static Option<int?> Whole(string name, string description, int min) => new(name)
    {
        Description = description,
        CustomParser = r =>
        {
            // As with the plan option, the last token counts, and no token becomes empty text that
            // fails to parse.
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            // Only digits with an optional leading sign are allowed, whatever the system's
            // culture: \"-5\" parses, while \"1,000\", \"1.5\" and numbers too large for an int
            // get this message.
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            {
                r.AddError($"{name} expects a whole number, got \"{text}\".");
                return null;
            }
            // --levels 0 gives \"--levels must be 1 or more, got 0.\" The null returned with an
            // error is not used, because Run stops on parse errors.
            if (v < min)
            {
                r.AddError($"{name} must be {min} or more, got {v}.");
                return null;
            }
            return v;
        },
    };

    static bool NativeWindowLibraryLoaded()
    {
        // Looks through the modules loaded into this process. When the system refuses to list
        // them, the answer is false, so the check cannot fail a run on such a platform.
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
        // Both sizes must be plain digits from 64 to 8192. \"540X960\" passes because the text is
        // lowercased first; \"540x\", \"-540x960\" and \"540x960x2\" fail. Use w and h only when
        // the result is true: \"32x960\" returns false but leaves 32 in w.
        w = h = 0;
        var parts = s.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192;
    }
}
