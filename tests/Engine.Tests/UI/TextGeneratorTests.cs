/*
 * Checks the text generator without a canvas: which characters become quads, and where lines,
 * cursors and glyph slots end up. Settings supplies a full set of options and each test changes
 * only what it needs, while Width and LineHeight compute the expected sizes straight from the
 * DejaVu metrics. Positions are relative to a centred pivot with y pointing up, so the default
 * 1000×1000 area runs from -500 to 500. Vertices come four to a character that draws something, so
 * the nth drawn character starts at vertex 4n, counting from zero.
 */
namespace Engine.Tests.UI;

public class TextGeneratorTests
{
    /// <summary>
    /// These fonts are shared by the tests in this class. Tests that count glyphs in the font
    /// texture create their own font, since glyphs used elsewhere would change the count.
    /// </summary>
    private static readonly Font Latin = TestFonts.Latin();
    private static readonly Font Cjk = TestFonts.Cjk();
    private static readonly TrueTypeFace DejaVu = TrueTypeFace.Parse(Latin.data);

    private static TextGenerationSettings Settings(Font font, float width = 1000, float height = 1000, TextAnchor anchor = TextAnchor.UpperLeft,
        HorizontalWrapMode h = HorizontalWrapMode.Wrap, VerticalWrapMode v = VerticalWrapMode.Truncate, int size = 20, float scale = 1f) => new()
    {
        font = font, fontSize = size, lineSpacing = 1f, richText = true, scaleFactor = scale, color = Color.white,
        textAnchor = anchor, horizontalOverflow = h, verticalOverflow = v, generationExtents = new Vector2(width, height), pivot = new Vector2(0.5f, 0.5f),
    };

    /// <summary>Advance of a plain string in DejaVu at 20 units, kerning included.</summary>
    private static float Width(string s)
    {
        float w = 0;
        for (int i = 0; i < s.Length; i++)
        {
            // Works on single UTF-16 units without reading markup, so it suits plain text from the
            // basic plane only. Font units become layout units through 20 / 2048.
            int g = DejaVu.GlyphIndex(s[i]);
            w += DejaVu.Advance(g) * 20f / 2048;
            if (i + 1 < s.Length) w += DejaVu.Kerning(g, DejaVu.GlyphIndex(s[i + 1])) * 20f / 2048;
        }
        return w;
    }

    /// <summary>
    /// The height of one line at size 20 and line spacing 1, about 23.28 units.
    /// </summary>
    private static float LineHeight => (1901 + 483) * 20f / 2048;

    [Theory]
    [InlineData("Hello world", 10)]
    [InlineData("  a \t b\n\nc  ", 3)]
    [InlineData("<b>Hi</b> <i>there</i>", 7)]
    [InlineData("<color=#ff0000>re</color><size=30>d</size>", 3)]
    [InlineData("<quad size=20 width=1 />x", 2)]
    [InlineData("<foo>", 5)]
    [InlineData("a<b", 3)]
    public void One_quad_per_visible_character(string text, int quads)
    {
        var gen = new TextGenerator();
        Assert.True(gen.Populate(text, Settings(Latin)));
        // Known tags and white space draw nothing, a quad tag draws one quad, and unknown or
        // unclosed markup is drawn as written: "<foo>" makes five quads and "a<b" three.
        Assert.Equal(quads * 4, gen.vertexCount);
        // Markup characters keep their entries, so indices match the source string, and one more
        // entry marks the end position.
        Assert.Equal(text.Length + 1, gen.characterCount);
    }

