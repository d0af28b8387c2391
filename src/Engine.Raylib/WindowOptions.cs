namespace Engine.Raylib;

/// <summary>How the game window opens.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Factory";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Resizable { get; init; } = true;
    /// <summary>Waits for the display's refresh; tests and benchmarks turn it off.</summary>
    public bool VSync { get; init; } = true;
    /// <summary>Draws without showing the window (tests, screenshots).</summary>
    public bool Hidden { get; init; }
    /// <summary>Opens the audio device; without one, sound plays silently with correct timing.</summary>
    public bool Audio { get; init; } = true;
    /// <summary>The key that shows and hides the frame-time overlay; null: no key does.</summary>
    public KeyCode? OverlayKey { get; init; } = KeyCode.F3;
}
