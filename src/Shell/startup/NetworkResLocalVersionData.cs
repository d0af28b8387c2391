using Quince.TinyNet;

namespace Qx.Updated;

/// <summary>
/// The device's record of one network-resource bundle: the version it holds, the server's newest with its size and
/// content hash, and when it was last asked for.
/// </summary>
public sealed class NetworkResLocalVersionData
{
    public string abName = "";

    /// <summary>The version of the copy on the device; "" when there is none (never fetched, expired or broken).</summary>
    public string localVer = "";
    public string serverVer = "";
    public long size;

    /// <summary>The SHA-256 (lower-case hex) of the server's copy, checked on download; "" when the server gave none.</summary>
    public string sha256 = "";

    /// <summary>Server time in seconds of the last need-download question; 0 when never asked (such a record never expires).</summary>
    public long useTime;

    /// <summary>Notes the use, then answers whether the server has a copy the device lacks or that is newer.</summary>
    public bool IsNeedDownload()
    {
        useTime = HeartBeat.GetSecondsTime();
        return serverVer.Length == 0 || localVer.Length == 0 || VersionsData.Compare(serverVer, localVer);
    }
}
