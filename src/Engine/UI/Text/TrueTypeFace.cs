using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// The layout metrics of one TrueType or OpenType font, read from its bytes: units per em, the line metrics of the
/// horizontal header, advance widths, the character map (formats 4 and 12), glyph boxes and pair kerning from the
/// "kern" table. Nothing is rasterised here; that is the drawing backend's business. A font collection (.ttc) is read
/// at its first font, and <see cref="Standalone"/> holds that font as a file of its own.
/// </summary>
public sealed class TrueTypeFace
{
    private readonly byte[] _data;
    private readonly int _numHMetrics;
    private readonly int _hmtx;
    private readonly int _loca;
    private readonly int _glyf;
    private readonly bool _longLoca;
    private readonly CharMap _cmap;
    private readonly Dictionary<int, short> _kerning;
    private const int BmpSize = 0x10000;
    private readonly Dictionary<int, int> _glyphCache = new();
    private ushort[]? _bmpGlyphs;

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative: how far below the baseline the font reaches.</summary>
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }
    /// <summary>The font as a standalone TrueType file (the same bytes unless it came from a collection).</summary>
    public byte[] Standalone { get; }

    private TrueTypeFace(byte[] data, int fontIndex)
    {
        if (IsCollection(data))
        {
            data = TrueTypeCollection.Extract(data, fontIndex);
        }
        _data = data;
        Standalone = data;
        var tables = ReadTableDirectory(data, 0);
        int head = Require(tables, "head"), hhea = Require(tables, "hhea"), maxp = Require(tables, "maxp");
        _hmtx = Require(tables, "hmtx");
        int cmap = Require(tables, "cmap");
        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm is < 16 or > 16384) throw new InvalidDataException($"font has an invalid units-per-em value {UnitsPerEm}");
        _longLoca = I16(head + 50) != 0;
        Ascender = I16(hhea + 4);
        Descender = I16(hhea + 6);
        LineGap = I16(hhea + 8);
        _numHMetrics = U16(hhea + 34);
        GlyphCount = U16(maxp + 4);
        if (_numHMetrics == 0) throw new InvalidDataException("font has no horizontal metrics");
        _loca = tables.GetValueOrDefault("loca", -1);
        _glyf = tables.GetValueOrDefault("glyf", -1);
        _cmap = CharMap.Read(this, cmap);
        _kerning = tables.TryGetValue("kern", out int kern) ? ReadKern(kern) : new Dictionary<int, short>();
    }

    /// <summary>Reads a font from TTF/OTF bytes, or font <paramref name="fontIndex"/> of a collection.</summary>
    public static TrueTypeFace Parse(byte[] bytes, int fontIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try { return new TrueTypeFace(bytes, fontIndex); }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("font data is truncated or damaged", e);
        }
    }

    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f';

    /// <summary>The glyph that draws <paramref name="codepoint"/>, 0 (the missing-glyph box) when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if ((uint)codepoint < BmpSize)
        {
            // Basic plane characters are looked up once and kept in a table (+1, so 0 means not looked up yet).
            _bmpGlyphs ??= new ushort[BmpSize];
            int cached = _bmpGlyphs[codepoint];
            if (cached != 0) return cached - 1;
            int found = Find(codepoint);
            _bmpGlyphs[codepoint] = (ushort)(found + 1);
            return found;
        }
        if (_glyphCache.TryGetValue(codepoint, out int g)) return g;
        g = Find(codepoint);
        _glyphCache[codepoint] = g;
        return g;
    }

    private int Find(int codepoint)
    {
        int g = _cmap.Lookup(codepoint);
        return g >= GlyphCount ? 0 : g;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Horizontal advance in font units.</summary>
    public int Advance(int glyph)
    {
        int i = Math.Min(glyph, _numHMetrics - 1);
        return U16(_hmtx + i * 4);
    }

    /// <summary>The glyph's outline box in font units (y up); empty for glyphs that draw nothing.</summary>
    public GlyphBox Box(int glyph)
    {
        if (_loca < 0 || _glyf < 0 || glyph < 0 || glyph >= GlyphCount) return default;
        int start, end;
        if (_longLoca) { start = (int)U32(_loca + glyph * 4); end = (int)U32(_loca + glyph * 4 + 4); }
        else { start = U16(_loca + glyph * 2) * 2; end = U16(_loca + glyph * 2 + 2) * 2; }
        if (end <= start) return default;
        int p = _glyf + start;
        return new GlyphBox(I16(p + 2), I16(p + 4), I16(p + 6), I16(p + 8));
    }

    /// <summary>Pair kerning between two glyphs in font units (0 without a kerning table).</summary>
    public int Kerning(int left, int right) => _kerning.Count == 0 ? 0 : _kerning.GetValueOrDefault((left << 16) | right);

    private Dictionary<int, short> ReadKern(int kern)
    {
        var pairs = new Dictionary<int, short>();
        int nTables = U16(kern + 2);
        int p = kern + 4;
        for (int t = 0; t < nTables; t++)
        {
            int length = U16(p + 2), coverage = U16(p + 4);
            // Format 0, horizontal kerning values.
            if ((coverage >> 8) == 0 && (coverage & 1) != 0)
            {
                int n = U16(p + 6);
                for (int i = 0; i < n; i++)
                {
                    int e = p + 14 + i * 6;
                    pairs[(U16(e) << 16) | U16(e + 2)] = I16(e + 4);
                }
            }
            p += length;
        }
        return pairs;
    }

    private static Dictionary<string, int> ReadTableDirectory(byte[] data, int offset)
    {
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(offset));
        if (version is not (0x00010000u or 0x4F54544Fu or 0x74727565u))
            throw new InvalidDataException("not a TrueType or OpenType font");
        int n = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset + 4));
        var tables = new Dictionary<string, int>(n);
        for (int i = 0; i < n; i++)
        {
            int rec = offset + 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            uint off = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            uint len = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12));
            if (off > data.Length || len > data.Length - off) throw new InvalidDataException($"font table '{tag}' lies outside the file");
            tables[tag] = (int)off;
        }
        return tables;
    }

    private static int Require(Dictionary<string, int> tables, string tag) =>
        tables.TryGetValue(tag, out int off) ? off : throw new InvalidDataException($"font has no '{tag}' table");

    internal int U16(int p) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(p, 2));
    internal short I16(int p) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(p, 2));
    internal uint U32(int p) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(p, 4));

    /// <summary>The character map subtable in use: format 12 (full Unicode) when present, else format 4 (BMP).</summary>
    private sealed class CharMap
    {
        private readonly TrueTypeFace _f;
        private readonly int _table;
        private readonly int _format;

        private CharMap(TrueTypeFace f, int table, int format) { _f = f; _table = table; _format = format; }

        public static CharMap Read(TrueTypeFace f, int cmap)
        {
            int n = f.U16(cmap + 2);
            int best = -1, bestFormat = 0, bestRank = 0;
            for (int i = 0; i < n; i++)
            {
                int platform = f.U16(cmap + 4 + i * 8), encoding = f.U16(cmap + 6 + i * 8);
                int sub = cmap + (int)f.U32(cmap + 8 + i * 8);
                int format = f.U16(sub);
                bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
                if (!unicode) continue;
                int rank = format == 12 ? 2 : format == 4 ? 1 : 0;
                if (rank > bestRank) { best = sub; bestFormat = format; bestRank = rank; }
            }
            if (best < 0) throw new InvalidDataException("font has no Unicode character map of format 4 or 12");
            return new CharMap(f, best, bestFormat);
        }

        public int Lookup(int cp) => _format == 12 ? Lookup12(cp) : Lookup4(cp);

        private int Lookup12(int cp)
        {
            int groups = (int)_f.U32(_table + 12);
            int lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int g = _table + 16 + mid * 12;
                uint start = _f.U32(g), end = _f.U32(g + 4);
                if (cp < start) hi = mid - 1;
                else if (cp > end) lo = mid + 1;
                else return (int)(_f.U32(g + 8) + (uint)cp - start);
            }
            return 0;
        }

        private int Lookup4(int cp)
        {
            if (cp > 0xFFFF) return 0;
            int segX2 = _f.U16(_table + 6);
            int ends = _table + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            int lo = 0, hi = segX2 / 2 - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int end = _f.U16(ends + mid * 2);
                int start = _f.U16(starts + mid * 2);
                if (cp > end) lo = mid + 1;
                else if (cp < start) hi = mid - 1;
                else
                {
                    int delta = _f.I16(deltas + mid * 2);
                    int rangeOffset = _f.U16(ranges + mid * 2);
                    if (rangeOffset == 0) return (cp + delta) & 0xFFFF;
                    int glyphAt = ranges + mid * 2 + rangeOffset + (cp - start) * 2;
                    int g = _f.U16(glyphAt);
                    return g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
            }
            return 0;
        }
    }
}

/// <summary>A glyph's outline box in font units, y up.</summary>
public readonly record struct GlyphBox(int XMin, int YMin, int XMax, int YMax)
{
    public bool IsEmpty => XMax <= XMin || YMax <= YMin;
}
