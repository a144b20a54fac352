using System.Numerics;
using Raylib_cs;
using Rollaway.Engine;

namespace Rollaway.Desktop;

/// <summary>
/// Feeds a runtime's input from the window's mouse and keyboard, once per frame before the runtime ticks.
/// The mouse's left button is the first touch; positions turn into the engine's pixel space (origin
/// bottom-left, y up). Leaves the input alone while a simulator (the bot) drives it.
/// </summary>
public static class RaylibInput
{
    static readonly (Key Key, KeyboardKey Rl)[] Keys = BuildKeys();

    static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange([
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift), (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl), (Key.Backquote, KeyboardKey.Grave),
        ]);
        return list.ToArray();
    }

    static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    static readonly HashSet<KeyboardKey> Tapped = new();

    /// <summary>
    /// Once per frame, before anything reads keys: drains the window's queue of key presses. A tap shorter
    /// than a frame is pressed and released between two polls, so the key's state alone never shows it.
    /// </summary>
    public static void BeginFrame()
    {
        Tapped.Clear();
        for (int k, guard = 0; (k = Raylib.GetKeyPressed()) != 0 && guard < 64; guard++) Tapped.Add((KeyboardKey)k);
    }

    /// <summary>Any key went down since the last frame or is held.</summary>
    public static bool AnyKeyActivity()
    {
        if (Tapped.Count > 0) return true;
        foreach (var (_, rl) in Keys) if (Raylib.IsKeyDown(rl)) return true;
        return false;
    }

    /// <summary>The key went down since the last frame, however briefly.</summary>
    public static bool WasPressed(KeyboardKey key) => Tapped.Contains(key) || Raylib.IsKeyPressed(key);

    public static void Poll(Runtime runtime, int screenWidth, int screenHeight)
    {
        var state = InputState.Of(runtime);
        state.SetScreenSize(screenWidth, screenHeight);
        if (state.Simulated) return;

        var m = Raylib.GetMousePosition();
        state.SetPointerPosition(new Vector2(m.X, screenHeight - m.Y));
        for (int b = 0; b < Buttons.Length; b++)
        {
            // A click shorter than a frame shows as pressed and released together: report both edges, in order.
            if (Raylib.IsMouseButtonPressed(Buttons[b])) state.SetMouseButton(b, true);
            if (Raylib.IsMouseButtonReleased(Buttons[b])) state.SetMouseButton(b, false);
            else if (!Raylib.IsMouseButtonPressed(Buttons[b])) state.SetMouseButton(b, Raylib.IsMouseButtonDown(Buttons[b]));
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) state.AddScroll(new Vector2(wheel.X, wheel.Y));

        foreach (var (key, rl) in Keys)
        {
            // A tap within one frame gives both edges, in order.
            if (WasPressed(rl)) state.SetKey(key, true);
            state.SetKey(key, Raylib.IsKeyDown(rl));
        }
        PollGamepad(state);
    }

    static readonly (Rollaway.Engine.GamepadButton Button, Raylib_cs.GamepadButton Rl)[] PadButtons =
    [
        (Rollaway.Engine.GamepadButton.A, Raylib_cs.GamepadButton.RightFaceDown),
        (Rollaway.Engine.GamepadButton.B, Raylib_cs.GamepadButton.RightFaceRight),
        (Rollaway.Engine.GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (Rollaway.Engine.GamepadButton.DPadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (Rollaway.Engine.GamepadButton.DPadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (Rollaway.Engine.GamepadButton.DPadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (Rollaway.Engine.GamepadButton.DPadDown, Raylib_cs.GamepadButton.LeftFaceDown),
    ];

    // The first gamepad: left stick (raylib's y points down) and the buttons the game uses.
    static void PollGamepad(InputState state)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            state.SetGamepadStick(Vector2.Zero);
            foreach (var (button, _) in PadButtons) state.SetGamepadButton(button, false);
            return;
        }
        state.SetGamepadStick(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
        foreach (var (button, rl) in PadButtons)
        {
            if (Raylib.IsGamepadButtonPressed(0, rl)) state.SetGamepadButton(button, true);
            if (Raylib.IsGamepadButtonReleased(0, rl)) state.SetGamepadButton(button, false);
            else if (!Raylib.IsGamepadButtonPressed(0, rl)) state.SetGamepadButton(button, Raylib.IsGamepadButtonDown(0, rl));
        }
    }
}
