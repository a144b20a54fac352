using System.Numerics;

namespace Rollaway.Engine;

/// <summary>The keys the game and the desktop tools listen to.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Left, Right, Up, Down,
    Space, Enter, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl, Backquote,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>The gamepad buttons the game listens to.</summary>
public enum GamepadButton { A, B, Start, DPadLeft, DPadRight, DPadUp, DPadDown }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (here: the mouse's left button standing for the first touch).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, Vector2 PressPosition);

/// <summary>
/// The input of one runtime. Backends (the desktop window, the bot's <see cref="InputSimulator"/>, tests) write
/// the raw state between frames; the first read in a frame latches it, so a press, hold or release is seen for
/// exactly one frame by every reader, and a press and release that both happened before the frame are both seen.
/// Pointer positions are window pixels with the origin at the bottom-left corner and y pointing up; the UI uses
/// the same space.
/// </summary>
public sealed class InputState : IRuntimeSystem
{
    const int Buttons = 3;
    static readonly int KeyCount = Enum.GetValues<Key>().Length;

    readonly Runtime _runtime;
    // Written by backends.
    readonly bool[] _rawHeld = new bool[Buttons], _rawDown = new bool[Buttons], _rawUp = new bool[Buttons];
    readonly bool[] _rawKeyHeld, _rawKeyDown, _rawKeyUp;
    Vector2 _rawPosition;
    Vector2 _rawScroll;
    // Seen by readers during a frame.
    readonly bool[] _held = new bool[Buttons], _down = new bool[Buttons], _up = new bool[Buttons];
    readonly bool[] _keyHeld, _keyDown, _keyUp;
    Vector2 _position, _delta, _pressPosition, _scroll;
    int _latchedFrame = -1;
    float _latchedTime;
    float _h, _v;
    // Gamepad: written by backends, latched like the keys.
    static readonly int PadButtonCount = Enum.GetValues<GamepadButton>().Length;
    readonly bool[] _rawPadHeld = new bool[PadButtonCount], _rawPadDown = new bool[PadButtonCount], _rawPadUp = new bool[PadButtonCount];
    readonly bool[] _padHeld = new bool[PadButtonCount], _padDown = new bool[PadButtonCount], _padUp = new bool[PadButtonCount];
    Vector2 _rawStick, _stick;
    // The second set of steering keys (the arrows always steer): remappable, W/A/S/D by default.
    Key _bindLeft = Key.A, _bindRight = Key.D, _bindUp = Key.W, _bindDown = Key.S;
    Vector2 _screenSize = new(1080, 1920);

    public InputState(Runtime runtime)
    {
        _runtime = runtime;
        _rawKeyHeld = new bool[KeyCount]; _rawKeyDown = new bool[KeyCount]; _rawKeyUp = new bool[KeyCount];
        _keyHeld = new bool[KeyCount]; _keyDown = new bool[KeyCount]; _keyUp = new bool[KeyCount];
        _rawPosition = _position = _screenSize / 2;
    }

    public static InputState Of(Runtime runtime) => runtime.GetOrAddSystem(static r => new InputState(r));

    /// <summary>Set while a simulator drives this runtime; the desktop backend then leaves the state alone.</summary>
    public bool Simulated { get; set; }

    /// <summary>Axis smoothing: units per second the keyboard axes move toward their raw value.</summary>
    public float AxisSensitivity { get; set; } = 6f;

    /// <summary>Window size in pixels (headless: the 1080x1920 portrait reference).</summary>
    public Vector2 ScreenSize => _screenSize;

    public void SetScreenSize(int width, int height)
    {
        if (width > 0 && height > 0) _screenSize = new Vector2(width, height);
    }

    // ---- backend side ----

    public void SetPointerPosition(Vector2 pixels)
    {
        if (float.IsFinite(pixels.X) && float.IsFinite(pixels.Y)) _rawPosition = pixels;
    }

    public void SetMouseButton(int button, bool pressed)
    {
        if ((uint)button >= Buttons) return;
        if (pressed && !_rawHeld[button]) { _rawHeld[button] = true; _rawDown[button] = true; }
        else if (!pressed && _rawHeld[button]) { _rawHeld[button] = false; _rawUp[button] = true; }
    }

    public void SetKey(Key key, bool pressed)
    {
        int k = (int)key;
        if (key == Key.None || (uint)k >= (uint)KeyCount) return;
        if (pressed && !_rawKeyHeld[k]) { _rawKeyHeld[k] = true; _rawKeyDown[k] = true; }
        else if (!pressed && _rawKeyHeld[k]) { _rawKeyHeld[k] = false; _rawKeyUp[k] = true; }
    }

    public void AddScroll(Vector2 delta) => _rawScroll += delta;

    /// <summary>The gamepad's left stick, each axis -1..1 (y up); values inside the dead zone read as 0.</summary>
    public void SetGamepadStick(Vector2 stick)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) return;
        _rawStick = new Vector2(Math.Clamp(stick.X, -1f, 1f), Math.Clamp(stick.Y, -1f, 1f));
    }

    public void SetGamepadButton(GamepadButton button, bool pressed)
    {
        int b = (int)button;
        if ((uint)b >= (uint)PadButtonCount) return;
        if (pressed && !_rawPadHeld[b]) { _rawPadHeld[b] = true; _rawPadDown[b] = true; }
        else if (!pressed && _rawPadHeld[b]) { _rawPadHeld[b] = false; _rawPadUp[b] = true; }
    }

    /// <summary>Stick movement smaller than this reads as centred (worn sticks drift).</summary>
    public const float StickDeadZone = 0.15f;

    /// <summary>The remappable steering keys (the arrow keys steer as well). <see cref="Key.None"/> keeps a key as it is.</summary>
    public void SetSteeringKeys(Key left, Key right, Key up, Key down)
    {
        if (left != Key.None) _bindLeft = left;
        if (right != Key.None) _bindRight = right;
        if (up != Key.None) _bindUp = up;
        if (down != Key.None) _bindDown = down;
    }

    public (Key Left, Key Right, Key Up, Key Down) SteeringKeys => (_bindLeft, _bindRight, _bindUp, _bindDown);

    /// <summary>Releases everything (focus lost, simulator detached).</summary>
    public void ReleaseAll()
    {
        for (int b = 0; b < Buttons; b++) SetMouseButton(b, false);
        for (int k = 1; k < KeyCount; k++) SetKey((Key)k, false);
        for (int b = 0; b < PadButtonCount; b++) SetGamepadButton((GamepadButton)b, false);
        _rawStick = Vector2.Zero;
    }

    // ---- reader side ----

    void Latch()
    {
        int frame = _runtime.Time.FrameCount;
        if (frame == _latchedFrame) return;
        float now = _runtime.Time.UnscaledTime;
        float dt = _latchedFrame < 0 ? 0f : MathF.Max(0f, now - _latchedTime);
        _latchedFrame = frame;
        _latchedTime = now;

        for (int b = 0; b < Buttons; b++)
        {
            _held[b] = _rawHeld[b]; _down[b] = _rawDown[b]; _up[b] = _rawUp[b];
            _rawDown[b] = _rawUp[b] = false;
        }
        for (int k = 0; k < KeyCount; k++)
        {
            _keyHeld[k] = _rawKeyHeld[k]; _keyDown[k] = _rawKeyDown[k]; _keyUp[k] = _rawKeyUp[k];
            _rawKeyDown[k] = _rawKeyUp[k] = false;
        }
        _delta = _rawPosition - _position;
        _position = _rawPosition;
        if (_down[0]) _pressPosition = _position;
        _scroll = _rawScroll;
        _rawScroll = Vector2.Zero;

        for (int b = 0; b < PadButtonCount; b++)
        {
            _padHeld[b] = _rawPadHeld[b]; _padDown[b] = _rawPadDown[b]; _padUp[b] = _rawPadUp[b];
            _rawPadDown[b] = _rawPadUp[b] = false;
        }
        _stick = new Vector2(DeadZone(_rawStick.X), DeadZone(_rawStick.Y));

        _h = Smooth(_h, RawAxis(Key.Right, _bindRight, Key.Left, _bindLeft), dt);
        _v = Smooth(_v, RawAxis(Key.Up, _bindUp, Key.Down, _bindDown), dt);
    }

    static float DeadZone(float v) => MathF.Abs(v) < StickDeadZone ? 0f : v;

    // The gamepad adds to the keyboard: its stick is analogue and already smooth, its d-pad is like the arrows.
    float PadAxis(bool horizontal)
    {
        float d = horizontal
            ? (_padHeld[(int)GamepadButton.DPadRight] ? 1 : 0) - (_padHeld[(int)GamepadButton.DPadLeft] ? 1 : 0)
            : (_padHeld[(int)GamepadButton.DPadUp] ? 1 : 0) - (_padHeld[(int)GamepadButton.DPadDown] ? 1 : 0);
        return d != 0 ? d : horizontal ? _stick.X : _stick.Y;
    }

    float Smooth(float current, float raw, float dt)
    {
        // Reversing snaps through zero so a change of direction answers at once.
        if (raw != 0 && MathF.Sign(raw) != MathF.Sign(current) && current != 0) current = 0;
        return MathX.MoveTowards(current, raw, AxisSensitivity * dt);
    }

    float RawAxis(Key pos1, Key pos2, Key neg1, Key neg2)
    {
        float v = 0;
        if (_keyHeld[(int)pos1] || _keyHeld[(int)pos2]) v += 1;
        if (_keyHeld[(int)neg1] || _keyHeld[(int)neg2]) v -= 1;
        return v;
    }

    public Vector2 MousePosition { get { Latch(); return _position; } }
    /// <summary>Pointer movement since the previous frame that read input.</summary>
    public Vector2 MouseDelta { get { Latch(); return _delta; } }
    public Vector2 MouseScrollDelta { get { Latch(); return _scroll; } }
    public bool GetMouseButton(int button) { Latch(); return (uint)button < Buttons && _held[button]; }
    public bool GetMouseButtonDown(int button) { Latch(); return (uint)button < Buttons && _down[button]; }
    public bool GetMouseButtonUp(int button) { Latch(); return (uint)button < Buttons && _up[button]; }

    public bool GetKey(Key key) { Latch(); return InRange(key) && _keyHeld[(int)key]; }
    public bool GetKeyDown(Key key) { Latch(); return InRange(key) && _keyDown[(int)key]; }
    public bool GetKeyUp(Key key) { Latch(); return InRange(key) && _keyUp[(int)key]; }
    public bool AnyKeyDown { get { Latch(); return Array.IndexOf(_keyDown, true) >= 0 || _down[0] || _down[1] || _down[2]; } }
    static bool InRange(Key key) => key != Key.None && (uint)key < (uint)KeyCount;

    /// <summary>"Horizontal" (right/D positive) or "Vertical" (up/W positive), smoothed, -1..1.</summary>
    public float GetAxis(string name) { Latch(); return Axis(name, Math.Clamp(_h + PadAxis(true), -1f, 1f), Math.Clamp(_v + PadAxis(false), -1f, 1f)); }

    public Vector2 GamepadStick { get { Latch(); return _stick; } }
    public bool GetGamepadButton(GamepadButton b) { Latch(); return (uint)b < (uint)PadButtonCount && _padHeld[(int)b]; }
    public bool GetGamepadButtonDown(GamepadButton b) { Latch(); return (uint)b < (uint)PadButtonCount && _padDown[(int)b]; }
    public bool GetGamepadButtonUp(GamepadButton b) { Latch(); return (uint)b < (uint)PadButtonCount && _padUp[(int)b]; }

    /// <summary>The unsmoothed axis: -1, 0 or 1.</summary>
    public float GetAxisRaw(string name)
    {
        Latch();
        return Axis(name, Math.Clamp(RawAxis(Key.Right, _bindRight, Key.Left, _bindLeft) + MathF.Sign(PadAxis(true)), -1f, 1f),
            Math.Clamp(RawAxis(Key.Up, _bindUp, Key.Down, _bindDown) + MathF.Sign(PadAxis(false)), -1f, 1f));
    }

    static float Axis(string name, float h, float v) => name switch
    {
        "Horizontal" => h,
        "Vertical" => v,
        _ => 0f,
    };

    /// <summary>0 or 1: the left button stands for the first touch, pressed this frame, held, or released this frame.</summary>
    public int TouchCount { get { Latch(); return _held[0] || _down[0] || _up[0] ? 1 : 0; } }

    public Touch GetTouch(int index)
    {
        Latch();
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "Only one touch is tracked and none is down.");
        var phase = _down[0] ? TouchPhase.Began
            : !_held[0] ? TouchPhase.Ended
            : _delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(0, _position, _down[0] ? Vector2.Zero : _delta, phase, _pressPosition);
    }
}

/// <summary>
/// Static view of the current runtime's input for game code. Positions are pixels, origin bottom-left, y up;
/// mouse button 0 is the first touch.
/// </summary>
public static class Input
{
    static InputState S => InputState.Of(Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running."));

    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 MouseDelta => S.MouseDelta;
    public static Vector2 MouseScrollDelta => S.MouseScrollDelta;
    public static Vector2 ScreenSize => S.ScreenSize;
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static bool AnyKeyDown => S.AnyKeyDown;
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static Vector2 GamepadStick => S.GamepadStick;
    public static bool GetGamepadButton(GamepadButton b) => S.GetGamepadButton(b);
    public static bool GetGamepadButtonDown(GamepadButton b) => S.GetGamepadButtonDown(b);
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    /// <summary>Always false: the game runs single-touch.</summary>
    public static bool MultiTouchEnabled { get => false; set { } }
}
