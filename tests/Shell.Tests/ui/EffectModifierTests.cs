/*
 * Checks UI effect components by applying them to small objects under one canvas and comparing
 * vertices, colours, textures and component states. xUnit makes a new instance for each test, so
 * the constructor gives it a fresh host and canvas, and Dispose puts the global screen size back.
 * Text tests go through Label and Build, which makes the mesh by hand without waiting for a canvas
 * rebuild; the others act on the components directly. The loaded font is static and shared by the
 * tests.
 */
using Engine;
using Engine.UI;
using UGUIExtend;

namespace Shell.Tests.ui;

/// <summary>The text and image effects on an overlay canvas with a real font, the blur on the software render targets.</summary>
public sealed class EffectModifierTests : IDisposable
{
    private const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    /// <summary>
    /// Read on the first use of Value, so tests without a label do not need the font file.
    /// </summary>
    private static readonly Lazy<Font> Latin = new(() => new Font("DejaVuSans", File.ReadAllBytes(FontPath)));
    private readonly TestHost _host = new();
    private readonly RectTransform _canvas;

    public EffectModifierTests()
    {
        // The size is set before the canvas exists, so the canvas starts out at 800 × 600.
        Screen.SetSize(800, 600);
        _canvas = (RectTransform)new GameObject("Canvas").AddComponent<Canvas>().transform;
        _host.Step();
    }

    public void Dispose()
    {
        // Screen is static, so its size would otherwise carry over into the next test.
        Screen.SetSize(1280, 720);
        _host.Dispose();
    }

