using System.Text;

namespace Engine.Networking;

/// <summary>
/// Where a web request's response body goes. The request writes into it on a worker thread; its results are read
/// on the main thread once the request is done.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private byte[]? _data;
    private string? _text;

    /// <summary>True once the body has been received completely.</summary>
    public bool isDone { get; private set; }

    /// <summary>The body's bytes (null for handlers that keep nothing in memory, or before the request is done).</summary>
    public byte[]? data => _data;

    /// <summary>The body read as UTF-8 (a leading byte-order mark is dropped); null when there are no bytes.</summary>
    public string? text => _data is null ? null : _text ??= Decode(_data);

    /// <summary>Worker thread: the stream the body is written to; <paramref name="length"/> is the announced size, if any.</summary>
    internal abstract Stream Open(long? length);

    /// <summary>Worker thread: the body ended (<paramref name="complete"/>) or the transfer failed; returns the bytes kept in memory.</summary>
    internal abstract byte[]? Close(Stream sink, bool complete);

    internal void Finish(byte[]? kept, bool complete)
    {
        _data = kept;
        _text = null;
        isDone = complete;
    }

    public virtual void Dispose() { }

    private static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}

/// <summary>Keeps the body in memory: <see cref="DownloadHandler.data"/> and <see cref="DownloadHandler.text"/>.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    internal override Stream Open(long? length) =>
        new MemoryStream(length is > 0 and < int.MaxValue ? (int)length.Value : 0);

    internal override byte[]? Close(Stream sink, bool complete) => ((MemoryStream)sink).ToArray();
}

/// <summary>
/// Writes the body to a file (folders are created). With <see cref="removeFileOnAbort"/> a transfer that fails or is
/// aborted leaves no file behind.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    public DownloadHandlerFile(string path) => this.path = Path.GetFullPath(path);

    public string path { get; }
    public bool removeFileOnAbort { get; set; }

    internal override Stream Open(long? length)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
    }

    internal override byte[]? Close(Stream sink, bool complete)
    {
        sink.Dispose();
        if (!complete && removeFileOnAbort) File.Delete(path);
        return null;
    }
}
