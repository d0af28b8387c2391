using Quince.TinyNet;

namespace Qx.Updated;

/// <summary>
/// Returns the start-up pipeline's process-wide results to their start: for a new engine host in the same process,
/// as a new run of the application sees them.
/// </summary>
internal static class StartupState
{
    public static void Reset()
    {
        GIController.instance = null;
        GIController.newPack = false;
        GIController.isNeedUpdate = false;
        GIController.packetVersions = null;
        GIController.cacheVersions = null;
        GIController.serverVersions = null;
        GIController.updateVersionRecord = new Queue<HttpQueueInfo>();
        VersionRecordComparison.localVersionRecord = null;
        VersionRecordComparison.serverVersionRecord = null;
        NRVersionComparison.serverVersionRecord = null;
        VersionsData.Instance = null!;
        HttpDownload.DownloadLog = true;
        HttpDownload.maxSpeed = 0;
    }
}
