using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// Reads the entries of a zip archive held in memory or in a file. Entries may be stored or deflated; every entry is
/// checked against its checksum: an archive in memory when it is opened, one in a file as each entry is read. The
/// sizes an entry declares are checked against the archive before anything is allocated for it: a stored entry must
/// lie inside the archive, a deflated one may not declare more than deflate can make of its bytes nor more than
/// <see cref="MaxEntrySize"/>. Damaged or truncated archives raise <see cref="InvalidDataException"/> with the reason.
/// Reads may come from several threads at once. A small file is read whole into an array lent by the shared pool; the
/// array goes back to the pool once the reader is disposed and no read of it is still running.
/// </summary>
internal sealed class StoredZipReader : IDisposable
{
    internal const uint LocalHeaderSignature = 0x04034b50;
    internal const uint CentralHeaderSignature = 0x02014b50;
    internal const uint EndSignature = 0x06054b50;
    private const int EndRecordSize = 22;
    private const int MaxCommentSize = ushort.MaxValue;

    /// <summary>Every bundle has this entry: its name is not decoded anew for each bundle opened.</summary>
    private static ReadOnlySpan<byte> IndexEntryName => "bundle.index.json"u8;

    /// <summary>The most bytes one asset of a bundle may have.</summary>
    public const long MaxEntrySize = 256L * 1024 * 1024;

    /// <summary>Deflate makes at most this many bytes of each byte it stores.</summary>
    private const long MaxDeflateRatio = 1032;

    /// <summary>Files up to this size are read whole at once: one read is cheaper than several small ones.</summary>
    private const long WholeFileLimit = 1 << 20;

    private readonly byte[]? _memory;
    private readonly bool _pooled;
    private int _users = 1;
    private int _disposed;
    private readonly SafeFileHandle? _file;
    private readonly long _length;
    // The entries by name: a bundle's few are searched in order, more are also put in a dictionary.
    private const int SearchedLimit = 8;
    private (string Name, Entry Entry)[] _list = [];
    private int _count;
    private Dictionary<string, Entry>? _byName;
    private readonly bool _checked;

    private readonly record struct Entry(ushort Method, uint Crc, uint CompressedSize, uint Size, uint LocalOffset);

    private StoredZipReader(byte[]? memory, SafeFileHandle? file, long length, bool checkAll, bool pooled = false)
    {
        _memory = memory;
        _pooled = pooled;
        _file = file;
        _length = length;
        ReadDirectory();
        if (!checkAll) return;
        for (int i = 0; i < _count; i++) Check(_list[i].Name, _list[i].Entry);
        _checked = true;
    }

    /// <summary>
    /// Opens an archive held in memory and checks every entry at once: bytes handed over in memory (for example
    /// after unscrambling) are either wholly right or refused, instead of failing later asset by asset.
    /// </summary>
    public static StoredZipReader FromMemory(byte[] data) => new(data, null, data.Length, checkAll: true);

    public static StoredZipReader FromFile(string path)
    {
        var opened = BundleFile.Open(path, WholeFileLimit);
        try
        {
            return opened.Whole is not null
                ? new StoredZipReader(opened.Whole, null, opened.Length, checkAll: false, pooled: true)
                : new StoredZipReader(null, opened.Handle, opened.Length, checkAll: false);
        }
        catch
        {
            if (opened.Whole is not null) ArrayPool<byte>.Shared.Return(opened.Whole);
            opened.Handle?.Dispose();
            throw;
        }
    }

    public bool Contains(string name) => TryGetEntry(name, out _);

    private bool TryGetEntry(string name, out Entry entry)
    {
        if (_byName is not null) return _byName.TryGetValue(name, out entry);
        for (int i = 0; i < _count; i++)
            if (_list[i].Name == name)
            {
                entry = _list[i].Entry;
                return true;
            }
        entry = default;
        return false;
    }

    /// <summary>Adds an entry of the directory; of two entries of one name the first is kept.</summary>
    private void AddEntry(string name, Entry entry)
    {
        if (TryGetEntry(name, out _)) return;
        _list[_count++] = (name, entry);
        if (_byName is not null) _byName.Add(name, entry);
        else if (_count > SearchedLimit)
        {
            _byName = new Dictionary<string, Entry>(_list.Length, StringComparer.Ordinal);
            for (int i = 0; i < _count; i++) _byName.Add(_list[i].Name, _list[i].Entry);
        }
    }

