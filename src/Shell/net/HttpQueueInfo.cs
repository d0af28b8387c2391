namespace Quince.TinyNet;

/// <summary>
/// One file of a download batch: its path relative to the asset address and the cache folder, the bytes expected and,
/// when the version record has it, the content hash the file must match.
/// </summary>
public sealed class HttpQueueInfo
{
    public string filePath;
    public long size;
    public string sha256;

    public HttpQueueInfo(string filePath, long size, string sha256 = "")
    {
        this.filePath = filePath;
        this.size = size;
        this.sha256 = sha256;
    }
}
