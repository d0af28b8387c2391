namespace Quince.TinyNet;

/// <summary>One requester's handle on one scheduled file; its <see cref="state"/> mirrors the file's.</summary>
public sealed class HttpDownloaderInfo
{
    public string filePath = "";
    public bool isMust;
    public Action<HttpDownloaderInfo, float>? progressCallback;
    public Action<HttpDownloaderInfo>? finishCallback;
    public Action<HttpDownloaderInfo>? failureCallback;
    public EDownloadState state;

    /// <summary>The size the requester expects; 0 or less when unknown.</summary>
    public long totalLength;

    /// <summary>The content hash the file must match; empty when unknown.</summary>
    public string sha256 = "";

    public HttpDownload? hd;
}
