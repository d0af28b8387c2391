/*
 * Checks that canvas elements appear where the layout puts them, are clipped, faded and greyed as
 * set, and receive a real click. Elements are placed by pixel offsets from their parent's
 * bottom-left corner, so the expected screen position is the sum of the offsets up to the canvas.
 * Plain areas are checked by a single pixel; text is checked by counting pixels that differ from
 * its background inside each glyph's rectangle. The scene of the shared window is cleared after
 * every test.
 */
using Engine.EventSystems;
using Engine.Tests.UI;
using Engine.UI;
using static Engine.Raylib.Tests.Pixels;

namespace Engine.Raylib.Tests.UI;

[Collection(WindowCollection.Name)]
public sealed class UiDrawingTests : IDisposable
{
    private static readonly Color PanelColor = new(0.1f, 0.2f, 0.5f);
    private readonly WindowFixture _w;

    public UiDrawingTests(WindowFixture w) => _w = w;

    public void Dispose()
    {
        if (_w.Host is not null) _w.ClearScene();
    }

    /// <summary>
    /// With anchors and pivot all at zero, `x` and `y` are the distance from the parent's
    /// bottom-left corner to this one's, and sizeDelta is the plain size. Offsets add up: Picture
    /// at (20, 260) in a panel at (40, 40) starts at (60, 300) on screen.
    /// </summary>
    private static RectTransform Place(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return rt;
    }

    private static Sprite Solid(Color c)
    {
        var tex = new Texture2D(8, 8);
        var pixels = new Color[64];
        Array.Fill(pixels, c);
        tex.SetPixels(pixels);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
    }

    /// <summary>Pixels inside a screen rectangle that differ clearly from <paramref name="background"/>.</summary>
    private static int Ink(Texture2D shot, Rect r, Color background)
    {
        Color32 b = background;
        int n = 0;
        for (int y = (int)r.yMin; y < (int)r.yMax; y++)
            for (int x = (int)r.xMin; x < (int)r.xMax; x++)
            {
                var c = (Color32)shot.GetPixel(x, y);
                // The differences of the three channels are added, at most 765. Requiring more
                // than 120 leaves out rounding and the faint edges of glyphs.
                if (Math.Abs(c.r - b.r) + Math.Abs(c.g - b.g) + Math.Abs(c.b - b.b) > 120) n++;
            }
        return n;
    }

    /// <summary>The screen rectangle of the quad of the n-th visible character of a label.</summary>
    private static Rect GlyphRect(Text label, int n)
    {
        // Each visible character has four vertices in a row, so `n * 4` and `n * 4 + 2` are
        // opposite corners of its quad. Dividing by pixelsPerUnit gives local units, and the
        // matrix takes those to the canvas, whose units are used here as screen pixels. Min and
        // max make the result independent of which corner comes first.
        var m = label.transform.localToWorldMatrix;
        var verts = label.cachedTextGenerator.verts;
        var a = m.MultiplyPoint3x4(verts[n * 4].position / label.pixelsPerUnit);
        var b = m.MultiplyPoint3x4(verts[n * 4 + 2].position / label.pixelsPerUnit);
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }

    [WindowFact]
    public void A_panel_with_an_image_a_button_and_a_mixed_chinese_and_latin_label_draws_where_the_layout_puts_it()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var panel = Place("Panel", canvas.transform, 40, 40, 560, 400).gameObject.AddComponent<Image>();
        panel.color = PanelColor;
        var picture = Place("Picture", panel.transform, 20, 260, 100, 100).gameObject.AddComponent<Image>();
        picture.sprite = Solid(new Color(0f, 0.8f, 0f));
        var tinted = Place("Tinted", panel.transform, 140, 260, 100, 100).gameObject.AddComponent<Image>();
        tinted.sprite = Solid(Color.white);
        tinted.color = Color.red;
        var buttonImage = Place("Button", panel.transform, 300, 270, 200, 80).gameObject.AddComponent<Image>();
        buttonImage.gameObject.AddComponent<Button>();
        var caption = Place("Caption", buttonImage.transform, 0, 0, 200, 80).gameObject.AddComponent<Text>();
        caption.font = TestFonts.Latin();
        caption.fontSize = 36;
        caption.color = Color.black;
        caption.alignment = TextAnchor.MiddleCenter;
        caption.text = "OK";
        var label = Place("Label", panel.transform, 20, 60, 520, 120).gameObject.AddComponent<Text>();
        label.font = TestFonts.Cjk();
        label.fontSize = 40;
        label.color = Color.white;
        label.text = "你好, World 中文";

        _w.Frames(2);
        var shot = _w.Capture();

