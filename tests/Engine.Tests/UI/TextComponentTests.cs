/*
 * Checks the Text component as part of a live canvas: mesh building, scaling, automatic sizing and
 * rebuilding on change. Label makes a node under Root with a 20-unit font, and each test then
 * calls Canvas.ForceUpdateCanvases, because mesh and layout are read only after an update.
 * Expected widths are worked out from the font's own metrics, so the tests depend on the installed
 * system fonts.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class TextComponentTests : UiFixture
{
    private Text Label(string s, Font font, Vector2 size)
    {
        var t = Add<Text>(Node("label", Root, size: size));
        t.font = font;
        t.fontSize = 20;
        t.text = s;
        return t;
    }

    [Fact]
    public void A_label_mixing_chinese_and_latin_builds_one_quad_per_visible_character_in_layout_units()
    {
        var label = Label("你好, world! 中文", TestFonts.Cjk(), new Vector2(400, 100));
        Canvas.ForceUpdateCanvases();
        // The expected string leaves out the two spaces, which draw nothing: 11 visible characters
        // make 44 vertices.
        Assert.Equal("你好,world!中文".Length * 4, label.MeshVertices.Count);
        Assert.Same(FontFace.Of(label.font)!.Texture, label.mainTexture);
        float width = label.MeshVertices.Max(v => v.position.x) - label.MeshVertices.Min(v => v.position.x);

        Canvas.scaleFactor = 2f;
        Canvas.ForceUpdateCanvases();
        float scaled = label.MeshVertices.Max(v => v.position.x) - label.MeshVertices.Min(v => v.position.x);
        // Same size in layout units; the glyphs are drawn from twice as many pixels.
        Assert.InRange(scaled, width - 2, width + 2);
        // The generator answers in pixels, so its width is divided by the scale factor 2 to
        // compare with the label's layout units.
        Assert.Equal(label.preferredWidth, label.cachedTextGeneratorForLayout.GetPreferredWidth(label.text, label.GetGenerationSettings(Vector2.zero)) / 2, 3);
    }

    [Fact]
    public void A_content_size_fitter_sizes_a_label_to_its_text()
    {
        var label = Label("Hello", TestFonts.Latin(), new Vector2(10, 10));
        var fitter = Add<ContentSizeFitter>(label.rectTransform);
        fitter.horizontalFit = fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Canvas.ForceUpdateCanvases();
        var face = TrueTypeFace.Parse(label.font!.data);
        // DejaVu has 2048 units per em, so font units times 20 / 2048 give layout units. Five
        // advances and the four kerning pairs between them make up the width.
        float expected = "Hello".Sum(c => face.Advance(face.GlyphIndex(c)) * 20f / 2048)
            + Enumerable.Range(0, 4).Sum(i => face.Kerning(face.GlyphIndex("Hello"[i]), face.GlyphIndex("Hello"[i + 1])) * 20f / 2048);
        Assert.Equal(expected, label.rectTransform.rect.width, 3);
        // Ascent plus descent for one line: 2384 × 20 / 2048 = 23.28.
        Assert.Equal((1901 + 483) * 20f / 2048, label.rectTransform.rect.height, 3);

        label.text = "Hello Hello";
        Canvas.ForceUpdateCanvases();
        // Two words and the space between them must be wider than two words alone.
        Assert.True(label.rectTransform.rect.width > expected * 2);
    }

    [Fact]
    public void Changing_the_text_rebuilds_the_mesh_and_an_empty_label_draws_nothing()
    {
        var label = Label("abc", TestFonts.Latin(), new Vector2(200, 50));
        Canvas.ForceUpdateCanvases();
        int version = label.MeshVersion;
        // Assigning an equal string must not mark the mesh for rebuilding, so the version stays as
        // it was.
        label.text = "abc";
        Canvas.ForceUpdateCanvases();
        Assert.Equal(version, label.MeshVersion);
        label.text = "";
        Canvas.ForceUpdateCanvases();
        Assert.Empty(label.MeshVertices);
        // Having text but no font must also give an empty mesh, not an exception.
        label.font = null;
        label.text = "x";
        Canvas.ForceUpdateCanvases();
        Assert.Empty(label.MeshVertices);
    }
}
