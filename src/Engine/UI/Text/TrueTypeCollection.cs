using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Font collections (.ttc): several fonts sharing one file. Renderers that take a single font file need one font
/// copied out as a standalone TrueType file, which is what <see cref="Extract"/> makes.
/// </summary>
public static class TrueTypeCollection
{
    public static int FontCount(ReadOnlySpan<byte> ttc) =>
        TrueTypeFace.IsCollection(ttc) ? (int)BinaryPrimitives.ReadUInt32BigEndian(ttc[8..]) : throw new InvalidDataException("not a font collection");

    /// <summary>Copies font <paramref name="index"/> of a collection into a file of its own, tables 4-byte aligned.</summary>
    public static byte[] Extract(ReadOnlySpan<byte> ttc, int index)
    {
        int count = FontCount(ttc);
        if (index < 0 || index >= count) throw new ArgumentOutOfRangeException(nameof(index), $"the collection holds {count} fonts");
        int dir = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc[(12 + index * 4)..]);
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(ttc[(dir + 4)..]);
        int headerSize = 12 + numTables * 16;
        var entries = new (uint tag, uint checksum, int offset, int length)[numTables];
        long total = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            var rec = ttc[(dir + 12 + i * 16)..];
            uint off = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), len = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (off > ttc.Length || len > ttc.Length - off) throw new InvalidDataException("a font table lies outside the collection");
            entries[i] = (BinaryPrimitives.ReadUInt32BigEndian(rec), BinaryPrimitives.ReadUInt32BigEndian(rec[4..]), (int)off, (int)len);
            total += (len + 3) & ~3u;
        }
        var output = new byte[total];
        ttc.Slice(dir, 12).CopyTo(output);
        int at = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            var (tag, checksum, offset, length) = entries[i];
            var rec = output.AsSpan(12 + i * 16);
            BinaryPrimitives.WriteUInt32BigEndian(rec, tag);
            BinaryPrimitives.WriteUInt32BigEndian(rec[4..], checksum);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)length);
            ttc.Slice(offset, length).CopyTo(output.AsSpan(at));
            at += (length + 3) & ~3;
        }
        return output;
    }
}
