/*
 * Checks the picture the window's renderer makes of a scene: shapes, sprites, meshes built from
 * data, several cameras, immediate-mode GUI and the interface pass. A test places objects with the
 * helpers, captures the window, and looks up the pixel where the camera shows a world point. Lit
 * surfaces are checked loosely by hue and unlit ones almost exactly. The window is shared through
 * the collection, so tests that resize it or swap its interface pass restore it in a finally
 * block, and Dispose clears the scene each time.
 */
using static Engine.Raylib.Tests.Pixels;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class SceneDrawingTests : IDisposable
{
    /// <summary>
    /// Dark grey, about 26 of 255 per channel: unlike any of the object colours, so a missing
    /// object is told from a drawn one.
    /// </summary>
    private static readonly Color Background = new(0.1f, 0.1f, 0.1f);
    private readonly WindowFixture _w;

    public SceneDrawingTests(WindowFixture w) => _w = w;

    public void Dispose()
    {
        if (_w.Host is not null) _w.ClearScene();
    }

    private static Camera MainCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Background;
        // Every bit set except bit 8, so objects on layer 8 are left out while the other layers
        // draw.
        cam.cullingMask = ~(1 << 8);
        return cam;
    }

    /// <summary>
    /// Each call makes a new material, so a test can change the texture or colour of one shape
    /// without touching the others.
    /// </summary>
    private static GameObject Shape(PrimitiveType type, Vector3 at, Color color, string shader = "Standard")
    {
        var go = GameObject.CreatePrimitive(type);
        go.transform.position = at;
        go.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find(shader)) { color = color };
        return go;
    }

    /// <summary>
    /// Lighting makes the exact shade hard to predict, so a channel need only be clearly on (above
    /// 110) or clearly off (below 70); values from 70 to 110 fail either way. Yellow, for example,
    /// needs red and green above 110 and blue below 70.
    /// </summary>
    private static void Hue(Color32 c, string what, bool r, bool g, bool b)
    {
        bool ok = (r ? c.r > 110 : c.r < 70) && (g ? c.g > 110 : c.g < 70) && (b ? c.b > 110 : c.b < 70);
        Assert.True(ok, $"{what}: got {c}");
    }

    /// <summary>
    /// For unlit colours. The slack of 2 covers rounding to bytes: 0.5 is 127.5 of 255 and may come
    /// out as 127 or 128.
    /// </summary>
    private static void Exactly(Color expected, Color32 c, string what)
    {
        Color32 e = expected;
        Assert.True(Math.Abs(e.r - c.r) <= 2 && Math.Abs(e.g - c.g) <= 2 && Math.Abs(e.b - c.b) <= 2, $"{what}: expected {e}, got {c}");
    }

    [WindowFact]
    public void Each_object_shows_in_its_colour_where_the_camera_puts_it()
    {
        var cam = MainCamera();
        // The shapes with the default "Standard" shader are shaded by this light and checked with
        // Hue; the unlit ones keep their colour and are checked with Exactly.
        new GameObject("Sun").AddComponent<Light>();
        Shape(PrimitiveType.Cube, new Vector3(-4, 2, 0), Color.red);
        Shape(PrimitiveType.Sphere, new Vector3(0, 2, 0), Color.green);
        Shape(PrimitiveType.Cylinder, new Vector3(4, 2, 0), Color.blue);
        Shape(PrimitiveType.Capsule, new Vector3(-4, -2.5f, 0), new Color(1, 1, 0));

        // A 2×1 texture, red then blue, shown through offset and scale so that only its blue half covers the quad.
        var halves = new Texture2D(2, 1) { filterMode = FilterMode.Point };
        halves.SetPixel(0, 0, Color.red);
        halves.SetPixel(1, 0, Color.blue);
        halves.Apply();
        var quad = Shape(PrimitiveType.Quad, new Vector3(-1, -2.5f, 0), Color.white, "Unlit/Texture");
        quad.transform.localScale = new Vector3(2, 2, 1);
        var paint = quad.GetComponent<MeshRenderer>()!.sharedMaterial!;
        paint.mainTexture = halves;
        // The texture coordinate becomes u * 0.5 + 0.5, which runs from 0.5 to 1 across the quad:
        // the blue texel only. Ignoring the offset would show red.
        paint.mainTextureOffset = new Vector2(0.5f, 0);
        paint.mainTextureScale = new Vector2(0.5f, 1);

        // A quad turned away from the camera shows its back, which is not drawn.
        Shape(PrimitiveType.Quad, new Vector3(5, -2.5f, 0), Color.magenta, "Unlit/Color").transform.eulerAngles = new Vector3(0, 180, 0);

        var white = new Texture2D(4, 4);
        white.SetPixels(Enumerable.Repeat(Color.white, 16).ToArray());
        white.Apply();
        var sprite = new GameObject("Sprite").AddComponent<SpriteRenderer>();
        // Four pixels at 4 pixels per unit make a sprite one unit wide, centred on its position by
        // the (0.5, 0.5) pivot. The texture is white, so the drawn colour is the tint itself.
        sprite.sprite = Sprite.Create(white, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4);
        sprite.color = new Color(1, 0.5f, 0);
        sprite.transform.position = new Vector3(2, -2.5f, 0);

        // The camera leaves out layer 8; a near object hides a far one.
        Shape(PrimitiveType.Cube, new Vector3(2, 0, 0), Color.white, "Unlit/Color").layer = 8;
        Shape(PrimitiveType.Cube, new Vector3(-2, 0, 2), Color.white, "Unlit/Color").transform.localScale = Vector3.one * 2;
        // This cube is smaller and nearer than the white one behind it, so the white one must stay
        // visible around it.
        Shape(PrimitiveType.Cube, new Vector3(-2, 0, -1), new Color(1, 0, 0), "Unlit/Color").transform.localScale = Vector3.one * 0.5f;

        var shot = _w.Capture();
        Exactly(Background, shot.GetPixel(2, 2), "background");
        Hue(At(shot, cam, new Vector3(-4, 2, 0)), "lit red cube", true, false, false);
        Hue(At(shot, cam, new Vector3(0, 2, 0)), "lit green sphere", false, true, false);
        Hue(At(shot, cam, new Vector3(4, 2, 0)), "lit blue cylinder", false, false, true);
        Hue(At(shot, cam, new Vector3(-4, -2.5f, 0)), "lit yellow capsule", true, true, false);
        Exactly(Color.blue, At(shot, cam, new Vector3(-1, -2.5f, 0)), "offset and scaled texture");
        Exactly(Background, At(shot, cam, new Vector3(5, -2.5f, 0)), "back of a quad");
        Exactly(new Color(1, 0.5f, 0), At(shot, cam, new Vector3(2, -2.5f, 0)), "tinted sprite");
        // The cube at this point is white, so seeing the background means the culling mask was
        // obeyed.
        Exactly(Background, At(shot, cam, new Vector3(2, 0, 0)), "object on a layer the camera leaves out");
        Exactly(Color.red, At(shot, cam, new Vector3(-2, 0, -1)), "near cube in front of the far one");
        // 0.8 up is within the far cube's half size of 1 but beyond the near cube's 0.25, so only
        // the far one can be seen here.
        Exactly(Color.white, At(shot, cam, new Vector3(-2, 0.8f, 2)), "far cube around the near one");
    }

    [WindowFact]
    public void Many_objects_of_one_mesh_draw_in_one_go_in_their_places_and_own_colours()
    {
        var cam = MainCamera();
        var shared = new Material(Shader.Find("Unlit/Color")) { color = Color.cyan };
        var spots = new List<(Vector3 at, Color color)>();
        // Eleven columns by four rows (-3, -1, 1, 3) give 44 cubes.
        for (int x = -5; x <= 5; x++)
            for (int y = -3; y <= 3; y += 2)
            {
                var p = new Vector3(x, y, 0);
                var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
                go.transform.position = p;
                go.transform.localScale = Vector3.one * 0.5f;
                var r = go.GetComponent<MeshRenderer>()!;
                r.sharedMaterial = shared;
                // Every other cube gets its own material in its own colour, as scripts colour single parts.
                if ((x + y) % 2 != 0) r.material!.color = new Color((x + 5) / 10f, (y + 3) / 6f, 0.5f);
                // Read after the possible recolouring, so the list holds the colour this renderer
                // really has. The rows are odd, so the cubes in even columns are recoloured: x =
                // 0, y = 1 gives (0.5, 0.67, 0.5), while x = 1, y = 1 stays cyan.
                spots.Add((p, r.sharedMaterial!.color));
            }
        var shot = _w.Capture();
        // All cubes must go out in a single draw call although 20 of them have their own material,
        // so a different colour must not split the batch. The pixel checks that follow show that
        // each colour still reached its own cube.
        Assert.Equal((spots.Count, 1), (_w.Window.Renderer.ObjectsDrawn, _w.Window.Renderer.DrawCalls));
        foreach (var (p, color) in spots) Exactly(color, At(shot, cam, p), $"cube at {p}");
        // Halfway between columns 0 and 1 and between rows -1 and 1; the cubes reach only 0.25
        // from their centres.
        Exactly(Background, At(shot, cam, new Vector3(0.5f, 0, 0)), "gap between cubes");
    }

    [WindowFact]
    public void A_mesh_built_from_data_draws_again_after_a_change_and_its_GPU_copy_goes_when_it_is_destroyed()
    {
        var cam = MainCamera();
        var mesh = new Mesh { vertices = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) } };
        // Both triangles run clockwise as the camera sees them, which makes this the front of the
        // panel; the back of a surface is not drawn.
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        var go = new GameObject("panel");
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")) { color = Color.yellow };
        var shot = _w.Capture();
        Exactly(Color.yellow, At(shot, cam, Vector3.zero), "mesh from data");
        Exactly(Background, At(shot, cam, new Vector3(3, 0, 0)), "right of the mesh before the change");

        // Only the vertices change. There are still four, so the triangle indices stay valid, and
        // the panel now spans x from 2 to 4. Drawing it from the old GPU copy would leave it at
        // the centre.
        mesh.vertices = new[] { new Vector3(2, -1, 0), new Vector3(2, 1, 0), new Vector3(4, 1, 0), new Vector3(4, -1, 0) };
        shot = _w.Capture();
        Exactly(Background, At(shot, cam, Vector3.zero), "where the mesh was");
        Exactly(Color.yellow, At(shot, cam, new Vector3(3, 0, 0)), "where the mesh moved to");

        // The count is taken while the mesh is still cached. After Destroy a frame runs, then
        // Sweep is called with the current frame number; exactly one entry may go, so the copies
        // of other meshes must stay.
        int held = _w.Window.Renderer.Meshes.Count;
        EngineObject.Destroy(mesh);
        _w.Frames(1);
        _w.Window.Renderer.Meshes.Sweep(_w.Host.Time.frameCount);
        Assert.Equal(held - 1, _w.Window.Renderer.Meshes.Count);
    }

    [WindowFact]
    public void Cameras_draw_by_depth_into_their_rectangles_and_see_through_surfaces_sort_by_order()
    {
        var cam = MainCamera();
        var overlay = new GameObject("Overlay").AddComponent<Camera>();
        overlay.transform.position = new Vector3(0, 0, -10);
        overlay.depth = 1;
        // The top right corner, a quarter of the window's width and height, as the rectangle is
        // given in fractions from the bottom left.
        overlay.rect = new Rect(0.75f, 0.75f, 0.25f, 0.25f);
        overlay.clearFlags = CameraClearFlags.SolidColor;
        overlay.backgroundColor = Color.white;

        var dot = new Texture2D(2, 2);
        dot.SetPixels(Enumerable.Repeat(Color.white, 4).ToArray());
        dot.Apply();
        SpriteRenderer Card(Color c, int order)
        {
            var s = new GameObject("card").AddComponent<SpriteRenderer>();
            // Two pixels at one pixel per unit make a card two units wide, so both cards cover the
            // world's centre.
            s.sprite = Sprite.Create(dot, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 1);
            s.color = c;
            s.sortingOrder = order;
            return s;
        }
        Card(Color.green, 2);
        // Red is nearer to the camera but has the lower sorting order. Sorting by distance alone
        // would put it on top, so green at the centre shows that the order wins.
        Card(Color.red, 1).transform.position = new Vector3(0, 0, -1);

        var shot = _w.Capture();
        Exactly(Color.white, shot.GetPixel(WindowFixture.Width - 10, WindowFixture.Height - 10), "overlay camera's clear");
        // 200 pixels below the top edge lies under the overlay's quarter for any window less than
        // 800 pixels high.
        Exactly(Background, shot.GetPixel(WindowFixture.Width - 10, WindowFixture.Height - 200), "main camera outside the overlay");
        Exactly(Color.green, At(shot, cam, Vector3.zero), "higher sorting order on top though farther away");
    }

    [WindowFact]
    public void Immediate_mode_boxes_and_labels_draw_over_the_scene()
    {
        // White, so that both the darkening box and the green text stand out from it.
        MainCamera().backgroundColor = Color.white;
        new GameObject("gui").AddComponent<BoxAndLabel>();
        var shot = _w.Capture();
        // GUI rectangles count from the top-left corner; the screenshot's rows from the bottom.
        Color32 inBox = shot.GetPixel(20, WindowFixture.Height - 1 - 20);
        // The box covers x 10 to 60 and y 10 to 40, so (20, 20) is inside. A range is accepted
        // because the fill is blended over the white.
        Assert.True(inBox.r is > 60 and < 160, $"box fill darkens the background: {inBox}");
        Exactly(Color.white, shot.GetPixel(80, WindowFixture.Height - 1 - 20), "beside the box");
        int lit = 0;
        for (int x = 100; x < 300; x++)
            for (int y = 100; y < 130; y++)
            {
                Color32 c = shot.GetPixel(x, WindowFixture.Height - 1 - y);
                // Green text has high green and low red, while the white behind it has high red
                // and is not counted. Pixels at blurred glyph edges may fail the test, so only a
                // modest number is required.
                if (c.g > 200 && c.r < 60) lit++;
            }
        Assert.True(lit > 30, $"label text has {lit} bright pixels");
    }

    private sealed class BoxAndLabel : GameBehaviour
    {
        protected override void OnGUI()
        {
            GUI.Box(new Rect(10, 10, 50, 30), null);
            GUI.color = Color.green;
            GUI.skin.label.fontSize = 20;
            GUI.Label(new Rect(100, 100, 200, 30), "Factory 42");
            // GUI.color and GUI.skin are static, so the green and the font size would otherwise
            // carry over into whatever draws next.
            GUI.color = Color.white;
            GUI.skin.label.fontSize = 0;
        }
    }

    /// <summary>
    /// Keeps the size it was handed for the test to check, and draws straight through Raylib, whose
    /// y runs down from the top.
    /// </summary>
    private sealed class CornerPanel : IUiPass
    {
        public (int w, int h) Size;

        public void Draw(int screenWidth, int screenHeight)
        {
            Size = (screenWidth, screenHeight);
            Raylib_cs.Raylib.DrawRectangle(0, 0, 100, 50, Raylib_cs.Color.Magenta);
        }
    }

    [WindowFact]
    public void The_interface_pass_draws_over_the_3D_picture_with_top_left_coordinates()
    {
        MainCamera();
        // Large enough to lie behind both pixels checked, so the panel is seen to cover the 3D
        // picture and not just an empty background.
        Shape(PrimitiveType.Cube, Vector3.zero, Color.white, "Unlit/Color").transform.localScale = Vector3.one * 10;
        var panel = new CornerPanel();
        // The renderer belongs to the shared window, so its own pass is kept here and put back
        // even when an assertion fails.
        var canvases = _w.Window.Renderer.UiPass;
        _w.Window.Renderer.UiPass = panel;
        try
        {
            var shot = _w.Capture();
            Assert.Equal((WindowFixture.Width, WindowFixture.Height), panel.Size);
            // Rows of the screenshot count from the bottom, so `Height - 25` is 25 below the top,
            // inside the panel's 50. The check at row 25 would find magenta if y were flipped.
            Exactly(Color.magenta, shot.GetPixel(50, WindowFixture.Height - 25), "panel at the top-left corner");
            Exactly(Color.white, shot.GetPixel(50, 25), "the cube below");
        }
        finally { _w.Window.Renderer.UiPass = canvases; }
    }

    [WindowFact]
    public void A_second_window_is_refused_while_one_is_open()
    {
        // The shared window is already open, so Open must return null and give the reason through
        // `error`.
        Assert.Null(GameWindow.Open(_w.Host, new WindowOptions { Hidden = true }, out string error));
        Assert.Contains("already open", error);
    }

    [WindowFact]
    public void Resizing_the_window_changes_the_screen_size_and_the_camera_aspect()
    {
        var cam = MainCamera();
        Raylib_cs.Raylib.SetWindowSize(800, 400);
        try
        {
            // A resize may take some frames to arrive, so frames are stepped until the width
            // changes, at most 30; if it never does, the assertion below fails.
            for (int i = 0; i < 30 && Screen.width != 800; i++) _w.Frames(1);
            Assert.Equal((800, 400), (Screen.width, Screen.height));
            // 800 / 400 = 2, compared to three decimals.
            Assert.Equal(2f, cam.aspect, 3);
        }
        finally
        {
            Raylib_cs.Raylib.SetWindowSize(WindowFixture.Width, WindowFixture.Height);
            // Waits for the old size to come back as well, since the next test would otherwise
            // sample its pixels in a window of the wrong size.
            for (int i = 0; i < 30 && Screen.width != WindowFixture.Width; i++) _w.Frames(1);
        }
    }
}
