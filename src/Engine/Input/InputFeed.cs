using Engine.Backend;

namespace Engine;

/// <summary>
/// Input told by code: tests and tools move the pointer, press and release buttons and keys and type text; each frame
/// sees the state as it stands when the frame starts. Pressing and releasing between two frames is not seen, as with
/// a real device polled once per frame: step a frame in between.
/// </summary>
public sealed class InputFeed : IInputSource
{
    private readonly bool[] _buttons = new bool[InputState.MouseButtonCount];
    private readonly HashSet<KeyCode> _keys = new();
    private readonly System.Text.StringBuilder _typed = new();
    private Vector2 _scroll;

    public Vector2 MousePosition { get; set; }

    public InputFeed MoveTo(float x, float y)
    {
        MousePosition = new Vector2(x, y);
        return this;
    }

    public InputFeed Press(int button = 0)
    {
        _buttons[CheckButton(button)] = true;
        return this;
    }

    public InputFeed Release(int button = 0)
    {
        _buttons[CheckButton(button)] = false;
        return this;
    }

    public InputFeed KeyDown(KeyCode key)
    {
        _keys.Add(key);
        return this;
    }

    public InputFeed KeyUp(KeyCode key)
    {
        _keys.Remove(key);
        return this;
    }

    /// <summary>Characters the next frame sees as typed.</summary>
    public InputFeed Type(string text)
    {
        _typed.Append(text);
        return this;
    }

    public InputFeed Scroll(float dy)
    {
        _scroll.y += dy;
        return this;
    }

    public void Poll(InputState state)
    {
        state.MousePosition = MousePosition;
        for (int b = 0; b < _buttons.Length; b++) state.SetMouseButton(b, _buttons[b]);
        state.Keys.UnionWith(_keys);
        state.Typed.Append(_typed);
        state.ScrollDelta = _scroll;
        _typed.Clear();
        _scroll = Vector2.zero;
    }

    private static int CheckButton(int button) =>
        button is >= 0 and < InputState.MouseButtonCount ? button : throw new ArgumentOutOfRangeException(nameof(button), "mouse buttons are 0, 1 and 2");
}
