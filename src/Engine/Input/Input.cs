using Engine.Backend;

namespace Engine;

/// <summary>
/// The pointer, touches and keys as seen in the current frame. A source (<see cref="source"/>) is read once when each
/// frame starts; "down" and "up" mean the state changed since the previous frame. Positions are screen pixels with the
/// origin at the bottom-left corner and y up. The primary mouse button also counts as touch 0. Without a source
/// nothing is ever held.
/// </summary>
public static class Input
{
    private static IInputSource? _source;
    private static EngineHost? _host;
    private static InputState _now = new();
    private static InputState _before = new();

    /// <summary>The source the running engine host reads at the start of each frame.</summary>
    public static IInputSource? source
    {
        get => IsCurrent ? _source : null;
        set
        {
            if (_host is not null) _host.FrameStarting -= ReadFrame;
            _host = null;
            _source = value;
            _now = new InputState();
            _before = new InputState();
            if (value is null) return;
            _host = EngineHost.Current;
            _host.FrameStarting += ReadFrame;
        }
    }

    private static bool IsCurrent => _host is not null && EngineHost.TryGetCurrent(out var h) && h == _host;

    private static InputState Now => IsCurrent ? _now : Empty;
    private static InputState Before => IsCurrent ? _before : Empty;
    private static readonly InputState Empty = new() { MousePresent = false };

    private static void ReadFrame()
    {
        if (_source is null) return;
        (_before, _now) = (_now, _before);
        _now.Clear();
        _now.MousePosition = _before.MousePosition;
        _source.Poll(_now);
    }

    public static Vector3 mousePosition => Now.MousePosition;
    public static bool mousePresent => Now.MousePresent;
    public static Vector2 mouseScrollDelta => Now.ScrollDelta;
    public static string inputString => Now.Typed.ToString();
    public static bool touchSupported => true;
    public static bool multiTouchEnabled { get; set; }

    public static bool GetMouseButton(int button) => Now.IsMouseButtonHeld(button);
    public static bool GetMouseButtonDown(int button) => Now.IsMouseButtonHeld(button) && !Before.IsMouseButtonHeld(button);
    public static bool GetMouseButtonUp(int button) => !Now.IsMouseButtonHeld(button) && Before.IsMouseButtonHeld(button);

    public static bool GetKey(KeyCode key) => IsMouseKey(key, out int b) ? GetMouseButton(b) : Now.Keys.Contains(key);
    public static bool GetKeyDown(KeyCode key) => IsMouseKey(key, out int b) ? GetMouseButtonDown(b) : Now.Keys.Contains(key) && !Before.Keys.Contains(key);
    public static bool GetKeyUp(KeyCode key) => IsMouseKey(key, out int b) ? GetMouseButtonUp(b) : !Now.Keys.Contains(key) && Before.Keys.Contains(key);

    /// <summary>True while any key or mouse button is held.</summary>
    public static bool anyKey
    {
        get
        {
            var now = Now;
            if (now.Keys.Count > 0) return true;
            for (int b = 0; b < InputState.MouseButtonCount; b++)
                if (now.IsMouseButtonHeld(b)) return true;
            return false;
        }
    }

    /// <summary>True in the frame any key or mouse button went down.</summary>
    public static bool anyKeyDown
    {
        get
        {
            foreach (var k in Now.Keys)
                if (!Before.Keys.Contains(k)) return true;
            for (int b = 0; b < InputState.MouseButtonCount; b++)
                if (GetMouseButtonDown(b)) return true;
            return false;
        }
    }

    /// <summary>1 while the primary button is held and in the frame it is released, else 0.</summary>
    public static int touchCount => Now.IsMouseButtonHeld(0) || Before.IsMouseButtonHeld(0) ? 1 : 0;

    public static Touch[] touches => touchCount == 0 ? Array.Empty<Touch>() : new[] { GetTouch(0) };

    public static Touch GetTouch(int index)
    {
        if (index < 0 || index >= touchCount) throw new ArgumentException("Index out of bounds.", nameof(index));
        var now = Now;
        bool held = now.IsMouseButtonHeld(0), was = Before.IsMouseButtonHeld(0);
        var delta = was ? now.MousePosition - Before.MousePosition : Vector2.zero;
        var phase = !was ? TouchPhase.Began : !held ? TouchPhase.Ended : delta.sqrMagnitude > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch
        {
            fingerId = 0,
            position = now.MousePosition,
            rawPosition = now.MousePosition,
            deltaPosition = delta,
            deltaTime = Time.unscaledDeltaTime,
            tapCount = 1,
            phase = phase,
            type = TouchType.Indirect,
            pressure = 1f,
        };
    }

    private static bool IsMouseKey(KeyCode key, out int button)
    {
        button = key - KeyCode.Mouse0;
        return key is >= KeyCode.Mouse0 and <= KeyCode.Mouse6;
    }
}
