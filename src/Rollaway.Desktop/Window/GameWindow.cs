using Raylib_cs;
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
    bool _focused = true, _open;
    string? _pendingScreenshot;

    public int Frame { get; private set; }
    /// <summary>Fixed frame time (screenshot runs), or null for the real frame time.</summary>
    public float? FixedFrameTime { get; set; }
    /// <summary>Report focus changes to the game as going to the background and back.</summary>
    public bool TrackFocus { get; set; } = true;
    public RaylibRenderer Renderer => _renderer ?? throw new InvalidOperationException("The window is not open.");
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public float Fps => _overlays?.Fps ?? 0;

    /// <summary>Runs before each frame's tick, after the input poll (the playing bot drives input here).</summary>
    public Action? BeforeTick { get; set; }
    readonly ScreenShake _shake = new();

    public GameWindow(GameHost host)
    {
        _host = host;
        Rollaway.Services.Haptics.Haptics.Vibrated += _shake.Start;
    }

    /// <summary>Opens the window. False (with the reason logged) when no display can be opened.</summary>
    public bool Open(int width, int height, bool vsync = true, bool audio = true, string title = "Rollaway")
    {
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
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(270, 480);
        _renderer = new RaylibRenderer();
        _overlays = new Overlays();
        _subsystems.Start(_host.Runtime, audio);
        return true;
    }

    /// <summary>Saves the next drawn frame as a PNG (written before that frame is shown).</summary>
    public void RequestScreenshot(string path) => _pendingScreenshot = path;

    /// <summary>Runs one frame. False when the window was closed or the game asked to quit.</summary>
    public bool Step()
    {
        if (!_open) return false;
        if (Raylib.WindowShouldClose() || _host.Runtime.QuitRequested) return false;
        var runtime = _host.Runtime;
        HandleKeys();
        if (TrackFocus)
        {
            bool focused = Raylib.IsWindowFocused();
            if (focused != _focused) { _focused = focused; runtime.SetApplicationPaused(!focused); }
        }
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        _subsystems.PollInput(runtime, w, h);
        BeforeTick?.Invoke();
        float real = Raylib.GetFrameTime();
        runtime.Tick(FixedFrameTime ?? real);
        _renderer!.CameraJitter = _shake.Offset(real);
        _subsystems.UpdateAudio();
        _overlays!.CountFrame(real);

        Raylib.BeginDrawing();
        _renderer!.DrawScene(runtime, w, h);
        _subsystems.DrawUi(runtime, w, h);
        _overlays.Draw(w, h);
        if (_pendingScreenshot != null)
        {
            Rlgl.DrawRenderBatchActive();
            SaveScreen(_pendingScreenshot);
            _pendingScreenshot = null;
        }
        Raylib.EndDrawing();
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
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) Raylib.ToggleBorderlessWindowed();
        if (Raylib.IsKeyPressed(KeyboardKey.F9)) _overlays!.ShowFps = !_overlays.ShowFps;
        if (Raylib.IsKeyPressed(KeyboardKey.F1) && Device.IsDevelopmentBuild) _overlays!.ShowLog = !_overlays.ShowLog;
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
            RequestScreenshot(Path.Combine(_host.DataDirectory, "screenshots", $"rollaway-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
    }

    static void SaveScreen(string path)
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
        }
        catch (Exception e) { Log.Error($"Screenshot failed: {e.Message}"); }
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