    private T Node<T>(string name) where T : Component, new()
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(_canvas, false);
        rt.sizeDelta = new Vector2(300, 100);
        return rt.gameObject.AddComponent<T>();
    }

    private Text Label(string text)
    {
        var label = Node<Text>("Label");
        label.font = Latin.Value;
        label.fontSize = 24;
        label.alignment = TextAnchor.MiddleLeft;
        label.text = text;
        return label;
    }

    /// <summary>
    /// Runs the mesh steps by hand: the label fills the helper, then the effects change it in
    /// component order. OnPopulateMesh is not public, hence the reflection. GetComponents also
    /// returns disabled effects, so an effect must itself leave the mesh alone when disabled; the
    /// spacing test depends on that.
    /// </summary>
    private static List<UIVertex> Build(Text label)
    {
        var vh = new VertexHelper();
        var fill = typeof(Graphic).GetMethod("OnPopulateMesh", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        fill.Invoke(label, [vh]);
        foreach (var m in label.GetComponents<BaseMeshEffect>()) m.ModifyMesh(vh);
        var v = new UIVertex();
        var list = new List<UIVertex>();
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            list.Add(v);
        }
        return list;
    }

    /// <summary>
    /// Vertices are compared by height. The grey half way is 255 × 0.5 = 127.5, cut to 127. With
    /// center at 0 the whole text is expected to be black, its top vertices included.
    /// </summary>
    [Fact]
    public void The_default_gradient_runs_from_black_at_the_bottom_through_grey_to_white_at_the_top()
    {
        var gradient = Label("Hg").gameObject.AddComponent<TextGradient>();
        var verts = Build(gradient.GetComponent<Text>()!);
        var lowest = verts.MinBy(v => v.position.y);
        var highest = verts.MaxBy(v => v.position.y);
        Assert.Equal(new Color32(0, 0, 0, 255), lowest.color);
        Assert.Equal(new Color32(255, 255, 255, 255), highest.color);
        Assert.Equal(new Color32(127, 127, 127, 255), gradient.CenterColor(0.5f));
        gradient.center = 0f;
        Assert.All(Build(gradient.GetComponent<Text>()!), v => Assert.Equal(new Color32(0, 0, 0, 255), v.color));
    }

    /// <summary>
    /// A character has four vertices, so index 0 starts the first quad, 4 the second and 8 the
    /// third. With a spacing of 2 they move by 0, 2 and 4.
    /// </summary>
    [Fact]
    public void Spacing_moves_the_second_character_by_the_spacing_and_the_third_by_twice_it()
    {
        var label = Label("a b");
        var before = Build(label);
        label.gameObject.AddComponent<TextSpacing>().spacing = 2f;
        var after = Build(label);
        Assert.Equal(0f, after[0].position.x - before[0].position.x, 0.01f);
        Assert.Equal(2f, after[4].position.x - before[4].position.x, 0.01f);
        label.text = "abc";
        // From here before holds the spaced mesh, since the effect is still enabled, and plain is
        // the unspaced one to compare it with.
        before = Build(label);
        label.GetComponent<TextSpacing>()!.enabled = false;
        var plain = Build(label);
        Assert.Equal(4f, before[8].position.x - plain[8].position.x, 0.01f);
    }

    /// <summary>
    /// The second greying must keep the first one's work. If it recorded the shadow and the
    /// listener again, it would note them as disabled, and ungreying could not turn them back on.
    /// </summary>
    [Fact]
    public void Greying_twice_changes_the_components_once_and_ungreying_restores_them()
    {
        var panel = Node<Image>("Panel");
        var label = Label("Buy");
        label.transform.SetParent(panel.transform, false);
        var shadow = label.gameObject.AddComponent<Shadow>();
        var listener = UIEventListener.Get(panel.gameObject);
        CSUIHelper.UIGrayscale(panel.gameObject, true, true);
        var grey = panel.GetComponent<UIGrayscale>()!;
        var mode = panel.GetComponent<GraphicGreyMode>();
        grey.Grayscale(true);
        Assert.Same(mode, panel.GetComponent<GraphicGreyMode>());
        Assert.Equal(GraphicGreyMode.ShaderName, panel.material.shader!.name);
        Assert.NotNull(label.GetComponent<TextGrayscale>());
        Assert.False(shadow.enabled);
        Assert.False(listener.enabled);
        // No frame is stepped before the checks, so the added components have to be gone at once.
        CSUIHelper.UIGrayscale(panel.gameObject, false, false);
        Assert.Null(panel.GetComponent<GraphicGreyMode>());
        Assert.Null(label.GetComponent<TextGrayscale>());
        Assert.True(shadow.enabled);
        Assert.True(listener.enabled);
        Assert.Same(Graphic.defaultGraphicMaterial, panel.material);
    }

    [Fact]
    public void The_blur_softens_the_picture_in_a_target_of_its_own_and_leaves_the_old_texture_alone()
    {
        var source = new Texture2D(512, 256);
        var pixels = new Color32[512 * 256];
        // i % 512 is the column, so there is one hard edge, between columns 255 and 256.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = i % 512 < 256 ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255);
        source.SetPixels32(pixels);
        source.Apply();
        var raw = Node<RawImage>("Background");
        raw.texture = source;
        // The object is inactive while the blur is added, so the blur is enabled and does its work
        // inside SetActive(true); the result is read with no step between.
        raw.gameObject.SetActive(false);
        raw.gameObject.AddComponent<RawImageGaussianBlur>();
        raw.gameObject.SetActive(true);
        var blurred = Assert.IsType<RenderTexture>(raw.texture);
        Assert.Equal((512, 256), (blurred.width, blurred.height));
        // The engine's comparison with null is true for a destroyed object, even while the
        // variable still holds a reference.
        Assert.True(source != null, "the image's previous texture was destroyed");
        var read = new Texture2D(512, 256);
        // ReadPixels copies from the active render target, so the blurred one is made active for
        // the copy and cleared after it.
        RenderTexture.active = blurred;
        read.ReadPixels(new Rect(0, 0, 512, 256), 0, 0);
        read.Apply();
        RenderTexture.active = null;
        // Column 256 is pure white in the source; a value between 0.1 and 0.9 shows that black was
        // mixed in. Columns 10 and 500 are far enough from the edge to keep their colour.
        float edge = read.GetPixel(256, 128).r;
        Assert.InRange(edge, 0.1f, 0.9f);
        Assert.True(read.GetPixel(10, 128).r < 0.05f && read.GetPixel(500, 128).r > 0.95f);

        // Enabled again it blurs its own picture once more into a new target, and the target it made before goes.
        raw.gameObject.SetActive(false);
        raw.gameObject.SetActive(true);
        Assert.NotSame(blurred, raw.texture);
        Assert.True(blurred == null, "the blur's previous target was kept");
        Assert.True(source != null, "the image's first texture was destroyed");
    }

    [Fact]
    public void Language_images_with_an_atlas_image_show_the_sprite_of_the_name_and_finders_find_it()
    {
        var sprite = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), Vector2.zero);
        sprite.name = "title_zh";
        var holder = Node<Image>("Holder");
        var go = new GameObject("Title");
        go.AddComponent<RectTransform>().SetParent(holder.transform, false);
        var image = go.AddComponent<AtlasImage>();
        image.spriteAtlas = new SpriteAtlas("titles", [sprite]);
        var lang = go.AddComponent<LanguageImage>();
        // The atlas holds no title_en, so the sprite can come only from index 2: language 3 must
        // select the third name. The atlas is set before Refresh because the name is looked up in
        // it.
        lang.imageNames = ["title_en", "title_en", "title_zh"];
        Qx.LocalCache.CSUserSettings.Instance.SetInt(nameof(Qx.LocalCache.ESettingType.language), 3);
        lang.Refresh();
        Assert.Same(sprite, image.sprite);
        Assert.Same(image, CSFindHelper.FindAtlasImage(holder.gameObject, "Title"));
        Assert.Same(image, CSFindHelper.GetAtlasImage(go));
        // A name that the atlas lacks is not kept: it reads back empty and the old sprite is
        // dropped.
        image.spriteName = "missing";
        Assert.Equal("", image.spriteName);
        Assert.Null(image.sprite);
    }

    [Fact]
    public void A_screenshot_reaches_the_scripts_callback_once_at_the_end_of_the_frame()
    {
        var manager = new GameObject("Screens").AddComponent<CSScreenshotManager>();
        var shots = new List<Texture2D?>();
        manager.Capture(shots.Add);
        _host.Step(2);
        Assert.Single(shots);
        Assert.NotNull(shots[0]);
        // Two further frames would reveal a request that stayed queued and called back again.
        _host.Step(2);
        Assert.Single(shots);
    }
}
