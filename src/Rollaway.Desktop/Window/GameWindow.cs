using Raylib_cs;
using System.Numerics;
using Rollaway.Desktop.Hosting;
using Rollaway.Desktop.Rendering;
using Rollaway.Engine;

namespace Rollaway.Desktop.Window;

/// <summary>
/// The desktop window around a host: input, the frame tick, drawing (scene, UI, overlays), the
/// function keys and screenshots. <see cref="Step"/> runs one frame, so tests and benchmarks can drive it.
/// </summary>
public sealed class GameWindow : IDisposable
{
    readonly GameHost _host;
    readonly WindowSubsystems _subsystems = new();
    RaylibRenderer? _renderer;
    Overlays? _overlays;
    bool _focused = true, _open, _vsync;
    int _appliedCap = int.MinValue;
    string? _pendingScreenshot;

    public int Frame { get; private set; }
    /// <summary>Fixed frame time (screenshot runs), or null for the real frame time.</summary>
    public float? FixedFrameTime { get; set; }
    /// <summary>Report focus changes to the game as going to the background and back.</summary>
    public bool TrackFocus { get; set; } = true;
    /// <summary>Frame cap from the command line (0: uncapped); null follows the game's frame-rate setting.</summary>
    public int? FrameCap { get; set; }
    /// <summary>Frames per second the window is paced at now (0: uncapped).</summary>
    public int PacedAt => _appliedCap;
    public bool VSync => _vsync;
    /// <summary>True while the window has the keyboard focus (as last reported by the window system).</summary>
    public bool Focused => _focused;
    public RaylibRenderer Renderer => _renderer ?? throw new InvalidOperationException("The window is not open.");
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public float Fps => _overlays?.Fps ?? 0;

    /// <summary>Runs before each frame's tick, after the input poll (the playing bot drives input here).</summary>
    public Action? BeforeTick { get; set; }
    /// <summary>Runs after each part of a frame with its name ("input", "tick", "audio", "scene", "ui", "present"): the benchmark's split of a frame's cost.</summary>
    public Action<string>? AfterPhase { get; set; }
    readonly ScreenShake _shake = new();

    public GameWindow(GameHost host)
    {
        _host = host;
        Rollaway.Services.Haptics.Haptics.Vibrated += _shake.Start;
    }

