using Quince.Loader;

namespace Quince.TinyNet;

/// <summary>
/// The scripts' download of one network resource through the task downloader. Whether it needs a download is
/// decided once, when it is made; one that needs none reports its completion at once when started. Once stopped,
/// no callback runs any more. Every callback is optional.
/// </summary>
public sealed class NetworkResDownload
{
    public string resPath;
    public string abname;
    public int priority;
    public bool isMust;
    public bool isNeedDownload;

    /// <summary>(progress 0 to 1, resource path).</summary>
    public Action<float, string>? progressCallback;
    public Action<string>? failureCallback;
    public Action<string>? finishCallback;
    public HttpDownloaderInfo? downloadInfo;
    public bool cancelDownload;

    /// <summary>The resource at <paramref name="resPath"/> below the template folder, in the bundle of its lower-cased path.</summary>
    public NetworkResDownload(string resPath, int priority, bool isMust)
    {
        this.resPath = resPath;
        abname = AssetsLoaderAssist.NetworkResSwitchingPath(resPath.ToLowerInvariant());
        this.priority = priority;
        this.isMust = isMust;
        isNeedDownload = NetworkResAssetBundleMgr.Instance.IsNeedDownload(abname);
    }

    public void StartDownload()
    {
        cancelDownload = false;
        if (!isNeedDownload)
        {
            OnFinish(null);
            return;
        }
        var record = NetworkResAssetBundleMgr.Instance.GetVerInfo(abname);
        var info = new HttpDownloaderInfo
        {
            filePath = abname,
            isMust = isMust,
            totalLength = record?.size ?? 0,
            sha256 = record?.sha256 ?? "",
            progressCallback = OnProgress,
            finishCallback = OnFinish,
            failureCallback = OnFailure,
        };
        downloadInfo = HttpTaskDownloader.Instance.AddDwonloadTask(info, priority);
    }

    /// <summary>Withdraws a download that is waiting or running; from now on no callback runs.</summary>
    public void StopDownload()
    {
        cancelDownload = true;
        if (downloadInfo is null || !isNeedDownload) return;
        if (downloadInfo.state is EDownloadState.Waiting or EDownloadState.Downloading) HttpTaskDownloader.Instance.StopDownloadTask(downloadInfo);
    }

    public bool IsWaiting() => isNeedDownload && (downloadInfo is null || downloadInfo.state == EDownloadState.Waiting);

    public bool IsDownloading() => isNeedDownload && downloadInfo?.state == EDownloadState.Downloading;

    public bool IsDownloadSuccess() => !isNeedDownload || downloadInfo?.state == EDownloadState.Success;

    public bool IsDownloadFailure() => isNeedDownload && downloadInfo?.state == EDownloadState.Failure;

    public bool IsDownloadCancel() => cancelDownload;

    private void OnProgress(HttpDownloaderInfo info, float progress)
    {
        if (!cancelDownload) progressCallback?.Invoke(progress, resPath);
    }

    private void OnFinish(HttpDownloaderInfo? info)
    {
        if (cancelDownload) return;
        progressCallback?.Invoke(1f, resPath);
        finishCallback?.Invoke(resPath);
    }

    private void OnFailure(HttpDownloaderInfo info)
    {
        if (!cancelDownload) failureCallback?.Invoke(resPath);
    }
}