    [Fact]
    public void Markup_sets_colour_size_and_style_per_character()
    {
        var gen = new TextGenerator();
        gen.Populate("<color=#00ff0080>a</color><color=red>b</color>c<size=40>d</size>", Settings(Latin));
        // Tags take up no vertices, so a, b, c and d start at 0, 4, 8 and 12. The last two hex
        // digits are alpha: 0x80 is 128.
        Assert.Equal(new Color32(0, 255, 0, 128), gen.verts[0].color);
        Assert.Equal(new Color32(255, 0, 0, 255), gen.verts[4].color);
        Assert.Equal(new Color32(255, 255, 255, 255), gen.verts[8].color);
        // Vertex 0 of a quad is its top left and vertex 3 its bottom left, so their y difference
        // is the glyph's height. The d, at twice the size, must be over 1.62 times as high as the
        // c.
        float hC = gen.verts[8].position.y - gen.verts[11].position.y, hD = gen.verts[12].position.y - gen.verts[15].position.y;
        Assert.True(hD > 1.8f * hC * 0.9f, $"{hC} {hD}");

        var italic = new TextGenerator();
        italic.Populate("<i>l</i>l", Settings(Latin));
        // A slant shows as a top-left corner further right than the bottom-left one; the upright l
        // after the closing tag has both at the same x.
        Assert.True(italic.verts[0].position.x > italic.verts[3].position.x, "an italic glyph leans right");
        Assert.Equal(italic.verts[4].position.x, italic.verts[7].position.x);
    }

    [Fact]
    public void Spaces_advance_the_cursor_and_quads_follow_the_advances()
    {
        var gen = new TextGenerator();
        gen.Populate("Hi you", Settings(Latin, anchor: TextAnchor.UpperLeft));
        // Half of the default width of 1000, to the left of the centred pivot.
        float left = -500;
        Assert.Equal(left, gen.characters[0].cursorPos.x, 3);
        Assert.Equal(left + Width("Hi "), gen.characters[3].cursorPos.x, 3);
        // Entry 6 lies past the last character and holds the cursor after the whole string.
        Assert.Equal(left + Width("Hi you"), gen.characters[6].cursorPos.x, 3);
        // The 'y' quad starts at its pen position plus the glyph's left bearing, in whole raster pixels.
        var box = DejaVu.Box(DejaVu.GlyphIndex('y'));
        // 20 × 2384 / 2048 = 23.28 is rounded to 23 raster pixels, so one pixel covers about 1.012
        // layout units.
        int pixelHeight = (int)MathF.Round(20f * 2384 / 2048);
        float unitsPerPixel = 20f * 2384 / 2048 / pixelHeight;
        // The space draws no quad, so y is the third drawn character and starts at vertex 8.
        Assert.Equal(left + Width("Hi ") + MathF.Floor(box.XMin * pixelHeight / 2384f) * unitsPerPixel, gen.verts[8].position.x, 3);
    }

    [Fact]
    public void Lines_wrap_at_spaces_break_long_words_and_keep_to_the_top_left()
    {
        var gen = new TextGenerator();
        // One spare unit lets "Hello world" fit in spite of rounding, yet leaves no room for the
        // next word.
        float w = Width("Hello world") + 1;
        gen.Populate("Hello world again", Settings(Latin, width: w));
        Assert.Equal(2, gen.lineCount);
        Assert.Equal(0, gen.lines[0].startCharIdx);
        // The space at index 11 stays with the first line, so the second starts at the a of
        // "again".
        Assert.Equal(12, gen.lines[1].startCharIdx);
        Assert.Equal(500, gen.lines[0].topY, 3);
        Assert.Equal(500 - LineHeight, gen.lines[1].topY, 2);

        var longWord = new TextGenerator();
        longWord.Populate("abcdefghij", Settings(Latin, width: Width("abcd") + 0.5f));
        // A word wider than the line is split wherever the width runs out, here into abcd, efgh
        // and ij.
        Assert.Equal(new[] { 0, 4, 8 }, longWord.lines.Select(l => l.startCharIdx).ToArray());

        var overflow = new TextGenerator();
        overflow.Populate("Hello world again", Settings(Latin, width: w, h: HorizontalWrapMode.Overflow));
        Assert.Equal(1, overflow.lineCount);
    }

