using Rollaway.Engine;

namespace Rollaway.Desktop.Window;

/// <summary>
/// The window's links to input, UI drawing and audio output: every call into those layers is here,
/// so the window loop stays the same while they grow.
/// </summary>
internal sealed class WindowSubsystems : IDisposable
{
    /// <summary>True once a UI renderer draws the scene's canvas (the showcase HUD falls back to overlay text otherwise).</summary>
    public bool DrawsUi => false;

    /// <summary>After the window opened: the audio device (silent with one warning when none opens) and the UI renderer.</summary>
    public void Start(Runtime runtime, bool withAudio)
    {
        _ = runtime; _ = withAudio;
    }

    /// <summary>Before each frame's tick: mouse and keyboard into the engine's input.</summary>
    public void PollInput(Runtime runtime, int width, int height)
    {
        _ = runtime; _ = width; _ = height;
    }

    /// <summary>After the tick: feed the audio stream from the mixer.</summary>
    public void UpdateAudio() { }

    /// <summary>After the 3D pass: the canvas.</summary>
    public void DrawUi(Runtime runtime, int width, int height)
    {
        _ = runtime; _ = width; _ = height;
    }

    public void Dispose() { }
}
