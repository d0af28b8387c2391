using Qx.Updated;

namespace Quince.TinyNet;

/// <summary>The device's record of one network-resource bundle: the version it holds and the server's newest.</summary>
public sealed class NetworkResLocalVersionData
{
    public string abName = "";
    public string localVer = "";
    public string serverVer = "";
    public long size;

    /// <summary>Server time in seconds of the last need-download question; 0 when never asked.</summary>
    public long useTime;

    /// <summary>Notes the use, then answers whether the server has a copy the device lacks or that is newer.</summary>
    public bool IsNeedDownload()
    {
        useTime = HeartBeat.GetSecondsTime();
        return serverVer.Length == 0 || localVer.Length == 0 || VersionsData.Compare(serverVer, localVer);
    }
}
