using Engine.Backend;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// The GPU side of the fonts' glyph textures. Glyphs that text layout placed since the last frame are rasterised with
/// raylib's TrueType loader from the font's own bytes, only those codepoints and at the pixel height layout asked for,
/// and written into their slots (emboldened by widening when bold). The pixels are kept here as white with the glyph
/// coverage as alpha, bottom row first like every engine texture; when the texture grows they are carried over,
/// when it starts over they are cleared.
/// </summary>
internal sealed unsafe class GlyphTextures : IDisposable
{
    private readonly Dictionary<FontTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    private sealed class Entry
    {
        public byte[] Pixels = Array.Empty<byte>();
        public int Size;
        public int Generation;
        public RTexture Gpu;
        public bool Dirty;
    }

    /// <summary>The GPU texture of <paramref name="texture"/> with every glyph placed so far drawn into it.</summary>
    public RTexture Get(FontTexture texture)
    {
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = new Entry { Generation = texture.generation };
            _entries[texture] = e;
        }
        if (e.Generation != texture.generation)
        {
            e.Generation = texture.generation;
            Fill(e.Pixels);
            e.Dirty = true;
        }
        if (e.Size != texture.width) Grow(e, texture.width);
        Rasterise(texture, e);
        if (e.Dirty) Upload(e);
        return e.Gpu;
    }

    private static void Fill(byte[] pixels)
    {
        // White with zero coverage: tinting by the vertex colour then gives the text its colour.
        for (int i = 0; i < pixels.Length; i += 2)
        {
            pixels[i] = 255;
            pixels[i + 1] = 0;
        }
    }

    private static void Grow(Entry e, int size)
    {
        var next = new byte[size * size * 2];
        Fill(next);
        for (int y = 0; y < e.Size; y++)
            Array.Copy(e.Pixels, y * e.Size * 2, next, y * size * 2, e.Size * 2);
        e.Pixels = next;
        e.Size = size;
        if (e.Gpu.Id != 0) RL.UnloadTexture(e.Gpu);
        e.Gpu = default;
        e.Dirty = true;
    }

    private static void Rasterise(FontTexture texture, Entry e)
    {
        var pending = texture.TakePending();
        if (pending.Count == 0) return;
        var data = texture.FontData;
        foreach (var group in pending.GroupBy(static r => r.PixelHeight))
        {
            var requests = group.ToArray();
            var codepoints = requests.Select(static r => r.Codepoint).ToArray();
            GlyphInfo* glyphs;
            fixed (byte* font = data)
            fixed (int* cps = codepoints)
                glyphs = RL.LoadFontData(font, data.Length, group.Key, cps, codepoints.Length, FontType.Default);
            if (glyphs is null)
            {
                Debug.LogError($"Glyphs of font '{texture.name}' at {group.Key}px could not be rasterised");
                continue;
            }
            // Matched by codepoint: the rasteriser may leave out codepoints the font lacks.
            var byCodepoint = new Dictionary<int, Image>();
            for (int i = 0; i < codepoints.Length; i++) byCodepoint.TryAdd(glyphs[i].Value, glyphs[i].Image);
            foreach (var request in requests)
                if (byCodepoint.TryGetValue(request.Codepoint, out var image)) Blit(e, request, image);
            RL.UnloadFontData(glyphs, codepoints.Length);
        }
        e.Dirty = true;
    }

    /// <summary>Copies a glyph bitmap (top row first, one coverage byte per pixel) into its slot, widened for bold.</summary>
    private static void Blit(Entry e, GlyphRequest r, Image image)
    {
        if (image.Data is null || image.Width <= 0 || image.Height <= 0) return;
        var slot = r.Slot;
        int bold = r.Bold ? FontTexture.BoldPixels(r.PixelHeight) : 0;
        var src = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height);
        int rows = Math.Min(image.Height, slot.Height);
        for (int j = 0; j < rows; j++)
        {
            int destRow = slot.Y + slot.Height - 1 - j;
            if (destRow < 0 || destRow >= e.Size) continue;
            int rowStart = destRow * e.Size * 2;
            for (int x = 0; x < slot.Width; x++)
            {
                byte a = 0;
                for (int k = 0; k <= bold; k++)
                {
                    int sx = x - k;
                    if (sx >= 0 && sx < image.Width) a = Math.Max(a, src[j * image.Width + sx]);
                }
                int dx = slot.X + x;
                if (dx < e.Size) e.Pixels[rowStart + dx * 2 + 1] = a;
            }
        }
    }

    private static void Upload(Entry e)
    {
        e.Dirty = false;
        fixed (byte* pixels = e.Pixels)
        {
            if (e.Gpu.Id != 0)
            {
                RL.UpdateTexture(e.Gpu, pixels);
                return;
            }
            var image = new Image { Data = pixels, Width = e.Size, Height = e.Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            e.Gpu = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(e.Gpu, TextureFilter.Bilinear);
        RL.SetTextureWrap(e.Gpu, TextureWrap.Clamp);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.Gpu.Id != 0) RL.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}
