using System.Numerics;
using Classic;
using Raylib_cs;
using Rollaway.Desktop.Hosting;
using Rollaway.Desktop.Window;
using Rollaway.Engine;
using Rollaway.Game;
using Rollaway.Game.Bot;

namespace Rollaway.Desktop.Tests;

/// <summary>
/// The classic scene in the real window, driven by real window-system events (X11 focus changes, xdotool
/// key taps, a window manager's close request) under Xvfb.
/// </summary>
public sealed class WindowPlayTests
{
    const string Title = "Rollaway window test";

    static void RequireWindowSystem()
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        Skip.If(!display && !ci, "No X display to open a window on (run under xvfb-run, as scripts/test.sh does).");
        Skip.IfNot(X11.HasXdotool(), "xdotool is not installed.");
    }

    sealed class Session : IDisposable
    {
        public readonly TempDir Dir = new();
        public readonly GameHost Host;
        public readonly GameWindow Window;
        public readonly X11 X = new();
        public readonly nuint Self;

        public Session(int? frameCap, int? deviceMemory = null)
        {
            Host = GameHost.Create(new HostOptions { DataDirectory = Dir.Path, ConsoleLog = false, DeviceMemoryMB = deviceMemory, Seed = deviceMemory != null ? 1 : null });
            Window = new GameWindow(Host);
            Assert.True(Window.Open(540, 960, vsync: false, audio: false, title: Title), "window did not open");
            Assert.True(Host.LoadStartScene());
            Window.FrameCap = frameCap;
            Window.FixedFrameTime = GameHost.HeadlessFrameTime;
            Self = X11.FindWindow(Environment.ProcessId, Title);
            X.Focus(Self);
            Assert.True(StepUntil(() => Window.Focused, 300), "the window never got the focus");
        }

        public Runtime Runtime => Host.Runtime;
        public void Steps(int n) { for (int i = 0; i < n; i++) Assert.True(Window.Step()); }
        public bool StepUntil(Func<bool> condition, int maxFrames)
        {
            for (int i = 0; i < maxFrames && !condition(); i++) Assert.True(Window.Step());
            return condition();
        }

        public void Dispose()
        {
            X.Dispose();
            Window.Dispose();
            Host.Dispose();
            Dir.Dispose();
        }
    }

    [SkippableFact]
    public void Losing_the_focus_pauses_play_and_getting_it_back_leaves_it_paused()
    {
        RequireWindowSystem();
        using var s = new Session(frameCap: 0);
        var actions = s.Runtime.FindFirst<ActionManager>()!;
        s.Steps(30);

        // Swipe up to start, as a player would.
        using (var finger = new InputSimulator(s.Runtime))
        {
            var screen = finger.State.ScreenSize;
            finger.PressAt(new Vector2(screen.X / 2, screen.Y * 0.3f)); s.Steps(1);
            for (int i = 0; i < 6; i++) { finger.MoveBy(new Vector2(0, screen.Y * 0.03f)); s.Steps(1); }
            finger.Release(); s.Steps(1);
        }
        Assert.True(s.StepUntil(() => actions.IsInPlay, 300), "the swipe did not start play");
        s.Steps(60);
        var gm = GameManager.Main!;
        int lives = gm.LifeLeft;
        var ball = gm.PlayerReferences!.PlayerRigidbody!;

        s.X.FocusOtherWindow();
        Assert.True(s.StepUntil(() => !s.Window.Focused, 300), "the window never lost the focus");
        s.Steps(2);
        Assert.True(actions.IsPaused, "focus loss did not pause");
        Assert.Equal(0f, s.Runtime.Time.TimeScale);
        Assert.True(s.Runtime.Find("/Canvas/PausePanel")?.ActiveInHierarchy == true, "the pause screen is not shown");
        Assert.True(s.Runtime.FindFirst<AudioMixerManager>()?.Paused == true, "the pause mix is not on");

        // Five seconds away: nothing moves, no life is lost.
        var where = ball.Position;
        s.Steps(300);
        Assert.Equal(lives, gm.LifeLeft);
        Assert.True(Vector3.Distance(where, ball.Position) < 0.01f, $"the ball moved while away: {where} -> {ball.Position}");

        s.X.Focus(s.Self);
        Assert.True(s.StepUntil(() => s.Window.Focused, 300), "the window never got the focus back");
        s.Steps(120);
        Assert.True(actions.IsPaused, "coming back must leave the game paused until the player resumes");
        Assert.Equal(0f, s.Runtime.Time.TimeScale);

        // The quit buttons' way out: the window loop ends (and the host saves as it closes).
        Application.Quit();
        Assert.False(s.Window.Step());
    }

    /// <summary>
    /// The window's own part of a frame (input poll, audio feed, the 3D pass, the UI, the overlays and the swap)
    /// allocates nothing while the bot rolls down the shipped first level: pieces, coins and labels coming into
    /// view for the first time included. The game tick is left out (the headless allocation test covers it).
    /// This project runs without dynamic PGO, whose re-compiling of hot methods allocates now and then.
    /// </summary>
    [SkippableFact]
    public void Rolling_down_level_one_the_window_allocates_nothing_per_frame()
    {
        RequireWindowSystem();
        using var s = new Session(frameCap: 0, deviceMemory: 8000);
        using var bot = new Autoplayer(s.Runtime, new AutoplayOptions { Levels = 1, MaxAttempts = 1, AttemptTimeLimit = 240 });
        s.Window.BeforeTick = bot.BeforeFrame;
        s.Window.TrackFocus = false; // another test's window taking the focus must not pause this play
        static bool Rolling() => GameManager.Main?.PlayerReferences is { PlayerController.IsStall: false, PlayerTrigger.HasWon: false };
        static bool PartsIn() => GameManager.Main?.CurrentLevel?.SceneObject.GetComponent<ClassicLevelParts>() is { } p
            && (p.midHandle == null || p.midPart != null) && (p.ultraHandle == null || p.ultraPart != null);
        int rolling = 0;
        Assert.True(s.StepUntil(() => (rolling = Rolling() ? rolling + 1 : 0) > 120 && PartsIn() && !s.Runtime.Scenes.HasPendingLoads, 60 * 90),
            "the bot never rolled for two seconds with the detail pieces in");

        // Bytes of the window's parts: from the frame's start to the input poll, and from the tick's end to the swap.
        long window = 0, mark = 0;
        s.Window.AfterPhase = phase =>
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (phase != "tick") window += now - mark;
            mark = now;
        };
        var allocating = new List<string>();
        int measured = 0;
        for (int f = 0; f < 900 && Rolling() && !bot.Finished; f++)
        {
            int scenes = s.Runtime.Scenes.ScenesActivated;
            window = 0;
            mark = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(s.Window.Step());
            if (!Rolling() || s.Runtime.Scenes.ScenesActivated != scenes) continue;
            measured++;
            if (window > 0) allocating.Add($"frame {f}: {window} B");
        }
        Assert.True(measured >= 600, $"only {measured} rolling frames measured");
        Assert.True(s.Window.Renderer.DrawCalls > 0, "nothing was drawn");
        Assert.True(allocating.Count == 0, $"{allocating.Count} of {measured} frames allocated in the window: {string.Join(", ", allocating.Take(12))}");
    }

    [SkippableFact]
    public void The_games_frame_rate_setting_caps_the_window_and_an_untouched_menu_idles()
    {
        RequireWindowSystem();
        using var s = new Session(frameCap: null);
        s.Window.FixedFrameTime = null; // paced as a player's window is
        int before = Application.TargetFrameRate;
        try
        {
            // A key now and then keeps the menu from idling while the caps are checked.
            X11.Key("Shift_L");
            Application.TargetFrameRate = 30;
            s.Steps(2);
            Assert.Equal((30, false), (s.Window.PacedAt, s.Window.VSync));
            // The cap holds: 30 frames take a second or more (a busy machine only makes it longer).
            var clock = System.Diagnostics.Stopwatch.StartNew();
            s.Steps(30);
            Assert.True(clock.Elapsed.TotalSeconds >= 0.9, $"30 frames at a cap of 30 took {clock.Elapsed.TotalSeconds:0.00} s");

            // No setting: vsync, with the display's rate (Xvfb reports none: 60) as the cap.
            X11.Key("Shift_L");
            Application.TargetFrameRate = -1;
            s.Steps(2);
            Assert.True(s.Window.VSync);
            Assert.InRange(s.Window.PacedAt, 24, 500);

            // Nobody touches the menu: it drops to the idle rate.
            Application.TargetFrameRate = 60;
            clock.Restart();
            while (!s.Window.Idling && clock.Elapsed.TotalSeconds < 60) s.Steps(1);
            Assert.True(s.Window.Idling, "the untouched menu never idled");
            Assert.Equal(GameWindow.IdleFrameRate, s.Window.PacedAt);
            X11.Key("Shift_L"); // any key brings the full rate back
            s.Steps(2);
            Assert.Equal((false, 60), (s.Window.Idling, s.Window.PacedAt));
        }
        finally { Application.TargetFrameRate = before; }
    }

    [SkippableFact]
    public unsafe void Key_taps_shorter_than_a_frame_count_at_five_frames_per_second()
    {
        RequireWindowSystem();
        using var s = new Session(frameCap: 5); // 200 ms frames: every xdotool tap lands inside one
        s.Steps(3);
        var input = InputState.Of(s.Runtime);

        Assert.False(s.Window.ShowsFps);
        X11.Key("F9");
        s.Steps(2);
        Assert.True(s.Window.ShowsFps, "F9 tap was dropped");

        int escapes = 0;
        X11.Key("Escape");
        for (int i = 0; i < 3; i++) { s.Steps(1); if (input.GetKeyDown(Key.Escape)) escapes++; }
        Assert.Equal(1, escapes);

        // F12 with the FPS counter showing: the picture has no counter, the toast is on screen but not in it.
        X11.Key("F12");
        s.Steps(2);
        var shots = Directory.GetFiles(Path.Combine(s.Dir.Path, "screenshots"), "*.png");
        Assert.Single(shots);
        Assert.Equal("Screenshot saved", s.Window.Toast);
        var image = Raylib.LoadImage(shots[0]);
        try
        {
            var pixels = Raylib.LoadImageColors(image);
            try
            {
                int green = 0;
                for (int y = image.Height - 70; y < image.Height; y++)
                    for (int x = 0; x < 160; x++)
                    {
                        var c = pixels[y * image.Width + x];
                        if (c.R < 40 && c.G > 200 && c.B < 80) green++;
                    }
                Assert.True(green == 0, $"the FPS counter is in the screenshot ({green} green pixels)");
            }
            finally { Raylib.UnloadImageColors(pixels); }
        }
        finally { Raylib.UnloadImage(image); }
    }

    [SkippableFact]
    public void Closing_the_window_saves_and_exits_cleanly_with_a_quiet_console()
    {
        RequireWindowSystem();
        using var dir = new TempDir();
        var psi = new System.Diagnostics.ProcessStartInfo(Rollaway.Executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--data-dir", dir.Path }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            var window = X11.FindWindow(p.Id, "Rollaway");
            Thread.Sleep(1500); // let it run a little
            using var x = new X11();
            x.RequestClose(window);
            Assert.True(p.WaitForExit(60_000), "the game did not exit after the close request");
        }
        finally { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        Assert.Equal(0, p.ExitCode);
        var log = File.ReadAllText(Path.Combine(dir.Path, GameHost.LogFileName));
        Assert.Contains("Window closed: saving and quitting.", log);
        Assert.True(File.Exists(Path.Combine(dir.Path, "prefs.json")), "the store was not saved");
        // A player's console: warnings and errors only, the detail stays in the log file.
        Assert.Equal("", stdout.Result.Trim());
        foreach (var line in stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            Assert.True(line.StartsWith("[warn] ") || line.StartsWith("[error] "), $"console line that is not a warning or error: {line}");
        Assert.Contains($"Scene \"{GameHost.StartScene}\" opened.", log);
    }
}
