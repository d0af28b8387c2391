using Engine.Backend;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Reads the window's mouse and keyboard for the engine. Raylib counts y down from the top of the window; the engine
/// counts it up from the bottom, so y is flipped here. Mouse buttons follow their press and release events: each
/// change is seen in a frame of its own, in order, so a click pressed and released between two frames is a press in
/// one frame and a release in the next instead of nothing. A key pressed and released between two frames is held
/// for one frame, from raylib's queue of the frame's key presses.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyCode key, KeyboardKey raylib)[] Keys = BuildKeyTable();
    private static readonly Dictionary<KeyboardKey, KeyCode> KeyOf = Keys.ToDictionary(k => k.raylib, k => k.key);
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly bool[] _held = new bool[Buttons.Length];
    private readonly Queue<bool>[] _changes = [new(), new(), new()];

    /// <summary>Made once the window is open, on its thread.</summary>
    public RaylibInput()
    {
        if (!MouseButtonEvents.Install(out string reason))
            Debug.LogWarning($"Mouse clicks are read once per frame ({reason}): a click shorter than a frame may be missed");
    }

    public void Poll(InputState state)
    {
        var p = RL.GetMousePosition();
        state.MousePosition = new Vector2(p.X, Screen.height - p.Y);
        state.MousePresent = RL.IsCursorOnScreen();
        while (MouseButtonEvents.TryTake(out int button, out bool pressed))
            if (button < _changes.Length) _changes[button].Enqueue(pressed);
        for (int b = 0; b < Buttons.Length; b++) state.SetMouseButton(b, NextHeld(b));
        var wheel = RL.GetMouseWheelMoveV();
        state.ScrollDelta = new Vector2(wheel.X, wheel.Y);
        foreach (var (key, raylib) in Keys)
            if (RL.IsKeyDown(raylib)) state.Keys.Add(key);
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            if (KeyOf.TryGetValue((KeyboardKey)k, out var pressed)) state.Keys.Add(pressed);
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            state.Typed.Append(char.ConvertFromUtf32(c));
        if (RL.IsKeyPressed(KeyboardKey.Backspace)) state.Typed.Append('\b');
        if (RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter)) state.Typed.Append('\n');
    }

    /// <summary>The next change of the button's queued events; without one, the state raylib holds.</summary>
    private bool NextHeld(int b)
    {
        while (_changes[b].TryDequeue(out bool pressed))
        {
            if (pressed == _held[b]) continue;
            return _held[b] = pressed;
        }
        return _held[b] = RL.IsMouseButtonDown(Buttons[b]);
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Pause, KeyboardKey.Pause), (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal), (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
            (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.KeypadEquals, KeyboardKey.KpEqual),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.Numlock, KeyboardKey.NumLock), (KeyCode.CapsLock, KeyboardKey.CapsLock), (KeyCode.ScrollLock, KeyboardKey.ScrollLock),
            (KeyCode.RightShift, KeyboardKey.RightShift), (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightControl, KeyboardKey.RightControl), (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightAlt, KeyboardKey.RightAlt), (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
            (KeyCode.LeftCommand, KeyboardKey.LeftSuper), (KeyCode.RightCommand, KeyboardKey.RightSuper),
            (KeyCode.Print, KeyboardKey.PrintScreen), (KeyCode.Menu, KeyboardKey.KeyboardMenu),
        };
        for (int i = 0; i < 10; i++)
        {
            table.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            table.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 26; i++) table.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) table.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return table.ToArray();
    }
}
