/*
 * Turns a string into quads, character positions and line records for drawing text. Populate runs
 * three steps in order: BestFit may choose a size, LayOut fills the element, advance and line-span
 * lists, and Emit reads those lists to write the public results. The preferred-size methods run
 * LayOut alone and add up its line spans. Measuring happens in layout units with y up, and Ppu
 * converts to pixels only as results leave. The working lists belong to the instance and are
 * overwritten by every layout, so one generator serves one text at a time.
 */
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Lays out text in a rectangle and builds its mesh: one quad per visible character (spaces, line breaks and markup
/// make none; a quad placeholder makes one), in the order top-left, top-right, bottom-right, bottom-left, positioned
/// in the rectangle's space (its pivot at the origin, y up) with texture coordinates into the font's glyph texture.
/// The extents and the font size are in layout units; everything the generator answers (vertices, cursor positions,
/// line tops and heights, preferred sizes) is in pixels, that is layout units times the settings' scale factor.
/// Lines wrap at spaces, and between CJK characters, at the rectangle's width when wrapping is on; lines that do not
/// fit below are dropped when truncating. Every source character gets a cursor position, and the text's preferred
/// size is available without building a mesh.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>
    /// Sideways shift per unit of height above the baseline, a lean of about 11 degrees.
    /// </summary>
    private const float ItalicSlant = 0.2f;

    private readonly List<UIVertex> _verts = new();
    private readonly List<UICharInfo> _chars = new();
    private readonly List<UILineInfo> _lines = new();
    private readonly List<TextElement> _elements = new();
    private readonly List<LineSpan> _lineSpans = new();
    /// <summary>
    /// Runs parallel to _elements, as does _glyph: entry i is the width in layout units of element
    /// i. Only the first _elements.Count entries are current, since the arrays are kept between
    /// layouts and never shrink.
    /// </summary>
    private float[] _advance = Array.Empty<float>();
    private int[] _glyph = Array.Empty<int>();

    private string? _cachedText;
    private TextGenerationSettings _cachedSettings;
    /// <summary>
    /// The vertices hold texture coordinates divided by the texture's size, so a result is reused
    /// only while the glyph texture has the same width and generation.
    /// </summary>
    private (int size, int generation) _cachedTexture;
    private bool _cached;

    public TextGenerator() { }

    public TextGenerator(int initialCapacity)
    {
        _verts.Capacity = initialCapacity * 4;
        // One more than the text length, because Emit closes the list with a cursor position after
        // the last character.
        _chars.Capacity = initialCapacity + 1;
    }

    public IList<UIVertex> verts => _verts;
    public IList<UICharInfo> characters => _chars;
    public IList<UILineInfo> lines => _lines;
    public int vertexCount => _verts.Count;
    public int characterCount => _chars.Count;
    /// <summary>
    /// Raised once for each quad written, so it equals vertexCount / 4. Characters on dropped lines
    /// are not counted.
    /// </summary>
    public int characterCountVisible { get; private set; }
    public int lineCount => _lines.Count;
    public Rect rectExtents { get; private set; }
    public int fontSizeUsedForBestFit { get; private set; }

    public UIVertex[] GetVerticesArray() => _verts.ToArray();
    public UICharInfo[] GetCharactersArray() => _chars.ToArray();
    public UILineInfo[] GetLinesArray() => _lines.ToArray();

    /// <summary>Forgets the last result, so the next populate lays out again even with the same input.</summary>
    public void Invalidate() => _cached = false;

    public bool Populate(string str, TextGenerationSettings settings) => PopulateWithErrors(str, settings, null);

    /// <summary>
    /// Each thread gets its own list, so counting needs no lock. It is created on first use because
    /// an initializer on a thread-static field runs for one thread only.
    /// </summary>
    [ThreadStatic] private static List<TextElement>? _countScratch;

    /// <summary>
    /// How many quads <paramref name="str"/> makes once laid out on lines that are shown: one per visible character
    /// and per quad placeholder; blanks, line breaks, control characters and markup make none. Callers that place
    /// things on the built mesh by quad index count their text with this.
    /// </summary>
    public static int CountQuads(string str, bool richText = true)
    {
        var elements = _countScratch ??= new List<TextElement>();
        // Size, style and colour are dummies here: only the kinds of the elements are counted, and
        // nothing is measured.
        RichTextMarkup.Parse(str, richText, 1f, false, false, default, elements);
        int quads = 0;
        foreach (var e in elements)
            if (e.Kind is ElementKind.Glyph or ElementKind.Quad) quads++;
        elements.Clear();
        return quads;
    }

    /// <summary>Lays out <paramref name="str"/>; false (with the reason logged for <paramref name="context"/>) without a usable font.</summary>
    public bool PopulateWithErrors(string str, TextGenerationSettings settings, GameObject? context)
    {
        str ??= "";
        var face = FontFace.Of(settings.font);
        // The results are emptied, but rectExtents and fontSizeUsedForBestFit keep their earlier
        // values. Only a null font is logged here; a font that yields no face returns false
        // without a message from this method.
        if (face is null)
        {
            Clear();
            _cached = false;
            if (settings.font is null) Debug.LogError($"Text generation on '{context?.name ?? "?"}' needs a font");
            return false;
        }
        var textureKey = (face.Texture.width, face.Texture.generation);
        // On a match the lists still hold the right result and are left alone. The check comes
        // before BestFit, so an unchanged text also skips the repeated trial layouts.
        if (_cached && _cachedText == str && SameSettings(_cachedSettings, settings) && _cachedTexture == textureKey) return true;

        int size = settings.fontSize;
        if (settings.resizeTextForBestFit) size = BestFit(face, str, settings);
        // Without best fit this is simply the requested font size.
        fontSizeUsedForBestFit = size;
        Clear();
        var extents = settings.generationExtents;
        bool wrap = settings.horizontalOverflow == HorizontalWrapMode.Wrap;
        // BestFit leaves the spans of the last size it tried, which need not be the one it chose,
        // so the layout must run again here. An infinite width means that only line breaks end a
        // line.
        LayOut(face, str, settings, size, wrap ? extents.x : float.PositiveInfinity);
        Emit(face, settings, extents);
        _cachedText = str;
        _cachedSettings = settings;
        _cachedTexture = (face.Texture.width, face.Texture.generation);
        _cached = true;
        return true;
    }

    /// <summary>The width of the widest line when nothing wraps.</summary>
    public float GetPreferredWidth(string str, TextGenerationSettings settings)
    {
        var face = FontFace.Of(settings.font);
        if (face is null) return 0f;
        // LayOut is about to overwrite the shared elements and line spans, so the next Populate
        // has to start afresh. The public lists keep their old contents until then.
        _cached = false;
        // Measures at the plain font size, even when best fit is switched on.
        LayOut(face, str ?? "", settings, settings.fontSize, float.PositiveInfinity);
        float w = 0f;
        foreach (var l in _lineSpans) w = MathF.Max(w, l.Width);
        return w * Ppu(settings);
    }

    /// <summary>The height of all lines when wrapped at the extents' width (when wrapping is on).</summary>
    public float GetPreferredHeight(string str, TextGenerationSettings settings)
    {
        var face = FontFace.Of(settings.font);
        if (face is null) return 0f;
        _cached = false;
        bool wrap = settings.horizontalOverflow == HorizontalWrapMode.Wrap;
        LayOut(face, str ?? "", settings, settings.fontSize, wrap ? settings.generationExtents.x : float.PositiveInfinity);
        // Each line's height includes its gap and the line spacing, the last line's too.
        float h = 0f;
        foreach (var l in _lineSpans) h += l.Height;
        return h * Ppu(settings);
    }

    /// <summary>
    /// A zero or negative scale counts as 1, so settings left at their default still give a usable
    /// size.
    /// </summary>
    private static float Ppu(in TextGenerationSettings s) => s.scaleFactor > 0f ? s.scaleFactor : 1f;

    private void Clear()
    {
        _verts.Clear();
        _chars.Clear();
        _lines.Clear();
        characterCountVisible = 0;
    }

    /// <summary>The largest size between the limits whose lines all fit the extents.</summary>
    private int BestFit(FontFace face, string str, TextGenerationSettings settings)
    {
        int lo = Math.Max(1, settings.resizeTextMinSize), hi = Math.Max(lo, settings.resizeTextMaxSize);
        var ext = settings.generationExtents;
        bool wrap = settings.horizontalOverflow == HorizontalWrapMode.Wrap;
        // Binary search that relies on larger sizes not fitting once a smaller one fails. Rounding
        // mid up is what ends it: with lo 12 and hi 13, rounding down would try 12 for ever. From
        // 10 to 14 it tries 12; if that fits it tries 13, and if that fails it returns 12. The
        // lower limit is returned untested when nothing larger fits.
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            LayOut(face, str, settings, mid, wrap ? ext.x : float.PositiveInfinity);
            bool fits = true;
            float total = 0f;
            foreach (var l in _lineSpans)
            {
                total += l.Height;
                // Width counts even when wrapping is off, and with wrapping on it catches a single
                // element wider than the rectangle.
                if (l.Width > ext.x + 0.001f) fits = false;
            }
            if (total > ext.y + 0.001f) fits = false;
            if (fits) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>
    /// A half-open range [Start, End) of element indices, not source characters, with measures in
    /// layout units. Each line starts where the one before it ended.
    /// </summary>
    private struct LineSpan
    {
        public int Start, End;
        public float Width, Ascent, Descent, Gap, Height;
    }

    /// <summary>Parses the text, measures every element and breaks it into lines no wider than <paramref name="wrapWidth"/>.</summary>
    private void LayOut(FontFace face, string str, in TextGenerationSettings settings, int fontSize, float wrapWidth)
    {
        var m = face.Metrics;
        bool bold = settings.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italic = settings.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        RichTextMarkup.Parse(str, settings.richText, fontSize, bold, italic, settings.color, _elements);
        int n = _elements.Count;
        // Both arrays grow together, so checking one length is enough.
        if (_advance.Length < n) { _advance = new float[n]; _glyph = new int[n]; }
        // The span looks straight into the list's storage, so nothing may add to or remove from
        // _elements while it is in use.
        var elements = CollectionsMarshal.AsSpan(_elements);
        float upem = m.UnitsPerEm;
        int prevGlyph = -1, prevIndex = -1;
        float prevSize = -1f;
        for (int i = 0; i < n; i++)
        {
            ref readonly var e = ref elements[i];
            float adv = 0f;
            _glyph[i] = 0;
            switch (e.Kind)
            {
                case ElementKind.Glyph:
                // A carriage return matches no case and so keeps a zero advance.
                case ElementKind.Space when e.Codepoint != '\r':
                {
                    // A tab is measured as a space and then widened four times: a space of 5 gives
                    // 20. It is a fixed width, not a jump to a tab stop.
                    int cp = e.Codepoint == '\t' ? ' ' : e.Codepoint;
                    int g = m.GlyphIndex(cp);
                    _glyph[i] = g;
                    float scale = e.Size / upem;
                    adv = m.Advance(g) * scale;
                    if (e.Codepoint == '\t') adv *= 4f;
                    if (e.Kind == ElementKind.Glyph)
                    {
                        if (e.Bold) adv += e.Size / 24f;
                        // Kerning changes the previous glyph's advance, since that is what places
                        // this one. Pairs of different sizes are left alone, and a space or quad
                        // placeholder between two glyphs ends the pair, while markup does not.
                        if (prevGlyph >= 0 && prevSize == e.Size) _advance[prevIndex] += m.Kerning(prevGlyph, g) * scale;
                        prevGlyph = g;
                        prevSize = e.Size;
                        prevIndex = i;
                    }
                    else prevGlyph = -1;
                    break;
                }
                case ElementKind.Quad:
                    adv = e.Size * e.QuadAspect;
                    prevGlyph = -1;
                    break;
            }
            _advance[i] = adv;
        }

        _lineSpans.Clear();
        int start = 0, lastBreak = -1;
        float x = 0f;
        bool hasVisible = false;
        for (int i = 0; i < n; i++)
        {
            ref readonly var e = ref elements[i];
            if (e.Kind == ElementKind.Newline)
            {
                // The line break belongs to the line it ends, so it still has an element to take a
                // cursor position and a height from.
                AddLine(start, i + 1, m, fontSize, settings.lineSpacing);
                start = i + 1;
                x = 0f;
                lastBreak = -1;
                hasVisible = false;
                continue;
            }
            bool visible = e.Kind is ElementKind.Glyph or ElementKind.Quad;
            // Only visible elements wrap, so spaces may hang past the edge. Requiring something
            // visible already on the line lets an element wider than the rectangle stand alone
            // instead of producing empty lines.
            if (visible && hasVisible && x + _advance[i] > wrapWidth + 0.001f)
            {
                // Goes back to the last break opportunity, or splits the word just before this
                // element if the line has none. With width 50, letters of 10 and a space of 5,
                // "aaa bbb" overflows at the second b (45 + 10), so the line ends after the space
                // and x restarts at 10 for the b carried down.
                int breakAt = lastBreak > start ? lastBreak : i;
                AddLine(start, breakAt, m, fontSize, settings.lineSpacing);
                start = breakAt;
                x = 0f;
                for (int k = breakAt; k < i; k++) x += _advance[k];
                lastBreak = -1;
                hasVisible = false;
                for (int k = breakAt; k < i; k++)
                    if (_elements[k].Kind is ElementKind.Glyph or ElementKind.Quad) hasVisible = true;
            }
            x += _advance[i];
            if (visible) hasVisible = true;
            if (e.Kind == ElementKind.Space) lastBreak = i + 1;
            else if (visible && NextVisible(i) is int j && CanBreak(_elements[i], _elements[j])) lastBreak = i + 1;
        }
        // Added even when empty, so empty text has one line and text ending in a line break has a
        // blank last one.
        AddLine(start, n, m, fontSize, settings.lineSpacing);
    }

    /// <summary>
    /// Looks past markup only. Null at a blank, a line break or the end, where no break between two
    /// visible characters is needed.
    /// </summary>
    private int? NextVisible(int i)
    {
        for (int j = i + 1; j < _elements.Count; j++)
        {
            var k = _elements[j].Kind;
            if (k == ElementKind.Markup) continue;
            return k is ElementKind.Glyph or ElementKind.Quad ? j : null;
        }
        return null;
    }

    private static bool CanBreak(in TextElement a, in TextElement b) =>
        a.Kind == ElementKind.Quad || b.Kind == ElementKind.Quad || LineBreaking.CanBreakBetween(a.Codepoint, b.Codepoint);

    private void AddLine(int start, int end, TrueTypeFace m, int fontSize, float lineSpacing)
    {
        float upem = m.UnitsPerEm;
        float asc = 0f, desc = 0f, gap = 0f, width = 0f, x = 0f;
        bool any = false;
        var elements = CollectionsMarshal.AsSpan(_elements);
        for (int i = start; i < end; i++)
        {
            ref readonly var e = ref elements[i];
            if (e.Kind == ElementKind.Markup) continue;
            x += _advance[i];
            // Width stops at the last visible element, so trailing spaces do not shift centred or
            // right-aligned text; leading spaces do count.
            if (e.Kind is ElementKind.Glyph or ElementKind.Quad) width = x;
            float s = e.Size / upem;
            float a = e.Kind == ElementKind.Quad ? MathF.Max(e.Size, m.Ascender * s) : m.Ascender * s;
            asc = MathF.Max(asc, a);
            desc = MathF.Max(desc, -m.Descender * s);
            gap = MathF.Max(gap, m.LineGap * s);
            any = true;
        }
        // A line with no elements, or with markup only, takes its height from the base font size.
        // With 1000 units per em, ascender 800, descender -200 and gap 100, size 20 gives 16, 4
        // and 2, a height of 22 at spacing 1.
        if (!any)
        {
            float s = fontSize / upem;
            asc = m.Ascender * s;
            desc = -m.Descender * s;
            gap = m.LineGap * s;
        }
        _lineSpans.Add(new LineSpan
        {
            Start = start, End = end, Width = width, Ascent = asc, Descent = desc, Gap = gap,
            Height = (asc + desc + gap) * lineSpacing,
        });
    }

    /// <summary>Places the lines in the rectangle and writes the quads, the character positions and the line records.</summary>
    private void Emit(FontFace face, in TextGenerationSettings settings, Vector2 extents)
    {
        var pivot = settings.pivot;
        var rect = new Rect(-pivot.x * extents.x, -pivot.y * extents.y, extents.x, extents.y);
        float ppu = Ppu(settings);
        rectExtents = new Rect(rect.x * ppu, rect.y * ppu, rect.width * ppu, rect.height * ppu);
        int visibleLines = _lineSpans.Count;
        if (settings.verticalOverflow == VerticalWrapMode.Truncate)
        {
            float used = 0f;
            visibleLines = 0;
            foreach (var l in _lineSpans)
            {
                // The gap under the last line need not fit. With those lines of 22 in a height of
                // 45, the second needs 22 + 20 = 42 and is kept, while the third needs 64 and is
                // dropped with everything after it.
                if (used + l.Ascent + l.Descent > extents.y + 0.001f) break;
                used += l.Height;
                visibleLines++;
            }
        }
        float block = 0f;
        for (int i = 0; i < visibleLines; i++) block += _lineSpans[i].Height;
        int anchor = (int)settings.textAnchor;
        // Depends on the numbering of TextAnchor, three columns to a row: MiddleRight is 5, giving
        // column 2 (1.0, right) and row 1 (0.5, middle).
        float hAlign = anchor % 3 * 0.5f, vAlign = anchor / 3 * 0.5f;
        float top = rect.yMax - (extents.y - block) * vAlign;

        var tex = face.Texture;
        var m = face.Metrics;
        float span = m.Ascender - m.Descender;
        var baseVertex = UIVertex.simpleVert;
        // Declared outside the loop because dropped lines do not move them: their characters all
        // get the pen's x at the end of the last shown line and the y just below that line.
        float penX = rect.xMin, lineTop = top;
        int sourceLength = 0;
        for (int li = 0; li < _lineSpans.Count; li++)
        {
            var line = _lineSpans[li];
            bool shown = li < visibleLines;
            if (shown)
            {
                penX = rect.xMin + (extents.x - line.Width) * hAlign;
                _lines.Add(new UILineInfo
                {
                    startCharIdx = line.Start < _elements.Count ? _elements[line.Start].SourceIndex : sourceLength,
                    height = (int)MathF.Round(line.Height * ppu),
                    topY = lineTop * ppu,
                    leading = line.Gap * ppu,
                });
            }
            float baseline = lineTop - line.Ascent;
            var elements = CollectionsMarshal.AsSpan(_elements);
            for (int i = line.Start; i < line.End; i++)
            {
                ref readonly var e = ref elements[i];
                var cursor = new Vector2(penX * ppu, lineTop * ppu);
                // Adds one entry per source character, for dropped lines too, so that the list can
                // be indexed like the string. An element made of several characters gives its
                // advance to the first and zero to the rest.
                for (int k = 0; k < e.SourceLength; k++)
                    _chars.Add(new UICharInfo { cursorPos = cursor, charWidth = k == 0 ? _advance[i] * ppu : 0f });
                sourceLength = e.SourceIndex + e.SourceLength;
                if (!shown) continue;
                if (e.Kind == ElementKind.Glyph)
                {
                    // Glyphs are requested at a whole pixel height from ascender to descender, and
                    // k turns slot pixels back into layout units, absorbing the rounding. Size 20
                    // at scale 2 with a span of 1.2 em asks for 48 pixels and k is 0.5, so a slot
                    // 30 pixels wide covers 15 units, which Quad scales back to 30.
                    int pixelHeight = Math.Max(1, (int)MathF.Round(e.Size * ppu * span / m.UnitsPerEm));
                    float k = e.Size * span / m.UnitsPerEm / pixelHeight;
                    // Without a slot, the else branch still writes a quad of zero size, which
                    // keeps quad indices in step with CountQuads.
                    if (tex.TryGetSlot(e.Codepoint, _glyph[i], pixelHeight, e.Bold, out var slot))
                    {
                        float x0 = penX + slot.Left * k, x1 = x0 + slot.Width * k;
                        float y1 = baseline + slot.Top * k, y0 = y1 - slot.Height * k;
                        float u0 = slot.X / (float)tex.width, u1 = (slot.X + slot.Width) / (float)tex.width;
                        float v0 = slot.Y / (float)tex.height, v1 = (slot.Y + slot.Height) / (float)tex.height;
                        // Corners above the baseline move right and those below it move left, so
                        // the glyph leans about its baseline.
                        float slantTop = e.Italic ? (y1 - baseline) * ItalicSlant : 0f, slantBottom = e.Italic ? (y0 - baseline) * ItalicSlant : 0f;
                        Quad(baseVertex, e.Color, ppu, x0 + slantTop, x1 + slantTop, x1 + slantBottom, x0 + slantBottom, y1, y0, u0, u1, v0, v1);
                    }
                    else Quad(baseVertex, e.Color, ppu, penX, penX, penX, penX, baseline, baseline, 0f, 0f, 0f, 0f);
                    characterCountVisible++;
                }
                else if (e.Kind == ElementKind.Quad)
                {
                    float w = _advance[i];
                    // Stands on the baseline, as tall as its size, with all texture coordinates at
                    // zero.
                    Quad(baseVertex, e.Color, ppu, penX, penX + w, penX + w, penX, baseline + e.Size, baseline, 0f, 0f, 0f, 0f);
                    characterCountVisible++;
                }
                penX += _advance[i];
            }
            if (shown) lineTop -= line.Height;
        }
        // lineTop has already moved below the last shown line, so that line's height is added back
        // to put the closing cursor on it.
        float endTop = visibleLines > 0 ? lineTop + _lineSpans[visibleLines - 1].Height : top;
        _chars.Add(new UICharInfo { cursorPos = new Vector2(penX * ppu, endTop * ppu), charWidth = 0f });
    }

    /// <summary>Adds a quad: top-left, top-right, bottom-right, bottom-left (x given per corner so italics can slant), in pixels.</summary>
    private void Quad(UIVertex v, Color32 color, float ppu, float xtl, float xtr, float xbr, float xbl, float yTop, float yBottom,
        float u0, float u1, float v0, float v1)
    {
        (xtl, xtr, xbr, xbl, yTop, yBottom) = (xtl * ppu, xtr * ppu, xbr * ppu, xbl * ppu, yTop * ppu, yBottom * ppu);
        // The vertex is passed by value, so changing it here leaves the caller's template
        // untouched.
        v.color = color;
        v.position = new Vector3(xtl, yTop); v.uv0 = new Vector4(u0, v1, 0f, 0f); _verts.Add(v);
        v.position = new Vector3(xtr, yTop); v.uv0 = new Vector4(u1, v1, 0f, 0f); _verts.Add(v);
        v.position = new Vector3(xbr, yBottom); v.uv0 = new Vector4(u1, v0, 0f, 0f); _verts.Add(v);
        v.position = new Vector3(xbl, yBottom); v.uv0 = new Vector4(u0, v0, 0f, 0f); _verts.Add(v);
    }

    /// <summary>
    /// A setting that comes to affect the layout must be compared here, or Populate would return
    /// the old mesh after it changes. The two fields left out, updateBounds and
    /// generateOutOfBounds, are not read by this class.
    /// </summary>
    private static bool SameSettings(in TextGenerationSettings a, in TextGenerationSettings b) =>
        ReferenceEquals(a.font, b.font) && a.color.Equals(b.color) && a.fontSize == b.fontSize && a.lineSpacing == b.lineSpacing
        && a.richText == b.richText && a.scaleFactor == b.scaleFactor && a.fontStyle == b.fontStyle && a.textAnchor == b.textAnchor
        && a.alignByGeometry == b.alignByGeometry && a.resizeTextForBestFit == b.resizeTextForBestFit
        && a.resizeTextMinSize == b.resizeTextMinSize && a.resizeTextMaxSize == b.resizeTextMaxSize
        && a.verticalOverflow == b.verticalOverflow && a.horizontalOverflow == b.horizontalOverflow
        && a.generationExtents.Equals(b.generationExtents) && a.pivot.Equals(b.pivot);
}