    [Fact]
    public void Cjk_breaks_between_characters_but_not_before_closing_punctuation()
    {
        var gen = new TextGenerator();
        var face = TrueTypeFace.Parse(Cjk.data);
        float han = face.Advance(face.GlyphIndex('中')) * 20f / face.UnitsPerEm;
        // Room for three ideographs: "中文字，好" must not start a line with the comma.
        gen.Populate("中文字，好", Settings(Cjk, width: han * 3 + 0.5f));
        // The third ideograph would fit on the first line, but it moves down with the comma that
        // may not start a line. The second line therefore begins at index 2 and holds three
        // characters.
        Assert.Equal(new[] { 0, 2 }, gen.lines.Select(l => l.startCharIdx).ToArray());
        Assert.Equal(5 * 4, gen.vertexCount);

        var mixed = new TextGenerator();
        mixed.Populate("Start 中文混排 and Latin words", Settings(Cjk, width: han * 6));
        Assert.True(mixed.lineCount >= 3);
        foreach (var line in mixed.lines.Skip(1))
        {
            // Spaces at a wrap must stay at the end of the line before, also where Chinese and
            // Latin meet.
            char first = "Start 中文混排 and Latin words"[line.startCharIdx];
            Assert.NotEqual(' ', first);
        }
        Assert.Equal("Start中文混排andLatinwords".Length * 4, mixed.vertexCount);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.LowerRight)]
    [InlineData(TextAnchor.MiddleRight)]
    public void Alignment_places_the_text_block_in_the_rectangle(TextAnchor anchor)
    {
        var gen = new TextGenerator();
        gen.Populate("Hi", Settings(Latin, width: 200, height: 100, anchor: anchor));
        // The anchor values run row by row, three to a row, so the remainder gives the horizontal
        // share and the quotient the vertical one. MiddleRight is 5: 5 % 3 = 2 gives 1 and 5 / 3 =
        // 1 gives 0.5.
        float hx = (int)anchor % 3 * 0.5f, vy = (int)anchor / 3 * 0.5f;
        // The area's left edge is -100 and its top 50. The free space, area minus text, is shared
        // out by those fractions.
        Assert.Equal(-100 + (200 - Width("Hi")) * hx, gen.characters[0].cursorPos.x, 2);
        Assert.Equal(50 - (100 - LineHeight) * vy, gen.lines[0].topY, 2);
    }

    [Fact]
    public void Truncation_drops_lines_that_do_not_fit_and_overflow_keeps_them()
    {
        var gen = new TextGenerator();
        // Room for two lines and one spare unit, so the third line is the one that goes.
        gen.Populate("a\nb\nc", Settings(Latin, height: LineHeight * 2 + 1));
        Assert.Equal(2, gen.lineCount);
        Assert.Equal(2 * 4, gen.vertexCount);
        gen.Populate("a\nb\nc", Settings(Latin, height: LineHeight * 2 + 1, v: VerticalWrapMode.Overflow));
        Assert.Equal(3, gen.lineCount);
        // Even the first line is dropped when the area is lower than one line. The generator is
        // reused here, so the earlier vertices must be gone as well.
        gen.Populate("a", Settings(Latin, height: 5));
        Assert.Equal(0, gen.vertexCount);
    }

    [Fact]
    public void Preferred_size_ignores_wrapping_for_width_and_wraps_at_the_extents_for_height()
    {
        var gen = new TextGenerator();
        // A zero width in the settings must not wrap the text, and the answer is the widest of the
        // lines split by hard breaks.
        Assert.Equal(Width("Hello world"), gen.GetPreferredWidth("Hello world", Settings(Latin, width: 0)), 3);
        Assert.Equal(Width("longer"), gen.GetPreferredWidth("a b\nlonger", Settings(Latin, width: 0)), 3);
        Assert.Equal(LineHeight, gen.GetPreferredHeight("Hello world", Settings(Latin, width: 1000)), 3);
        // Wide enough for either word but not for both, which forces exactly two lines.
        float widest = MathF.Max(Width("Hello"), Width("world")) + 1;
        Assert.Equal(2 * LineHeight, gen.GetPreferredHeight("Hello world", Settings(Latin, width: widest)), 3);
        // Everything the generator answers is in pixels: layout units times the scale factor.
        Assert.Equal(2 * Width("Hello world"), gen.GetPreferredWidth("Hello world", Settings(Latin, width: 0, scale: 2)), 3);
    }

    [Fact]
    public void A_quad_placeholder_reports_where_it_landed()
    {
        var gen = new TextGenerator();
        gen.Populate("ab<quad size=30 width=2 height=1/>c", Settings(Latin));
        var tl = gen.verts[8].position;
        var br = gen.verts[10].position;
        // Width in the tag is a ratio to its size: 30 × 2 = 60 wide and 30 × 1 = 30 high.
        Assert.Equal(60, br.x - tl.x, 3);
        Assert.Equal(30, tl.y - br.y, 3);
        // The placeholder is the third character drawn, so its quad starts at vertex 8, and its
        // cursor is stored at index 2, where the tag opens.
        Assert.Equal(gen.characters[2].cursorPos.x, tl.x, 3);
        Assert.Equal(new Vector4(0, 0, 0, 0), gen.verts[8].uv0);
        // The last entry is the end position, so the one before it is the c, whose cursor must
        // have moved on by the placeholder's width.
        Assert.Equal(tl.x + 60, gen.characters[gen.characterCount - 2].cursorPos.x, 3);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var gen = new TextGenerator();
        // Width grows in step with size, so twice the width at 20 allows exactly 40. Height is
        // ample, and 40 lies inside the allowed 5 to 100.
        var s = Settings(Latin, width: Width("Hello") * 2, height: 1000, h: HorizontalWrapMode.Overflow);
        s.resizeTextForBestFit = true;
        s.resizeTextMinSize = 5;
        s.resizeTextMaxSize = 100;
        gen.Populate("Hello", s);
        Assert.Equal(40, gen.fontSizeUsedForBestFit);
    }

    [Fact]
    public void Glyphs_get_slots_in_the_font_texture_at_the_scaled_size()
    {
        var font = TestFonts.Latin();
        var gen = new TextGenerator();
        gen.Populate("AA", Settings(font));
        var tex = (FontTexture)FontFace.Of(font)!.Texture;
        // The repeated letter shares one slot.
        Assert.Equal(1, tex.glyphCount);
        var pending = tex.TakePending();
        Assert.Single(pending);
        // Glyphs are rasterised by the font's ascent-to-descent span: 20 units of em make round(20 × 2384 / 2048) pixels.
        Assert.Equal(23, pending[0].PixelHeight);
        var uv = gen.verts[0].uv0;
        // Vertex 0 is the top-left corner and takes the slot's far edge, Y plus Height, so v grows
        // towards the glyph's top.
        Assert.Equal((pending[0].Slot.Y + pending[0].Slot.Height) / (float)tex.height, uv.y, 5);
        Assert.Equal(pending[0].Slot.X / (float)tex.width, uv.x, 5);
        Assert.True(pending[0].Slot.X >= 1 && pending[0].Slot.Y >= 1, "texel (0, 0) stays free");

        gen.Populate("A", Settings(font, scale: 2));
        var big = tex.TakePending();
        // Scale doubles the raster size before rounding: 46.56 becomes 47, not 2 × 23. The glyph
        // therefore needs a second slot of its own.
        Assert.Equal(47, big[0].PixelHeight);
        Assert.InRange(big[0].Slot.Height, 2 * pending[0].Slot.Height - 2, 2 * pending[0].Slot.Height + 2);
        // TakePending empties the list, so each glyph is handed out once.
        Assert.Empty(tex.TakePending());
    }

    [Fact]
    public void A_full_glyph_texture_grows_and_tells_the_texts()
    {
        var font = TestFonts.Cjk();
        int rebuilt = 0;
        // The event is static and fires for other fonts too, so only this font is counted, and the
        // handler is removed in the finally block even when an assertion fails.
        void OnRebuilt(Font f) { if (f == font) rebuilt++; }
        Font.textureRebuilt += OnRebuilt;
        try
        {
            // 600 different ideographs, more than the texture holds at its starting size.
            var text = string.Concat(Enumerable.Range(0x4E00, 600).Select(c => (char)c));
            var gen = new TextGenerator();
            gen.Populate(text, Settings(font, size: 24));
            var tex = FontFace.Of(font)!.Texture;
            Assert.True(tex.width > FontTexture.StartSize);
            Assert.True(rebuilt > 0);
            // Growing must not lose or repeat glyphs: the count still equals the number of
            // distinct characters.
            Assert.Equal(600, tex.glyphCount);
        }
        finally { Font.textureRebuilt -= OnRebuilt; }
    }
}
