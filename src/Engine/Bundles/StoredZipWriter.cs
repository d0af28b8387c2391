/*
 * Builds a zip archive in memory that StoredZipReader can read back. Each Add appends a local
 * header, the name and the raw data to one stream, and notes checksum, size and offset in a list.
 * ToArray copies that stream, then appends a directory made from the list and the end record. Both
 * methods share the stream and list without a lock, so calls must not overlap.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Engine;

/// <summary>
/// Writes a zip archive whose entries are stored uncompressed, with fixed timestamps, so the same entries always make
/// the same bytes and the archive can be opened by ordinary zip tools.
/// </summary>
internal sealed class StoredZipWriter
{
    private const ushort DosTime = 0;
    /// <summary>
    /// Day in bits 0-4, month from bit 5, years since 1980 from bit 9: 1 + 32 + 20 * 512 = 10273,
    /// which is 1 January 2000.
    /// </summary>
    private const ushort DosDate = (1 << 5) | 1 | ((2000 - 1980) << 9);
    private const ushort Utf8Names = 1 << 11;

    private readonly MemoryStream _out = new();
    private readonly List<(byte[] name, uint crc, uint size, uint offset)> _entries = new();

    public void Add(string name, ReadOnlySpan<byte> data)
    {
        var nameBytes = Encoding.UTF8.GetBytes(name);
        if (nameBytes.Length > ushort.MaxValue) throw new ArgumentException($"The entry name '{name[..40]}…' is too long");
        // Summed in 64 bits so the total cannot wrap before the comparison.
        if ((ulong)_out.Length + (ulong)data.Length + 30 + (ulong)nameBytes.Length >= uint.MaxValue)
            throw new InvalidOperationException("A bundle holds at most 4 GB");
        uint crc = Crc32.HashToUInt32(data);
        // Taken before the header is written, because the directory must point at the local
        // header: after a first entry 'a' of 5 bytes the next offset is 30 + 1 + 5 = 36.
        uint offset = (uint)_out.Length;
        Span<byte> h = stackalloc byte[30];
        BinaryPrimitives.WriteUInt32LittleEndian(h, StoredZipReader.LocalHeaderSignature);
        BinaryPrimitives.WriteUInt16LittleEndian(h[4..], 20);
        BinaryPrimitives.WriteUInt16LittleEndian(h[6..], Utf8Names);
        BinaryPrimitives.WriteUInt16LittleEndian(h[8..], 0);
        BinaryPrimitives.WriteUInt16LittleEndian(h[10..], DosTime);
        BinaryPrimitives.WriteUInt16LittleEndian(h[12..], DosDate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[14..], crc);
        BinaryPrimitives.WriteUInt32LittleEndian(h[18..], (uint)data.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(h[22..], (uint)data.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(h[26..], (ushort)nameBytes.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(h[28..], 0);
        _out.Write(h);
        _out.Write(nameBytes);
        _out.Write(data);
        _entries.Add((nameBytes, crc, (uint)data.Length, offset));
    }

    public byte[] ToArray()
    {
        if (_entries.Count > ushort.MaxValue) throw new InvalidOperationException($"A bundle holds at most {ushort.MaxValue} entries");
        var result = new MemoryStream();
        // CopyTo starts at the current position, hence the rewind; it ends at the stream's end, so
        // a later Add still appends.
        _out.Position = 0;
        _out.CopyTo(result);
        uint directoryOffset = (uint)result.Length;
        Span<byte> h = stackalloc byte[46];
        foreach (var (name, crc, size, offset) in _entries)
        {
            // The buffer is reused, and fields not written below, such as the method at offset 10,
            // must be zero: stored, no extra field, no comment.
            h.Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(h, StoredZipReader.CentralHeaderSignature);
            BinaryPrimitives.WriteUInt16LittleEndian(h[4..], 20);
            BinaryPrimitives.WriteUInt16LittleEndian(h[6..], 20);
            BinaryPrimitives.WriteUInt16LittleEndian(h[8..], Utf8Names);
            BinaryPrimitives.WriteUInt16LittleEndian(h[12..], DosTime);
            BinaryPrimitives.WriteUInt16LittleEndian(h[14..], DosDate);
            BinaryPrimitives.WriteUInt32LittleEndian(h[16..], crc);
            BinaryPrimitives.WriteUInt32LittleEndian(h[20..], size);
            BinaryPrimitives.WriteUInt32LittleEndian(h[24..], size);
            BinaryPrimitives.WriteUInt16LittleEndian(h[28..], (ushort)name.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(h[42..], offset);
            result.Write(h);
            result.Write(name);
        }
        // Measured before the end record is appended, which must not count as directory.
        uint directorySize = (uint)result.Length - directoryOffset;
        Span<byte> end = stackalloc byte[22];
        end.Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(end, StoredZipReader.EndSignature);
        BinaryPrimitives.WriteUInt16LittleEndian(end[8..], (ushort)_entries.Count);
        BinaryPrimitives.WriteUInt16LittleEndian(end[10..], (ushort)_entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(end[12..], directorySize);
        BinaryPrimitives.WriteUInt32LittleEndian(end[16..], directoryOffset);
        result.Write(end);
        return result.ToArray();
    }
}
