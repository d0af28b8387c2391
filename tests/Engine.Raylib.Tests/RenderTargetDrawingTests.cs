/*
 * Draws into render textures and reads the pixels back to compare them with known colours or with
 * a software backend. Each test builds its own cameras and objects in the shared window's scene,
 * runs a frame or a blit, and only then reads. Dispose clears the scene after each test, because a
 * leftover camera or cube would show up in the next picture.
 */
namespace Engine.Raylib.Tests;

/// <summary>Render textures on the GPU: a camera drawing into one, blits through the image materials read back,
/// an image effect on the window's camera, a render texture shown by the interface and screen captures.</summary>
[Collection(WindowCollection.Name)]
public sealed class RenderTargetDrawingTests : IDisposable
{
    private readonly WindowFixture _w;

    public RenderTargetDrawingTests(WindowFixture w) => _w = w;

    public void Dispose()
    {
        if (_w.Host is not null) _w.ClearScene();
    }

    private static Camera Camera(Color background, Vector3 at)
    {
        var go = new GameObject("cam");
        go.transform.position = at;
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = background;
        return cam;
    }

    private static void Cube(Vector3 at, Color color)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.transform.position = at;
        go.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Unlit/Color")) { color = color };
    }

    /// <summary>
    /// ReadPixels copies from the active render texture, so `rt` is made active first and null is
    /// put back afterwards, or later reads would still go to it. The result runs row by row from
    /// the bottom: pixel (x, y) is at `y * width + x`.
    /// </summary>
    private static Color32[] Read(RenderTexture rt)
    {
        var into = new Texture2D(rt.width, rt.height);
        RenderTexture.active = rt;
        into.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0);
        RenderTexture.active = null;
        return into.GetPixels32();
    }

    private static void Near(Color32 expected, Color32 actual, string what, int slack = 3) =>
        Assert.True(Math.Abs(expected.r - actual.r) <= slack && Math.Abs(expected.g - actual.g) <= slack &&
                    Math.Abs(expected.b - actual.b) <= slack, $"{what}: expected {expected}, got {actual}");

    [WindowFact]
    public void A_camera_draws_into_its_texture_with_the_bottom_row_first()
    {
        var cam = Camera(Color.blue, new Vector3(0, 0, -10));
        cam.targetTexture = new RenderTexture(64, 48, 24);
        Cube(new Vector3(0, 3, 0), Color.red);   // in the upper part of the picture
        _w.Frames(1);
        var px = Read(cam.targetTexture);
        var top = cam.WorldToScreenPoint(new Vector3(0, 3, 0));
        // The texture is 64 wide, so the index is row * 64 + column. Both the screen point and the
        // rows count from the bottom; an upside-down picture would show blue here.
        Near(new Color32(255, 0, 0, 255), px[(int)top.y * 64 + (int)top.x], "the cube, high up");
        Near(new Color32(0, 0, 255, 255), px[2 * 64 + 32], "the background, low down");
    }

    [WindowFact]
    public void Gpu_blits_give_what_the_software_targets_give()
    {
        // A white dot in the middle and a red left column on black: the dot shows how far the blur
        // spreads, and the column makes a left-right mirrored result differ.
        var dot = new Texture2D(5, 5) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 5; x++) dot.SetPixel(x, y, x == 2 && y == 2 ? Color.white : x == 0 ? Color.red : Color.black);
        dot.Apply();
        var blur = new Material(Shader.Find(BlitPass.GaussianBlurShader));
        blur.SetFloat("_BlurRadius", 1f);
        var grey = new Material(Shader.Find(BlitPass.GreyShader));
        var gpuBlur = new RenderTexture(5, 5);
        // Twice the size of the 5×5 source, so this blit also compares how the two backends scale
        // with bilinear filtering.
        var gpuGrey = new RenderTexture(10, 10);
        Graphics.Blit(dot, gpuBlur, blur);
        Graphics.Blit(dot, gpuGrey, grey);
        // The GPU results are copied into arrays while the window's backend is still set, so the
        // comparison needs nothing from it after the swap.
        var gpu = (Read(gpuBlur), Read(gpuGrey));

        var window = Backend.RenderTargets.backend;
        // The backend is static and shared with the other tests, so the finally block must put the
        // window's one back even when a comparison fails.
        Backend.RenderTargets.backend = new SoftwareRenderTargets();
        try
        {
            var cpuBlur = new RenderTexture(5, 5);
            var cpuGrey = new RenderTexture(10, 10);
            Graphics.Blit(dot, cpuBlur, blur);
            Graphics.Blit(dot, cpuGrey, grey);
            var cpu = (Read(cpuBlur), Read(cpuGrey));
            for (int i = 0; i < 25; i++) Near(cpu.Item1[i], gpu.Item1[i], $"blur pixel {i}");
            for (int i = 0; i < 100; i++) Near(cpu.Item2[i], gpu.Item2[i], $"grey pixel {i}");
        }
        finally { Backend.RenderTargets.backend = window; }
    }

    private sealed class GreyEffect : GameBehaviour, IImageEffect
    {
        private readonly Material _grey = new(Shader.Find(BlitPass.GreyShader));
        public void OnRenderImage(RenderTexture source, RenderTexture destination) => Graphics.Blit(source, destination, _grey);
    }

    [WindowFact]
    public void An_image_effect_changes_the_cameras_picture_and_captures_see_it()
    {
        var cam = Camera(Color.red, new Vector3(0, 0, -10));
        cam.gameObject.AddComponent<GreyEffect>();
        Texture2D? captured = null;
        // The request is made before the frame runs; the callback must have filled `captured` by
        // the time that frame ends.
        ScreenCapture.CaptureScreenshotAsTexture(t => captured = t);
        _w.Frames(1);
        Assert.NotNull(captured);
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (captured!.width, captured.height));
        // Red counts for 0.299 in the grey value: 0.299 * 255 is about 76, the same in all three
        // channels.
        Near(new Color32(76, 76, 76, 255), captured.GetPixel(10, 10), "grey of the red background");
        Near(new Color32(76, 76, 76, 255), _w.Capture().GetPixel(320, 240), "in the window too");
    }

    [WindowFact]
    public void The_interface_shows_a_render_texture()
    {
        var feed = Camera(Color.green, new Vector3(0, 0, -10));
        feed.targetTexture = new RenderTexture(32, 32, 24);
        // The feed camera draws into its texture, so this second one gives the window its own
        // picture: black, which cannot be mistaken for the green feed.
        Camera(Color.black, new Vector3(0, 0, -10)).depth = 1;
        var canvas = new GameObject("Canvas").AddComponent<Engine.Canvas>();
        var image = new GameObject("feed", typeof(Engine.RectTransform)).AddComponent<Engine.UI.RawImage>();
        image.transform.SetParent(canvas.transform, false);
        // The 200×200 image covers the window's middle but not its corner, so the two pixels
        // checked below tell the feed from what lies around it.
        image.rectTransform.sizeDelta = new Vector2(200, 200);
        image.texture = feed.targetTexture;
        _w.Frames(1);
        var shot = _w.Capture();
        Near(new Color32(0, 255, 0, 255), shot.GetPixel(320, 240), "the texture in the middle");
        Near(new Color32(0, 0, 0, 255), shot.GetPixel(5, 5), "the window's camera around it");
    }
}
