using System.Numerics;

namespace Rollaway.Engine;

/// <summary>
/// Drives a runtime's input in place of a device, for the playing bot and tests: everything it does goes through
/// the same state the window backend writes, so whatever plays through it plays exactly as a person would.
/// Positions are pixels, origin bottom-left, y up.
/// </summary>
public sealed class InputSimulator : IDisposable
{
    readonly InputState _state;
    readonly Runtime _runtime;

    public InputSimulator(Runtime runtime)
    {
        _runtime = runtime;
        _state = InputState.Of(runtime);
        _state.Simulated = true;
    }

    public InputState State => _state;
    public Vector2 Position { get; private set; }
    public bool IsPressed => _state.GetMouseButton(0) || _pressed;
    bool _pressed;

    /// <summary>Puts the finger down at a pixel position.</summary>
    public void PressAt(Vector2 pixels, int button = 0)
    {
        MoveTo(pixels);
        _state.SetMouseButton(button, true);
        if (button == 0) _pressed = true;
    }

    public void MoveTo(Vector2 pixels)
    {
        Position = pixels;
        _state.SetPointerPosition(pixels);
    }

    public void MoveBy(Vector2 pixels) => MoveTo(Position + pixels);

    public void Release(int button = 0)
    {
        _state.SetMouseButton(button, false);
        if (button == 0) _pressed = false;
    }

    /// <summary>Releases at a position (moves there first, in the same frame).</summary>
    public void ReleaseAt(Vector2 pixels, int button = 0) { MoveTo(pixels); Release(button); }

    /// <summary>Tilts the simulated gamepad's left stick (each axis -1..1, y up); zero lets it go.</summary>
    public void Stick(Vector2 stick) => _state.SetGamepadStick(stick);

    public void PadButton(GamepadButton button, bool pressed) => _state.SetGamepadButton(button, pressed);

    /// <summary>Press at a point in reference-resolution terms: (0..1, 0..1) of the screen, bottom-left origin.</summary>
    public void PressAtNormalized(Vector2 uv) => PressAt(uv * _state.ScreenSize);

    // ---- gestures that run frames of the runtime themselves ----

    /// <summary>Press, one frame, release, one frame.</summary>
    public void Tap(Vector2 pixels, float frameSeconds = 1 / 60f)
    {
        PressAt(pixels); _runtime.Tick(frameSeconds);
        Release(); _runtime.Tick(frameSeconds);
    }

    /// <summary>Taps the centre of a UI element as it is on screen now.</summary>
    public void TapElement(UI.RectTransform element, float frameSeconds = 1 / 60f) => Tap(element.ScreenRect.Center, frameSeconds);

    /// <summary>Presses at <paramref name="from"/>, moves in even steps to <paramref name="to"/> over <paramref name="frames"/> frames, releases.</summary>
    public void Swipe(Vector2 from, Vector2 to, int frames, float frameSeconds = 1 / 60f)
    {
        frames = Math.Max(1, frames);
        PressAt(from); _runtime.Tick(frameSeconds);
        for (int i = 1; i <= frames; i++) { MoveTo(Vector2.Lerp(from, to, i / (float)frames)); _runtime.Tick(frameSeconds); }
        Release(); _runtime.Tick(frameSeconds);
    }

    public void KeyDown(Key key) => _state.SetKey(key, true);
    public void KeyUp(Key key) => _state.SetKey(key, false);

    /// <summary>Presses and releases a key before the next frame: that frame sees both edges.</summary>
    public void TapKey(Key key) { KeyDown(key); KeyUp(key); }

    /// <summary>Letters, digits and spaces of a text as key taps (all seen by the next frame).</summary>
    public void TypeKeys(string text)
    {
        foreach (var ch in text)
        {
            var key = char.ToUpperInvariant(ch) switch
            {
                >= 'A' and <= 'Z' and var c => Key.A + (c - 'A'),
                >= '0' and <= '9' and var c => Key.Digit0 + (c - '0'),
                ' ' => Key.Space,
                '\n' => Key.Enter,
                _ => Key.None,
            };
            if (key != Key.None) TapKey(key);
        }
    }

    public void Dispose()
    {
        _state.ReleaseAll();
        _state.Simulated = false;
    }
}