    /// <summary>The bytes of the entry, checked against the archive's checksum.</summary>
    public byte[] Read(string name)
    {
        if (!TryGetEntry(name, out var e)) throw new InvalidDataException($"the archive has no entry '{name}'");
        Enter();
        try
        {
            var raw = new byte[e.CompressedSize];
            ReadAt(DataStart(name, e), raw);
            if (e.Method == 0)
            {
                if (!_checked && Crc32.HashToUInt32(raw) != e.Crc) throw Damaged(name);
                return raw;
            }
            var data = e.Method == 8 ? Inflate(raw, e.Size, name)
                : throw new InvalidDataException($"the entry '{name}' uses compression method {e.Method}, which is not supported");
            if (Crc32.HashToUInt32(data) != e.Crc) throw Damaged(name);
            return data;
        }
        finally { Leave(); }
    }

    /// <summary>
    /// Hands the checked bytes of the entry to <paramref name="parse"/> without copying them when the archive is in
    /// memory and the entry is stored; the bytes are valid only during the call.
    /// </summary>
    public T Parse<T>(string name, Func<ReadOnlySpan<byte>, T> parse)
    {
        if (!TryGetEntry(name, out var e)) throw new InvalidDataException($"the archive has no entry '{name}'");
        if (_memory is null || e.Method != 0) return parse(Read(name));
        Enter();
        try
        {
            var view = View(DataStart(name, e), (int)e.CompressedSize);
            if (!_checked && Crc32.HashToUInt32(view) != e.Crc) throw Damaged(name);
            return parse(view);
        }
        finally { Leave(); }
    }

    /// <summary>Counts a read of the pooled array; a disposed reader refuses it.</summary>
    private void Enter()
    {
        if (!_pooled) return;
        int users;
        do
        {
            users = Volatile.Read(ref _users);
            if (users == 0) throw new ObjectDisposedException(nameof(StoredZipReader), "the bundle is closed");
        }
        while (Interlocked.CompareExchange(ref _users, users + 1, users) != users);
    }

    private void Leave()
    {
        if (_pooled && Interlocked.Decrement(ref _users) == 0) ArrayPool<byte>.Shared.Return(_memory!);
    }

    private void Check(string name, Entry e)
    {
        long start = DataStart(name, e);
        if (e.Method == 0 && (e.Size != e.CompressedSize || Crc32.HashToUInt32(View(start, (int)e.CompressedSize)) != e.Crc)) throw Damaged(name);
    }

    private long DataStart(string name, Entry e)
    {
        Span<byte> local = stackalloc byte[30];
        ReadAt(e.LocalOffset, local);
        if (BinaryPrimitives.ReadUInt32LittleEndian(local) != LocalHeaderSignature)
            throw new InvalidDataException($"the entry '{name}' is damaged (no local header)");
        long dataStart = (long)e.LocalOffset + 30 + BinaryPrimitives.ReadUInt16LittleEndian(local[26..]) + BinaryPrimitives.ReadUInt16LittleEndian(local[28..]);
        if (dataStart + e.CompressedSize > _length) throw new InvalidDataException($"the entry '{name}' runs past the end of the archive");
        return dataStart;
    }

