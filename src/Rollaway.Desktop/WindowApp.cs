using Rollaway.Desktop.Hosting;
using Rollaway.Desktop.Window;
using Rollaway.Engine;

namespace Rollaway.Desktop;

/// <summary>The windowed game: a host, its start scene and the window loop. Kept apart so headless runs never load the window code.</summary>
public static class WindowApp
{
    public static int Run(HostOptions options, TextWriter output)
    {
        bool capture = options.ScreenshotPath != null;
        // The host (store, services, the boot scene's files) is set up on a worker while the window opens:
        // the two are most of the wait for the first frame and share nothing.
        UiRenderer.Preload();
        var creating = GameHost.CreateInBackground(options);
        bool shown = GameWindow.OpenNative(options.WindowWidth, options.WindowHeight, vsync: !capture);
        using var host = GameHost.Ready(creating);
        using var window = new GameWindow(host);
        if (!shown || !window.Open(options.WindowWidth, options.WindowHeight, vsync: !capture)) return 1;
        if (!host.LoadStartScene()) return 1;
        // The sounds are made while the boot screen shows rather than on the frame that first plays each one.
        Engine.Audio.AudioClips.PreloadInBackground();
        window.SetIcon();
        window.FrameCap = options.FrameCap;
        if (capture || options.Frames != null)
        {
            // Captures and scripted runs see the same frames whatever the machine's speed, and run as
            // fast as they can unless --fps asks for pacing.
            window.FixedFrameTime = GameHost.HeadlessFrameTime;
            window.TrackFocus = false;
            window.FrameCap ??= 0;
        }
        if (options.AutoplayLevels is { } levels)
        {
            using var bot = AutoplayRunner.Attach(host.Runtime, levels, output, options.AutoplayPlan);
            window.BeforeTick = bot.BeforeFrame;
            // With --frames the bot plays that long (and --screenshot keeps the last frame): handy for pictures of play.
            while ((!bot.Finished || (capture && options.Frames != null)) && (options.Frames == null || window.Frame < options.Frames))
            {
                if (capture && options.Frames is { } n && window.Frame == n - 1) window.RequestScreenshot(options.ScreenshotPath!);
                if (!window.Step()) break;
            }
            return options.Frames != null || bot.AllWon ? 0 : 1;
        }
        return window.Run(options.Frames ?? (capture ? 1 : null), options.ScreenshotPath);
    }
}
