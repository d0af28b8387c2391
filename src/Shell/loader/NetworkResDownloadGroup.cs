using Quince.Loader;

namespace Quince.TinyNet;

/// <summary>
/// The scripts' download of a set of network resources through one download queue: a group path ("level1") or a
/// list of resource paths. Only what needs a download is queued; a group with nothing to download finishes at once
/// when started, without touching the network. Progress reaches 1 before the finish callback.
/// </summary>
public sealed class NetworkResDownloadGroup
{
    public const int WAITING = 0;
    public const int DOWNLOADING = 1;
    public const int DONE = 2;
    public const int FAILED = 3;

    /// <summary>The download queue; only when something must be downloaded.</summary>
    public HttpQueueHelper? helper;
    public Queue<HttpQueueInfo> downloadQueue = new();

    /// <summary>(progress 0 to 1, rate in KB per second).</summary>
    public Action<float, int>? progressCallback;
    public Action? failureCallback;
    public Action? cancelCallback;
    public Action? finishCallback;

    /// <summary>0 waiting, 1 downloading, 2 done, 3 failed or cancelled.</summary>
    public int state;

    private int _lastSpeed = 1;

    /// <summary>Every network resource whose bundle lies below the group path and needs a download.</summary>
    public NetworkResDownloadGroup(string pathName) => InitQueue(NetworkResAssetBundleMgr.Instance.GetNetworkResUpdateList(pathName));

    /// <summary>The resources at the given paths below the template folder that need a download.</summary>
    public NetworkResDownloadGroup(string[] mPaths)
    {
        var manager = NetworkResAssetBundleMgr.Instance;
        var queue = new Queue<HttpQueueInfo>();
        foreach (var path in mPaths)
        {
            string abname = AssetsLoaderAssist.NetworkResSwitchingPath(path.ToLowerInvariant());
            if (manager.IsNeedDownload(abname)) queue.Enqueue(NetworkResAssetBundleMgr.ToDownload(manager.GetVerInfo(abname)!));
        }
        InitQueue(queue);
    }

    private void InitQueue(Queue<HttpQueueInfo> queue)
    {
        downloadQueue = queue;
        if (queue.Count == 0) return;
        helper = new HttpQueueHelper
        {
            progressCallback = (progress, speed) =>
            {
                _lastSpeed = speed;
                progressCallback?.Invoke(progress, speed);
            },
            finishCallback = AllDownloadFinish,
            failureCallback = () =>
            {
                state = FAILED;
                Logger.LogError("资源组下载失败！");
                failureCallback?.Invoke();
            },
            cancelCallback = () =>
            {
                state = FAILED;
                cancelCallback?.Invoke();
            },
        };
        helper.SetDownLoadQueue(queue);
        state = WAITING;
    }

    public void StartDownload()
    {
        if (helper is not null)
        {
            state = DOWNLOADING;
            helper.StartDownload();
            return;
        }
        if (HttpDownload.DownloadLog) Logger.Log("无需下载，所有文件全部已下载完成！");
        state = DONE;
        progressCallback?.Invoke(1f, 1);
        finishCallback?.Invoke();
    }

    /// <summary>Stops a running download; the files in flight go back to the queue and the cancel callback runs.</summary>
    public void StopDownload()
    {
        if (state == DOWNLOADING) helper?.StopDownload();
    }

    /// <summary>Goes on with the files left after a failure or a stop; the group is running again. A finished group stays finished.</summary>
    public void RetryDownload()
    {
        if (helper is null || state == DONE) return;
        state = DOWNLOADING;
        helper.RetryDownload();
    }

    public bool IsWaiting() => state == WAITING;

    public bool IsDownloading() => state == DOWNLOADING;

    public bool IsDownloadSuccess() => state == DONE;

    public bool IsDownloadFailure() => state == FAILED;

    private void AllDownloadFinish(Queue<string> finished)
    {
        Logger.LogReleaseFormat("网络资源组下载完成,count:{0}", finished.Count);
        state = DONE;
        // The queue counts whole kilobytes, so its last report can stay just below 1.
        progressCallback?.Invoke(1f, _lastSpeed);
        finishCallback?.Invoke();
        NetworkResAssetBundleMgr.Instance.FullToLocal();
    }
}
