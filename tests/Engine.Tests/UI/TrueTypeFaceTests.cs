/*
 * Checks the TrueType reader on two kinds of input: installed system fonts for real metrics,
 * kerning and collections, and SyntheticFont files for exact control of the character maps. Parse
 * takes the whole file as bytes and either returns a face or throws InvalidDataException. Metrics
 * are compared in raw font units, and glyph index 0 means that a character is not mapped.
 */
using System.Buffers.Binary;

namespace Engine.Tests.UI;

public class TrueTypeFaceTests
{
    [Fact]
    public void Reads_the_metrics_map_and_kerning_of_a_real_font()
    {
        var f = TrueTypeFace.Parse(File.ReadAllBytes(TestFonts.DejaVuPath));
        // The descender is negative, so a line's full height is 1901 + 483 = 2384 units.
        Assert.Equal((2048, 1901, -483), (f.UnitsPerEm, f.Ascender, f.Descender));
        int a = f.GlyphIndex('A');
        Assert.Equal(1401, f.Advance(a));
        Assert.Equal(651, f.Advance(f.GlyphIndex(' ')));
        Assert.Equal(new GlyphBox(16, 0, 1384, 1493), f.Box(a));
        Assert.True(f.Box(f.GlyphIndex(' ')).IsEmpty);
        // A negative value pulls the pair together.
        Assert.Equal(-131, f.Kerning(a, f.GlyphIndex('V')));
        Assert.False(f.HasGlyph('中'));
    }

    [Fact]
    public void A_collection_is_read_at_its_first_font_and_copies_out_as_a_standalone_font()
    {
        var ttc = TestFonts.MicroHeiCollection();
        Assert.True(TrueTypeFace.IsCollection(ttc));
        Assert.Equal(2, TrueTypeCollection.FontCount(ttc));
        var standalone = TrueTypeCollection.Extract(ttc, 0);
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(standalone));
        int tables = BinaryPrimitives.ReadUInt16BigEndian(standalone.AsSpan(4));
        // Table offsets sit 8 bytes into each 16-byte record after the 12-byte header, and each
        // must be a multiple of four in the copied font.
        for (int i = 0; i < tables; i++)
            Assert.Equal(0u, BinaryPrimitives.ReadUInt32BigEndian(standalone.AsSpan(12 + i * 16 + 8)) % 4);

        var fromCollection = TrueTypeFace.Parse(ttc);
        var extracted = TrueTypeFace.Parse(standalone);
        // Parsing the collection itself must pick font 0, so its standalone bytes equal the ones
        // extracted by index.
        Assert.Equal(standalone, fromCollection.Standalone);
        foreach (char c in "中文Latin，。")
        {
            Assert.True(extracted.HasGlyph(c), $"missing {c}");
            Assert.Equal(extracted.GlyphIndex(c), fromCollection.GlyphIndex(c));
            Assert.Equal(extracted.Advance(extracted.GlyphIndex(c)), fromCollection.Advance(fromCollection.GlyphIndex(c)));
        }
        // The collection holds two fonts, so index 2 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => TrueTypeCollection.Extract(ttc, 2));
    }

    [Fact]
    public void Character_maps_of_format_12_and_4_are_both_read_and_format_12_wins()
    {
        // The delta is 1 - 65 = -64, so A to E become glyphs 1 to 5, and F, outside the segment,
        // gives 0.
        var only4 = TrueTypeFace.Parse(SyntheticFont.Build(20, null, new[] { ((ushort)'A', (ushort)'E', (short)(1 - 'A')) }));
        Assert.Equal(new[] { 1, 3, 5, 0 }, new[] { only4.GlyphIndex('A'), only4.GlyphIndex('C'), only4.GlyphIndex('E'), only4.GlyphIndex('F') });
        Assert.Equal(300, only4.Advance(3));
        // Format 4 holds only 16-bit codes, so a code above 0xFFFF must come back as missing and
        // not be cut down to a shorter one.
        Assert.Equal(0, only4.GlyphIndex(0x1F600));

        var both = TrueTypeFace.Parse(SyntheticFont.Build(20,
            new[] { (0x41u, 0x42u, 10u), (0x1F600u, 0x1F602u, 15u) },
            new[] { ((ushort)'A', (ushort)'E', (short)(1 - 'A')) }));
        // C is mapped by the format 4 segment but by no format 12 group, and still gives 0: the
        // maps are not merged. The second group starts at glyph 15, so its third code gives 17 and
        // the code after it gives 0.
        Assert.Equal(new[] { 10, 11, 0, 15, 17, 0 },
            new[] { both.GlyphIndex('A'), both.GlyphIndex('B'), both.GlyphIndex('C'), both.GlyphIndex(0x1F600), both.GlyphIndex(0x1F602), both.GlyphIndex(0x1F603) });
    }

    [Fact]
    public void Damaged_or_foreign_bytes_are_rejected_with_a_reason()
    {
        var good = File.ReadAllBytes(TestFonts.DejaVuPath);
        // The first 200 bytes keep a valid font signature but lose the table data, unlike the next
        // case, which fails from its first bytes.
        Assert.Throws<InvalidDataException>(() => TrueTypeFace.Parse(good[..200]));
        Assert.Throws<InvalidDataException>(() => TrueTypeFace.Parse(System.Text.Encoding.ASCII.GetBytes("<html>not a font</html>")));
        var noMap = SyntheticFont.Build(4, null, null);
        // The file is well formed apart from its empty map, so the message must name that cause.
        Assert.Contains("character map", Assert.Throws<InvalidDataException>(() => TrueTypeFace.Parse(noMap)).Message);
    }
}
