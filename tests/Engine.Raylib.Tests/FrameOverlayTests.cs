/*
 * Presses the overlay key through a substitute input source, then checks both the overlay's text
 * lines and the captured pixels. The constructor replaces the static input source and Dispose
 * restores it, hides the overlay and clears the scene, because the window fixture outlives each
 * test.
 */
using Engine.Backend;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class FrameOverlayTests : IDisposable
{
    private readonly WindowFixture _w;
    private readonly IInputSource? _realInput;
    private readonly InputFeed _keys = new();

    public FrameOverlayTests(WindowFixture w)
    {
        _w = w;
        _realInput = Input.source;
        Input.source = _keys;
    }

    public void Dispose()
    {
        Input.source = _realInput;
        // Without a host there is no overlay or scene to reset, but the input source is already
        // restored by then.
        if (_w.Host is null) return;
        _w.Window.Overlay.Visible = false;
        _w.ClearScene();
    }

    private void Press(KeyCode key)
    {
        // The key is held for one frame and released for another, so a second press of it
        // registers as a new one.
        _keys.KeyDown(key);
        _w.Frames(1);
        _keys.KeyUp(key);
        _w.Frames(1);
    }

    /// <summary>The top-left corner, where the overlay sits (the picture's rows run bottom-up).</summary>
    private static Color Corner(Texture2D shot) => shot.GetPixel(12, shot.height - 12);

    [WindowFact]
    public void The_overlay_key_shows_the_frame_figures_over_the_picture_and_hides_them_again()
    {
        var eye = new GameObject("Main Camera").AddComponent<Camera>();
        eye.clearFlags = CameraClearFlags.SolidColor;
        eye.backgroundColor = Color.white;
        _w.Frames(3);
        Assert.True(Corner(_w.Capture()).r > 0.9f, "the white picture before the overlay is shown");

        Press(KeyCode.F3);
        Assert.True(_w.Window.Overlay.Visible);
        Assert.Collection(_w.Window.Overlay.Lines,
            l => Assert.Matches(@"^frame \d+\.\d ms \(\d+ fps\)$", l),
            l => Assert.Matches(@"^our work \d+\.\d ms CPU$", l),
            l => Assert.Matches(@"^draw calls \d+ \(\d+ interface\)$", l),
            l => Assert.Equal("bundles loaded " + AssetBundle.LoadedCount, l));
        // White has red 1, so a value under 0.5 shows that the box darkened the corner.
        Assert.True(Corner(_w.Capture()).r < 0.5f, "the overlay's dark box in the corner");

        Press(KeyCode.F3);
        Assert.False(_w.Window.Overlay.Visible);
        Assert.True(Corner(_w.Capture()).r > 0.9f, "the white picture once the overlay is hidden");
    }
}
