using System.Net;
using System.Text;

namespace Quince.TinyNet;

/// <summary>
/// The body of a one-file multipart upload, streamed from the open file without buffering: the part header, the
/// file in 4096-byte chunks, the trailer. Its length is known in advance. After the header and after every chunk it
/// reports the file bytes written so far.
/// </summary>
internal sealed class MultipartFileContent : HttpContent
{
    public const int CHUNK_SIZE = 4096;

    private readonly Stream file;
    private readonly byte[] header;
    private readonly byte[] trailer;
    private readonly Action<long> progress;

    public MultipartFileContent(Stream file, string boundary, string fileName, Action<long> progress)
    {
        this.file = file;
        this.progress = progress;
        header = Encoding.UTF8.GetBytes("--" + boundary + string.Format(
            "\r\nContent-Disposition: form-data; name=\"{0}\";filename=\"{1}\"\r\nContent-Type:application/octet-stream\r\n\r\n", "file", fileName));
        trailer = Encoding.ASCII.GetBytes("\r\n--" + boundary + "--\r\n");
        Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=" + boundary);
        Headers.ContentLength = Length;
    }

    /// <summary>Header, file and trailer bytes together.</summary>
    public long Length => header.Length + file.Length + trailer.Length;

    protected override bool TryComputeLength(out long length)
    {
        length = Length;
        return true;
    }

    protected override void SerializeToStream(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        long sent = 0;
        progress(sent);
        stream.Write(header);
        var chunk = new byte[CHUNK_SIZE];
        int n;
        while ((n = file.Read(chunk, 0, CHUNK_SIZE)) > 0)
        {
            cancellationToken.ThrowIfCancellationRequested();
            stream.Write(chunk, 0, n);
            sent += n;
            progress(sent);
        }
        stream.Write(trailer);
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken) =>
        Task.Run(() => SerializeToStream(stream, context, cancellationToken), cancellationToken);

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);
}
