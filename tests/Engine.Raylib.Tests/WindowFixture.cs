using Engine.Raylib;

namespace Engine.Raylib.Tests;

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}

/// <summary>
/// One hidden 640×480 window and engine host shared by the window tests (raylib opens one window per process). Each
/// test builds its scene, steps frames and reads back what was drawn; <see cref="ClearScene"/> empties the world.
/// Without a display nothing opens and the tests are skipped.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640, Height = 480;
    private readonly TempFolder _shots = new("window-tests");

    public WindowFixture()
    {
        if (!DisplayCheck.IsAvailable(out _)) return;
        Debug.EchoToConsole = false;
        Host = new EngineHost(new EngineHostOptions { Clock = new SteppedClock() });
        Window = GameWindow.Open(Host, new WindowOptions
        {
            Title = "window tests", Width = Width, Height = Height, Hidden = true, VSync = false, Resizable = false, Audio = false,
        }, out string error) ?? throw new InvalidOperationException(error);
    }

    public EngineHost Host { get; } = null!;
    public GameWindow Window { get; } = null!;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Window.Frame(1f / 60f);
    }

    /// <summary>Draws one more frame and returns its screenshot, read back from the written PNG file.</summary>
    public Texture2D Capture()
    {
        string path = _shots.File($"frame{Host.Time.frameCount + 1}.png");
        string? written = null;
        void OnTaken(string? p) => written = p;
        Window.Renderer.ScreenshotTaken += OnTaken;
        try
        {
            Window.Renderer.RequestScreenshot(path);
            Frames(1);
        }
        finally { Window.Renderer.ScreenshotTaken -= OnTaken; }
        Assert.Equal(path, written);
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(path)));
        return image;
    }

    /// <summary>Destroys every object in the world, so the next test starts from an empty scene.</summary>
    public void ClearScene()
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects()) EngineObject.DestroyImmediate(root);
        RenderSettings.ambientLight = new Color(0.212f, 0.227f, 0.259f);
    }

    public void Dispose()
    {
        Window?.Dispose();
        Host?.Dispose();
        _shots.Dispose();
    }
}