    private static InvalidDataException Damaged(string name) => new($"the entry '{name}' is damaged (checksum mismatch)");

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _file?.Dispose();
        Leave();
    }

    private void ReadDirectory()
    {
        if (_length < EndRecordSize) throw new InvalidDataException("too short to be a bundle");
        int tailSize = (int)Math.Min(_length, EndRecordSize + MaxCommentSize);
        var tail = View(_length - tailSize, tailSize);
        int end = -1;
        for (int i = tailSize - EndRecordSize; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail[i..]) == EndSignature) { end = i; break; }
        }
        if (end < 0) throw new InvalidDataException("not a bundle, or truncated (no end-of-archive record)");
        var rec = tail[end..];
        int count = BinaryPrimitives.ReadUInt16LittleEndian(rec[10..]);
        uint dirSize = BinaryPrimitives.ReadUInt32LittleEndian(rec[12..]);
        uint dirOffset = BinaryPrimitives.ReadUInt32LittleEndian(rec[16..]);
        if (count == ushort.MaxValue || dirOffset == uint.MaxValue) throw new InvalidDataException("64-bit zip archives are not supported");
        long endOffset = _length - tailSize + end;
        if ((long)dirOffset + dirSize > endOffset) throw new InvalidDataException("truncated or damaged (the directory lies outside the archive)");
        var dir = View(dirOffset, (int)dirSize);
        _list = new (string, Entry)[count];
        int p = 0;
        for (int i = 0; i < count; i++)
        {
            if (p + 46 > dir.Length || BinaryPrimitives.ReadUInt32LittleEndian(dir[p..]) != CentralHeaderSignature)
                throw new InvalidDataException("damaged (bad directory entry)");
            var h = dir[p..];
            ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(h[8..]);
            int nameLen = BinaryPrimitives.ReadUInt16LittleEndian(h[28..]);
            int extraLen = BinaryPrimitives.ReadUInt16LittleEndian(h[30..]);
            int commentLen = BinaryPrimitives.ReadUInt16LittleEndian(h[32..]);
            if (p + 46 + nameLen > dir.Length) throw new InvalidDataException("damaged (bad directory entry)");
            if ((flags & 1) != 0) throw new InvalidDataException("encrypted zip entries are not supported");
            var nameBytes = h.Slice(46, nameLen);
            string name = nameBytes.SequenceEqual(IndexEntryName) ? BundleIndex.EntryName : Encoding.UTF8.GetString(nameBytes);
            var entry = new Entry(
                BinaryPrimitives.ReadUInt16LittleEndian(h[10..]),
                BinaryPrimitives.ReadUInt32LittleEndian(h[16..]),
                BinaryPrimitives.ReadUInt32LittleEndian(h[20..]),
                BinaryPrimitives.ReadUInt32LittleEndian(h[24..]),
                BinaryPrimitives.ReadUInt32LittleEndian(h[42..]));
            if (entry.LocalOffset + 30L > dirOffset) throw new InvalidDataException($"damaged (the entry '{name}' lies outside the archive)");
            CheckDeclaredSizes(name, entry, dirOffset);
            AddEntry(name, entry);
            p += 46 + nameLen + extraLen + commentLen;
        }
    }

    private static void CheckDeclaredSizes(string name, Entry entry, long dirOffset)
    {
        if (entry.LocalOffset + 30L + entry.CompressedSize > dirOffset)
            throw new InvalidDataException($"damaged (the entry '{name}' declares {entry.CompressedSize} bytes, more than the archive holds)");
        if (entry.Method != 0 && entry.Size > MaxEntrySize)
            throw new InvalidDataException($"the entry '{name}' declares {entry.Size} bytes, more than an asset may have ({MaxEntrySize})");
        long most = entry.Method == 0 ? entry.CompressedSize : entry.CompressedSize * MaxDeflateRatio;
        if (entry.Size > most)
            throw new InvalidDataException($"damaged (the entry '{name}' declares {entry.Size} bytes, more than its {entry.CompressedSize} stored bytes can hold)");
    }

    /// <summary>A range of the archive: a view of the bytes in memory, or a copy read from the file.</summary>
    private ReadOnlySpan<byte> View(long offset, int length)
    {
        if (_memory is not null)
        {
            if (offset < 0 || offset + length > _length) throw new InvalidDataException("truncated (a read runs past the end)");
            return _memory.AsSpan((int)offset, length);
        }
        var copy = new byte[length];
        ReadAt(offset, copy);
        return copy;
    }

    private void ReadAt(long offset, Span<byte> into)
    {
        if (offset < 0 || offset + into.Length > _length) throw new InvalidDataException("truncated (a read runs past the end)");
        if (_memory is not null)
        {
            _memory.AsSpan((int)offset, into.Length).CopyTo(into);
            return;
        }
        int done = 0;
        while (done < into.Length)
        {
            int n = RandomAccess.Read(_file!, into[done..], offset + done);
            if (n <= 0) throw new InvalidDataException("truncated (the file ended early)");
            done += n;
        }
    }

    private static byte[] Inflate(byte[] raw, uint size, string name)
    {
        var data = new byte[size];
        using var inflater = new DeflateStream(new MemoryStream(raw), CompressionMode.Decompress);
        int done = 0;
        while (done < data.Length)
        {
            int n = inflater.Read(data, done, data.Length - done);
            if (n <= 0) throw new InvalidDataException($"the entry '{name}' is damaged (it inflates to fewer bytes than recorded)");
            done += n;
        }
        return data;
    }
}