        // Panel covers x 40 to 600 and y 40 to 440; this point is below the label and clear of the
        // other children.
        Near(PanelColor, shot.GetPixel(560, 80), "panel");
        Near(new Color(0f, 0.8f, 0f), shot.GetPixel(110, 350), "sprite image");
        Near(Color.red, shot.GetPixel(230, 350), "tinted image");
        // The button spans (340, 310) to (540, 390). The point is near its corner because the
        // centre holds the black caption.
        Near(Color.white, shot.GetPixel(350, 320), "button");
        Near(Color.black, shot.GetPixel(20, 20), "outside the canvas' panel");

        // The label: each glyph's quad has ink, the Chinese and the Latin ones alike, and the space between words has none.
        Assert.Equal("你好,World中文".Length * 4, label.cachedTextGenerator.vertexCount);
        // Spaces have no quad, so the indices count the ten visible characters: 0, 1, 8 and 9 are
        // Chinese, 3 is "W" and 7 is "d". At least 8% of a quad must be inked, which a missing
        // glyph would not reach.
        foreach (int n in new[] { 0, 1, 3, 7, 8, 9 })
        {
            var r = GlyphRect(label, n);
            Assert.True(Ink(shot, r, PanelColor) > r.width * r.height * 0.08f, $"glyph {n} at {r} is blank");
        }
        // The space between "d" (7) and the Chinese character after it (8), drawn in by 2 pixels
        // on each side so that soft glyph edges do not count as ink.
        var gap = Rect.MinMaxRect(GlyphRect(label, 7).xMax + 2, GlyphRect(label, 7).yMin, GlyphRect(label, 8).xMin - 2, GlyphRect(label, 7).yMax);
        Assert.Equal(0, Ink(shot, gap, PanelColor));
        // Runs from the left of "O" to the right of "K", so the ink of both letters is counted
        // together.
        var ok = Rect.MinMaxRect(GlyphRect(caption, 0).xMin, GlyphRect(caption, 0).yMin, GlyphRect(caption, 1).xMax, GlyphRect(caption, 1).yMax);
        Assert.True(Ink(shot, ok, Color.white) > 100, "the button caption is blank");
    }

    [WindowFact]
    public void Rect_masks_clip_what_lies_outside_group_alpha_fades_and_the_grayscale_material_greys()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var view = Place("View", canvas.transform, 100, 100, 100, 100);
        view.gameObject.AddComponent<RectMask2D>();
        // Starts 50 left of and below the mask, so unclipped it would cover 50 to 350 on both
        // axes, while the mask shows only 100 to 200. The points (80, 150) and (150, 220) lie
        // inside the image but outside the mask, and are black only if clipping works.
        var big = Place("Big", view, -50, -50, 300, 300).gameObject.AddComponent<Image>();
        big.color = Color.green;
        var grey = Place("Grey", canvas.transform, 450, 100, 100, 100).gameObject.AddComponent<Image>();
        grey.color = Color.red;
        grey.material = new Material(Shader.Find("UI/Grayscale"));
        var faded = Place("Faded", canvas.transform, 300, 100, 100, 100);
        // The alpha is set on the group, not on the image, so the white image must take it over:
        // 0.5 * white over black gives 0.5 grey.
        faded.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        faded.gameObject.AddComponent<Image>().color = Color.white;
        _w.Frames(1);
        var shot = _w.Capture();
        Near(Color.green, shot.GetPixel(150, 150), "inside the mask");
        Near(Color.black, shot.GetPixel(80, 150), "left of the mask");
        Near(Color.black, shot.GetPixel(150, 220), "above the mask");
        Near(new Color(0.5f, 0.5f, 0.5f), shot.GetPixel(350, 150), "half-transparent white over black", 4);
        // Red's share of the grey value is 0.299, so full red becomes that grey in every channel.
        Near(new Color(0.299f, 0.299f, 0.299f), shot.GetPixel(500, 150), "red drawn with the grayscale material", 4);
    }

    [RealPointerFact]
    public void A_real_click_on_a_button_reaches_its_click_handler()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<StandaloneInputModule>();
        // Covers (150, 80) to (270, 140) on screen: the first click at (500, 400) misses it and
        // the second at (200, 100) hits.
        var button = Place("Button", canvas.transform, 150, 80, 120, 60).gameObject.AddComponent<Image>().gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        using (RealPointer.Shown(_w))
        {
            RealPointer.Click(_w, 500, 400);
            // Click returns only once the engine has seen the button come up, so the count can be
            // checked at once. A click elsewhere must not reach the handler.
            Assert.Equal(0, clicks);
            RealPointer.Click(_w, 200, 100);
        }
        Assert.Equal(1, clicks);
    }
}
