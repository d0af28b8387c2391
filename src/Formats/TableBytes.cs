using System.Text;

/// <summary>
/// The table format: a little-endian 32-bit row count, then rows as UTF-8 strings with a 7-bit variable-length
/// byte-count prefix; fields within a row are separated by tabs. A one-row table holds its row without the count.
/// </summary>
public static class TableBytes
{
    public static byte[] Write(IReadOnlyList<string> rows, bool withCount = true)
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            if (withCount) w.Write(rows.Count);
            foreach (var r in rows) w.Write(r);
        }
        return ms.ToArray();
    }

    /// <summary>Reads the rows into <paramref name="rows"/>; false when the bytes end before <paramref name="count"/> rows (the rows before the cut are kept).</summary>
    public static bool TryReadRows(byte[] bytes, List<string> rows, out int count)
    {
        using var reader = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
        count = 0;
        try
        {
            count = reader.ReadInt32();
            for (int i = 0; i < count; i++) rows.Add(reader.ReadString());
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }

    public static string ReadSingleRow(byte[] bytes)
    {
        using var reader = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
        return reader.ReadString();
    }
}
