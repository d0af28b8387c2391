namespace Engine.Backend;

/// <summary>
/// Where input comes from: the window reads its devices, tests feed an <see cref="InputFeed"/>. The engine asks the
/// source once at the start of every frame.
/// </summary>
public interface IInputSource
{
    /// <summary>Writes the devices' state as the frame starts into <paramref name="state"/> (cleared beforehand).</summary>
    void Poll(InputState state);
}

/// <summary>The state of the pointer and the keyboard at the start of one frame.</summary>
public sealed class InputState
{
    public const int MouseButtonCount = 3;

    private readonly bool[] _mouseButtons = new bool[MouseButtonCount];

    /// <summary>Pointer position in screen pixels, origin at the bottom-left, y up.</summary>
    public Vector2 MousePosition { get; set; }
    public bool MousePresent { get; set; } = true;
    /// <summary>Wheel movement since the last frame (y: away from the user is positive).</summary>
    public Vector2 ScrollDelta { get; set; }
    /// <summary>Keys held down, mouse buttons excluded.</summary>
    public HashSet<KeyCode> Keys { get; } = new();
    /// <summary>Characters typed since the last frame; backspace is '\b', return is '\n'.</summary>
    public System.Text.StringBuilder Typed { get; } = new();

    public bool IsMouseButtonHeld(int button) => button is >= 0 and < MouseButtonCount && _mouseButtons[button];

    public void SetMouseButton(int button, bool held)
    {
        if (button is < 0 or >= MouseButtonCount) throw new ArgumentOutOfRangeException(nameof(button), "mouse buttons are 0, 1 and 2");
        _mouseButtons[button] = held;
    }

    internal void Clear()
    {
        Array.Clear(_mouseButtons);
        Keys.Clear();
        Typed.Clear();
        ScrollDelta = Vector2.zero;
    }
}
