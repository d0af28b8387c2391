using Engine;

namespace Quince.TinyNet;

/// <summary>
/// One batch of files pushed through the task downloader two at a time, with overall progress in kilobytes, a
/// transfer rate, and callbacks for completion, partial completion, failure and cancellation. A failed file goes back
/// to the end of the queue; the failure is reported once no file of the batch is in flight.
/// </summary>
public sealed class HttpQueueHelper
{
    private const int MaxInFlight = 2;

    /// <summary>(fraction done, rate in whole KB per sample window).</summary>
    public Action<float, int>? progressCallback;
    public Action<Queue<string>>? finishProgressCallback;
    public Action<Queue<string>>? finishCallback;
    public Action? failureCallback;
    public Action? cancelCallback;
    private Queue<HttpQueueInfo> paths = new();
    private Queue<string> successPaths = new();
    private long mDownloadSize;
    public bool finish;
    private float lastDownloadTime;
    private int lastDownloadSize;
    private readonly Dictionary<string, HttpDownloaderInfo> _loadingDic = new();

    /// <summary>Kilobytes of the whole batch.</summary>
    public float totalSize { get; private set; }

    /// <summary>Whole kilobytes received: the finished files and what the files in flight hold.</summary>
    public int downloadSize => (int)((mDownloadSize + _loadingDic.Values.Sum(i => i.hd?.downLength ?? 0)) / 1024);

    /// <summary>Takes the batch (consumed in place) and sums its size.</summary>
    public void SetDownLoadQueue(Queue<HttpQueueInfo> queue)
    {
        paths = queue;
        totalSize = queue.Sum(i => (float)i.size) / 1024f;
    }

    public void StartDownload()
    {
        if (HttpDownload.DownloadLog) Logger.LogReleaseFormat("开始下载，总文件数:{0}， 总大小:{1}", paths.Count, totalSize);
        if (paths.Count == 0)
        {
            progressCallback?.Invoke(1f, 1);
            finish = true;
            finishCallback?.Invoke(successPaths);
            return;
        }
        Fill();
        lastDownloadTime = Time.realtimeSinceStartup;
    }

    /// <summary>Withdraws the files in flight and puts them back at the end of the queue.</summary>
    public void StopDownload()
    {
        foreach (var info in _loadingDic.Values.ToList())
        {
            HttpTaskDownloader.Instance.StopDownloadTask(info);
            paths.Enqueue(new HttpQueueInfo(info.filePath, info.totalLength, info.sha256));
        }
        _loadingDic.Clear();
        cancelCallback?.Invoke();
    }

    /// <summary>Goes on with the files left.</summary>
    public void RetryDownload()
    {
        if (HttpDownload.DownloadLog) Logger.LogReleaseFormat("继续尝试下载，剩余文件数:{0}", paths.Count);
        Fill();
    }

    public bool IsDone() => finish;

    private void Fill()
    {
        while (paths.Count > 0 && _loadingDic.Count < MaxInFlight)
        {
            var next = paths.Dequeue();
            if (_loadingDic.ContainsKey(next.filePath)) continue;
            var info = new HttpDownloaderInfo
            {
                filePath = next.filePath,
                totalLength = next.size,
                sha256 = next.sha256,
                progressCallback = OnProgress,
                finishCallback = OnFinish,
                failureCallback = OnFailure,
            };
            _loadingDic[next.filePath] = HttpTaskDownloader.Instance.AddDwonloadTask(info, 0);
        }
    }

    private void OnProgress(HttpDownloaderInfo info, float fraction)
    {
        float now = Time.realtimeSinceStartup;
        if (now - lastDownloadTime > 1f)
        {
            long window = 0;
            foreach (var hd in _loadingDic.Values.Select(i => i.hd).OfType<HttpDownload>())
            {
                window += hd.downLength - hd.lastDownLength;
                hd.lastDownLength = hd.downLength;
            }
            lastDownloadSize = (int)window;
            lastDownloadTime = now;
        }
        progressCallback?.Invoke(totalSize > 0 ? downloadSize / totalSize : 0f, lastDownloadSize / 1024);
    }

    private void OnFinish(HttpDownloaderInfo info)
    {
        if (_loadingDic.Remove(info.filePath))
        {
            mDownloadSize += info.hd?.downLength ?? 0;
            successPaths.Enqueue(info.filePath);
        }
        if (paths.Count > 0 || _loadingDic.Count > 0)
        {
            Fill();
            return;
        }
        finish = true;
        finishCallback?.Invoke(successPaths);
    }

    private void OnFailure(HttpDownloaderInfo info)
    {
        Logger.LogFormat("下载文件失败:{0}", info.filePath);
        _loadingDic.Remove(info.filePath);
        paths.Enqueue(new HttpQueueInfo(info.filePath, info.totalLength, info.sha256));
        if (finishProgressCallback is not null)
        {
            finishProgressCallback(successPaths);
            successPaths = new Queue<string>();
        }
        if (_loadingDic.Count == 0) failureCallback?.Invoke();
    }
}
