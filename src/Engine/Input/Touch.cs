namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public enum TouchType { Direct, Indirect, Stylus }

/// <summary>One finger on the screen in this frame; on the desktop the primary mouse button is finger 0.</summary>
public struct Touch
{
    public int fingerId { get; set; }
    /// <summary>Screen position in pixels, origin at the bottom-left.</summary>
    public Vector2 position { get; set; }
    public Vector2 rawPosition { get; set; }
    public Vector2 deltaPosition { get; set; }
    public float deltaTime { get; set; }
    public int tapCount { get; set; }
    public TouchPhase phase { get; set; }
    public TouchType type { get; set; }
    public float pressure { get; set; }
}