    /// <summary>
    /// Opens the native window and shows its plain first frame, before any host exists (the game's start sets
    /// its host up meanwhile). False (with the reason logged) when no display can be opened. <see cref="Open"/> takes it over.
    /// </summary>
    public static bool OpenNative(int width, int height, bool vsync = true, string title = "Rollaway")
    {
        if (Raylib.IsWindowReady()) return true;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // The windowing library cannot recover from a missing display; say so before trying.
            Log.Error("No display to open the window on (DISPLAY is not set). Use --headless to run without one.");
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // our own log says what matters (one line for a missing sound card)
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (no display?). Use --headless to run without one.");
            return false;
        }
        ShowLoading();
        // The first call to each of Raylib's native functions binds it, and the binding allocates: bound here,
        // on a worker while the game sets up, so no frame in play binds one (blending, scissors, a first picture).
        System.Threading.Tasks.Task.Run(static () =>
        {
            try { System.Runtime.InteropServices.Marshal.PrelinkAll(typeof(Raylib)); System.Runtime.InteropServices.Marshal.PrelinkAll(typeof(Rlgl)); }
            catch (Exception) { } // a function this library build lacks is bound (and reported) when first called
        });
        return true;
    }

    /// <summary>Opens the window (or takes over the one <see cref="OpenNative"/> opened). False (with the reason logged) when no display can be opened.</summary>
    public bool Open(int width, int height, bool vsync = true, bool audio = true, string title = "Rollaway")
    {
        if (!OpenNative(width, height, vsync, title)) return false;
        _vsync = vsync;
        _open = true;
        if (_shownAt is { } shown) Log.Info($"Window shown {shown:0} ms after start.");
        _shownAt = null;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(270, 480);
        _renderer = new RaylibRenderer();
        _overlays = new Overlays();
        _subsystems.Start(_host.Runtime, audio);
        PaceFrames();
        return true;
    }

    /// <summary>One plain frame in the sky colour before the fonts, the shader and the start scene load, so the window never sits empty.</summary>
    static void ShowLoading()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(158, 230, 250, 255));
        Raylib.EndDrawing();
        _shownAt = SinceStart();
    }

    // When the plain frame was shown; logged once the host (and its log file) is there.
    static double? _shownAt;

    static double SinceStart() => (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>Background windows draw at most this often: the game is paused there anyway.</summary>
    public const int BackgroundFrameRate = 10;
    /// <summary>The menu and the pause screen draw at most this often once nobody has touched anything for <see cref="IdleAfterSeconds"/>,
    /// and at <see cref="DeepIdleFrameRate"/> after <see cref="DeepIdleAfterSeconds"/>: every frame is drawn in full, which costs a
    /// software renderer (virtual displays, machines without a GPU driver) several cores at full rate.</summary>
    public const int IdleFrameRate = 20, DeepIdleFrameRate = 10;
    public const float IdleAfterSeconds = 2f, DeepIdleAfterSeconds = 10f;
    float _sinceInput;
    Vector2 _lastMouse;
    Classic.ActionManager? _actions;

    /// <summary>True while the window draws at the idle rate.</summary>
    public bool Idling { get; private set; }

    // Any mouse, wheel or key activity brings the full frame rate back at once.
    void TrackActivity(float realDelta)
    {
        var mouse = Raylib.GetMousePosition();
        bool active = mouse != _lastMouse || Raylib.GetMouseWheelMove() != 0 || RaylibInput.AnyKeyActivity()
            || Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right)
            || Raylib.IsMouseButtonReleased(MouseButton.Left) || InputState.Of(_host.Runtime).Simulated;
        _lastMouse = mouse;
        _sinceInput = active ? 0 : _sinceInput + realDelta;
        if (!_actions.IsAlive()) _actions = _host.Runtime.FindFirst<Classic.ActionManager>();
        bool idleScreen = _actions != null && (_actions.IsOnMenu || _actions.IsPaused);
        Idling = idleScreen && _sinceInput >= IdleAfterSeconds && FixedFrameTime == null;
    }

    /// <summary>
    /// Frame pacing: the game's frame-rate setting is a cap (vsync off); without one, vsync, capped at the
    /// display's refresh rate (60 if unknown) as well, because vsync is not honoured everywhere (virtual
    /// displays, some drivers) and the game would otherwise draw flat out and keep several cores busy.
    /// </summary>
    void PaceFrames()
    {
        int cap; bool vsync;
        if (FrameCap is { } forced) { cap = Math.Max(0, forced); vsync = false; }
        else if (FixedFrameTime != null) { cap = 0; vsync = false; } // captures, scripted runs and benchmarks run flat out
        else if (Application.TargetFrameRate > 0) { cap = Application.TargetFrameRate; vsync = false; }
        else { cap = DisplayRate(); vsync = true; }
        if (TrackFocus && !_focused && (cap == 0 || cap > BackgroundFrameRate)) cap = BackgroundFrameRate;
        int idle = _sinceInput >= DeepIdleAfterSeconds ? DeepIdleFrameRate : IdleFrameRate;
        if (Idling && (cap == 0 || cap > idle)) cap = idle;
        if (vsync != _vsync)
        {
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _vsync = vsync;
        }
        if (cap != _appliedCap) { Raylib.SetTargetFPS(cap); _appliedCap = cap; }
    }

    static int DisplayRate()
    {
        int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return rate is >= 24 and <= 500 ? rate : 60;
    }

    /// <summary>The window's icon: the player's ball as the game paints it (the first ball before a scene has one).</summary>
    public unsafe void SetIcon()
    {
        if (!_open) return;
        var look = _host.Runtime.FindFirst<Rollaway.Game.BallsManager>(includeInactive: true) is { } balls
            ? balls.SelectedBallSprite ?? (balls.AllBalls.Count > 0 ? balls.AllBalls[0].Icon : null)
            : null;
        look ??= new Rollaway.Game.BallIcon { Color = new Rollaway.Engine.Color(1f, 0.435f, 0.38f), Pattern = Rollaway.Engine.Rendering.TexturePattern.Stripes };
        const int size = 64;
        var rgba = Rollaway.Game.BallIconPainter.Paint(look, size);
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image); // copied by the window system
        }
    }

    /// <summary>Saves the next drawn frame as a PNG (written before that frame is shown).</summary>
    public void RequestScreenshot(string path) => _pendingScreenshot = path;

    /// <summary>Runs one frame. False when the window was closed or the game asked to quit.</summary>
    public bool Step()
    {
        if (!_open) return false;
        if (Raylib.WindowShouldClose())
        {
            Log.Info("Window closed: saving and quitting.");
            return false;
        }
        if (_host.Runtime.QuitRequested) return false;
        var runtime = _host.Runtime;
        RaylibInput.BeginFrame();
        HandleKeys();
        if (TrackFocus)
        {
            bool focused = Raylib.IsWindowFocused();
            if (focused != _focused)
            {
                _focused = focused;
                Log.Info(focused ? "Window got the focus." : "Window lost the focus.");
                // Keys held when the focus went elsewhere never report their release here.
                if (!focused) Engine.InputState.Of(runtime).ReleaseAll();
                runtime.SetApplicationPaused(!focused);
            }
        }
        float real = Raylib.GetFrameTime();
        TrackActivity(real);
        PaceFrames();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        _subsystems.PollInput(runtime, w, h);
        AfterPhase?.Invoke("input");
        BeforeTick?.Invoke();
        runtime.Tick(FixedFrameTime ?? real);
        AfterPhase?.Invoke("tick");
        _renderer!.CameraJitter = _shake.Offset(real);
        _subsystems.UpdateAudio();
        _overlays!.CountFrame(real);
        AfterPhase?.Invoke("audio");

        Raylib.BeginDrawing();
        _renderer!.DrawScene(runtime, w, h);
        AfterPhase?.Invoke("scene");
        _subsystems.DrawUi(runtime, w, h);
        AfterPhase?.Invoke("ui");
        // The picture is the game as the player sees it: taken before the FPS counter, the log viewer and the toast.
        if (_pendingScreenshot != null)
        {
            Rlgl.DrawRenderBatchActive();
            if (SaveScreen(_pendingScreenshot)) _overlays.ShowToast("Screenshot saved");
            _pendingScreenshot = null;
        }
        _overlays.Draw(w, h);
        Raylib.EndDrawing();
        AfterPhase?.Invoke("present");
        if (Frame == 0) Log.Info($"First frame {SinceStart():0} ms after start.");
        Frame++;
        return true;
    }

    /// <summary>Runs until closed (or for <paramref name="frames"/> frames). Returns the exit code.</summary>
    public int Run(int? frames = null, string? screenshotPath = null)
    {
        while (frames == null || Frame < frames)
        {
            if (screenshotPath != null && frames != null && Frame == frames - 1) RequestScreenshot(screenshotPath);
            if (!Step()) break;
        }
        if (screenshotPath != null && frames == null) { RequestScreenshot(screenshotPath); Step(); }
        return 0;
    }

    void HandleKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (RaylibInput.WasPressed(KeyboardKey.F11) || (alt && RaylibInput.WasPressed(KeyboardKey.Enter))) Raylib.ToggleBorderlessWindowed();
        if (RaylibInput.WasPressed(KeyboardKey.F9)) _overlays!.ShowFps = !_overlays.ShowFps;
        if (RaylibInput.WasPressed(KeyboardKey.F1) && Device.IsDevelopmentBuild) _overlays!.ShowLog = !_overlays.ShowLog;
        if (RaylibInput.WasPressed(KeyboardKey.F12))
            RequestScreenshot(Path.Combine(_host.DataDirectory, "screenshots", $"rollaway-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
    }

    /// <summary>True while the FPS counter shows (F9).</summary>
    public bool ShowsFps => _overlays?.ShowFps ?? false;
    /// <summary>The toast on screen now, if any.</summary>
    public string? Toast => _overlays?.Toast;

    static bool SaveScreen(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"Screenshot saved: {full}");
            else Log.Error($"Screenshot could not be written: {full}");
            return ok;
        }
        catch (Exception e) { Log.Error($"Screenshot failed: {e.Message}"); return false; }
    }

    public void Dispose()
    {
        Rollaway.Services.Haptics.Haptics.Vibrated -= _shake.Start;
        if (!_open) return;
        _subsystems.Dispose();
        _renderer?.Dispose();
        Raylib.CloseWindow();
        _open = false;
    }
}

/// <summary>A vibration request shown as a short shake of the camera.</summary>
internal sealed class ScreenShake
{
    float _left;
    readonly Random _random = new(5);

    public void Start(long milliseconds) => _left = Math.Clamp(milliseconds / 1000f, 0f, 0.6f);

    public System.Numerics.Vector3 Offset(float dt)
    {
        if (_left <= 0) return System.Numerics.Vector3.Zero;
        _left -= dt;
        float a = Classic.Settings.ReduceMotion ? 0.02f : 0.08f;
        return new((float)(_random.NextDouble() * 2 - 1) * a, (float)(_random.NextDouble() * 2 - 1) * a, 0);
    }
}
