/*
 * Assembles small big-endian TrueType files in memory, so that reader tests can choose the
 * character map exactly. Build makes the tables, lays them out one after another behind a table
 * directory and copies the finished directory over the space kept for it. The metrics tables share
 * one glyph count, which must stay the same in all of them. Fields that are not written stay zero,
 * checksums included, and there are no outline tables, so the result suits metric and mapping
 * tests only.
 */
using System.Buffers.Binary;

namespace Engine.Tests.UI;

/// <summary>Builds minimal TrueType files (head, hhea, maxp, hmtx and a chosen character map) for reader tests.</summary>
public static class SyntheticFont
{
    /// <summary>A font of <paramref name="glyphs"/> glyphs with advance 100 × glyph index, mapped by format-12 groups and/or a format-4 map.</summary>
    public static byte[] Build(int glyphs, (uint start, uint end, uint firstGlyph)[]? format12, (ushort start, ushort end, short delta)[]? format4)
    {
        // The format wants directory records in tag order, and ordinal sorting gives that whatever
        // the culture.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["head"] = Head(),
            ["hhea"] = Hhea(glyphs),
            ["maxp"] = Maxp(glyphs),
            ["hmtx"] = Hmtx(glyphs),
            ["cmap"] = Cmap(format12, format4),
        };
        // The directory is 12 bytes plus 16 for each table, 92 bytes for these five.
        int offset = 12 + tables.Count * 16;
        // Zeros hold the directory's place from the start, so output.Count is already the absolute
        // file offset of the next table.
        var output = new List<byte>(new byte[offset]);
        var header = new byte[offset];
        BinaryPrimitives.WriteUInt32BigEndian(header, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(4), (ushort)tables.Count);
        int i = 0;
        foreach (var (tag, data) in tables)
        {
            // A record holds tag, checksum, offset and length, four bytes each; the checksum at
            // byte 4 is left zero.
            var rec = header.AsSpan(12 + i++ * 16);
            for (int k = 0; k < 4; k++) rec[k] = (byte)tag[k];
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)output.Count);
            // The length is written without the zero padding that follows, which only brings the
            // next table to a four-byte boundary.
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)data.Length);
            output.AddRange(data);
            while (output.Count % 4 != 0) output.Add(0);
        }
        var bytes = output.ToArray();
        header.CopyTo(bytes, 0);
        return bytes;
    }

    private static byte[] Head()
    {
        var b = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        // Units per em, so an advance of 100 is a tenth of an em.
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(18), 1000);
        return b;
    }

    private static byte[] Hhea(int glyphs)
    {
        var b = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(6), -200);
        // The count of full metric records equals the glyph count, which is why Hmtx writes an
        // advance for each glyph and no shortened tail.
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(34), (ushort)glyphs);
        return b;
    }

    private static byte[] Maxp(int glyphs)
    {
        var b = new byte[6];
        // Version 0.5 of this table holds nothing but the glyph count, hence six bytes.
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), (ushort)glyphs);
        return b;
    }

    private static byte[] Hmtx(int glyphs)
    {
        var b = new byte[glyphs * 4];
        // Each record is an advance and a left bearing that stays zero. The advance fits its 16
        // bits only up to glyph 655.
        for (int g = 0; g < glyphs; g++) BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(g * 4), (ushort)(100 * g));
        return b;
    }

    private static byte[] Cmap((uint start, uint end, uint firstGlyph)[]? f12, (ushort start, ushort end, short delta)[]? f4)
    {
        var subtables = new List<(ushort platform, ushort encoding, byte[] data)>();
        if (f4 is not null)
        {
            // Format 4 must end with a segment at 0xFFFF. Delta 1 wraps that code to glyph 0, the
            // missing glyph. Callers pass their own segments in ascending order.
            var segs = f4.Append(((ushort)0xFFFF, (ushort)0xFFFF, (short)1)).ToArray();
            int n = segs.Length;
            // Fourteen header bytes, two padding bytes after the end codes, and four 16-bit arrays
            // of n entries. One caller segment gives n = 2 and 32 bytes.
            var b = new byte[16 + n * 8];
            BinaryPrimitives.WriteUInt16BigEndian(b, 4);
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(2), (ushort)b.Length);
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(6), (ushort)(n * 2));
            for (int i = 0; i < n; i++)
            {
                // End codes come first, then start codes, then deltas. The fourth array, the range
                // offsets, stays zero, which makes the glyph simply code plus delta modulo 65536.
                BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(14 + i * 2), segs[i].Item2);
                BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(16 + n * 2 + i * 2), segs[i].Item1);
                BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(16 + n * 4 + i * 2), segs[i].Item3);
            }
            subtables.Add((3, 1, b));
        }
        if (f12 is not null)
        {
            // A 16-byte header, with the language left zero, is followed by 12 bytes for each
            // group.
            var b = new byte[16 + f12.Length * 12];
            BinaryPrimitives.WriteUInt16BigEndian(b, 12);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), (uint)b.Length);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), (uint)f12.Length);
            for (int i = 0; i < f12.Length; i++)
            {
                BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16 + i * 12), f12[i].start);
                BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20 + i * 12), f12[i].end);
                BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(24 + i * 12), f12[i].firstGlyph);
            }
            subtables.Add((3, 10, b));
        }
        // With both maps null this gives a table with zero subtables, which the tests use as a
        // font without a character map.
        var head = new byte[4 + subtables.Count * 8];
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(2), (ushort)subtables.Count);
        var body = new List<byte>();
        for (int i = 0; i < subtables.Count; i++)
        {
            BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(4 + i * 8), subtables[i].platform);
            BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(6 + i * 8), subtables[i].encoding);
            // Offsets count from the start of this table, not of the file. With two subtables the
            // head is 20 bytes, so the first one starts at 20.
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(8 + i * 8), (uint)(head.Length + body.Count));
            body.AddRange(subtables[i].data);
        }
        return head.Concat(body).ToArray();
    }
}
