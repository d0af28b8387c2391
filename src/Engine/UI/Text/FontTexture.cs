namespace Engine;

/// <summary>
/// The glyph texture of one font: every glyph drawn so far, at each pixel size and weight it was drawn at, packed in
/// rows. Layout asks for a glyph's slot and gets its place at once; the pixels are filled in by the drawing backend,
/// which rasterises the glyphs listed in <see cref="TakePending"/>. Texel (0, 0) always stays transparent. When the
/// texture is full it doubles (up to <see cref="MaxSize"/>), and when it cannot grow it starts over empty; either
/// way <see cref="Font.textureRebuilt"/> tells the texts to lay out again, because their texture coordinates changed.
/// </summary>
public sealed class FontTexture : Texture
{
    public const int StartSize = 512;
    public const int MaxSize = 4096;
    private const int Padding = 1;

    private readonly Dictionary<(int glyph, int pixelHeight, bool bold), GlyphSlot> _slots = new();
    private readonly List<GlyphRequest> _pending = new();
    private readonly List<Shelf> _shelves = new();
    private int _size = StartSize;

    internal FontTexture(FontFace face)
    {
        Face = face;
        name = face.Font.name + " glyphs";
        filterMode = FilterMode.Bilinear;
        wrapMode = TextureWrapMode.Clamp;
    }

    internal FontFace Face { get; }

    /// <summary>The font's file as a standalone TrueType font, for the rasteriser.</summary>
    internal byte[] FontData => Face.Metrics.Standalone;

    public override int width => _size;
    public override int height => _size;

    /// <summary>Grows whenever the texture is cleared and repacked from nothing.</summary>
    public int generation { get; private set; }

    public int glyphCount => _slots.Count;

    /// <summary>The slot of a glyph at a raster pixel height, packing it when it is new; false when it draws nothing.</summary>
    internal bool TryGetSlot(int codepoint, int glyph, int pixelHeight, bool bold, out GlyphSlot slot)
    {
        var key = (glyph, pixelHeight, bold);
        if (_slots.TryGetValue(key, out slot)) return slot.Width > 0;
        slot = Measure(glyph, pixelHeight, bold);
        if (slot.Width > 0 && !Place(ref slot))
        {
            Rebuild(grow: _size < MaxSize);
            if (!Place(ref slot))
            {
                Debug.LogError($"Glyph {codepoint} at {pixelHeight}px does not fit the font texture of '{Face.Font.name}'");
                slot = default;
            }
        }
        _slots[key] = slot;
        if (slot.Width > 0) _pending.Add(new GlyphRequest(codepoint, glyph, pixelHeight, bold, slot));
        return slot.Width > 0;
    }

    /// <summary>The glyphs placed since the last call, for the backend to rasterise into their slots.</summary>
    internal IReadOnlyList<GlyphRequest> TakePending()
    {
        if (_pending.Count == 0) return Array.Empty<GlyphRequest>();
        var taken = _pending.ToArray();
        _pending.Clear();
        return taken;
    }

    /// <summary>Extra width a synthesised bold glyph gets, in raster pixels.</summary>
    internal static int BoldPixels(int pixelHeight) => Math.Max(1, (pixelHeight + 12) / 24);

    /// <summary>
    /// The bitmap box of a glyph as the rasteriser produces it at a pixel height (the font's ascent-to-descent span in
    /// pixels): integer pixels around the outline, with y measured upwards from the baseline.
    /// </summary>
    private GlyphSlot Measure(int glyph, int pixelHeight, bool bold)
    {
        var m = Face.Metrics;
        var box = m.Box(glyph);
        if (box.IsEmpty) return default;
        float s = pixelHeight / (float)(m.Ascender - m.Descender);
        int x0 = (int)MathF.Floor(box.XMin * s), x1 = (int)MathF.Ceiling(box.XMax * s);
        int top = -(int)MathF.Floor(-box.YMax * s), bottom = -(int)MathF.Ceiling(-box.YMin * s);
        int w = x1 - x0 + (bold ? BoldPixels(pixelHeight) : 0), h = top - bottom;
        return w <= 0 || h <= 0 ? default : new GlyphSlot(0, 0, w, h, x0, top);
    }

    /// <summary>Shelf packing: the lowest shelf that is tall enough and has room, else a new shelf above the others.</summary>
    private bool Place(ref GlyphSlot slot)
    {
        int w = slot.Width + Padding, h = slot.Height + Padding;
        foreach (var shelf in _shelves)
        {
            if (shelf.Height < h || shelf.Height > h + h / 2 + 2 || shelf.X + w > _size) continue;
            slot = slot with { X = shelf.X, Y = shelf.Y };
            shelf.X += w;
            return true;
        }
        int y = _shelves.Count == 0 ? Padding : _shelves[^1].Y + _shelves[^1].Height;
        if (y + h > _size || Padding + w > _size) return false;
        var s = new Shelf { Y = y, Height = h, X = Padding + w };
        _shelves.Add(s);
        slot = slot with { X = Padding, Y = y };
        return true;
    }

    /// <summary>Doubles the texture (keeping every glyph where it is), or clears it when it cannot grow.</summary>
    private void Rebuild(bool grow)
    {
        if (grow) _size *= 2;
        else
        {
            _slots.Clear();
            _pending.Clear();
            _shelves.Clear();
            generation++;
        }
        IncrementUpdateCount();
        Font.RaiseTextureRebuilt(Face.Font);
    }

    private sealed class Shelf
    {
        public int Y, Height, X;
    }
}

/// <summary>
/// A glyph's place in a font texture: its rectangle in texels (y from the bottom row), and where that bitmap sits
/// relative to the pen: <see cref="Left"/> pixels right of it and <see cref="Top"/> pixels above the baseline.
/// </summary>
public readonly record struct GlyphSlot(int X, int Y, int Width, int Height, int Left, int Top);

/// <summary>A glyph waiting to be rasterised into its slot: rasterise codepoint at this pixel height, embolden if asked.</summary>
public readonly record struct GlyphRequest(int Codepoint, int Glyph, int PixelHeight, bool Bold, GlyphSlot Slot);
