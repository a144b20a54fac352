using Rollaway.Engine;

namespace Rollaway.Desktop.Window;

/// <summary>
/// The window's links to input, UI drawing and audio output: every call into those layers is here,
/// so the window loop stays the same while they grow.
/// </summary>
internal sealed class WindowSubsystems : IDisposable
{
    UiRenderer? _ui;
    RaylibAudioOut? _audio;

    /// <summary>True once a UI renderer draws the scene's canvas (the showcase HUD falls back to overlay text otherwise).</summary>
    public bool DrawsUi => _ui != null;

    /// <summary>After the window opened: the audio device (silent with one warning when none opens) and the UI renderer.</summary>
    public void Start(Runtime runtime, bool withAudio)
    {
        if (withAudio) _audio = RaylibAudioOut.TryStart(runtime);
        try { _ui = new UiRenderer(); }
        catch (Exception e) { Log.Warning($"The UI cannot be drawn: {e.Message}"); }
    }

    /// <summary>Before each frame's tick: mouse and keyboard into the engine's input.</summary>
    public void PollInput(Runtime runtime, int width, int height) => RaylibInput.Poll(runtime, width, height);

    /// <summary>After the tick: feed the audio stream from the mixer.</summary>
    public void UpdateAudio() => _audio?.Update();

    /// <summary>After the 3D pass: the canvas.</summary>
    public void DrawUi(Runtime runtime, int width, int height) => _ui?.Draw(runtime, width, height);

    public void Dispose()
    {
        _audio?.Dispose(); _audio = null;
        _ui?.Dispose(); _ui = null;
    }
}
