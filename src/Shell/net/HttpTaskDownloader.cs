using Engine;

namespace Quince.TinyNet;

/// <summary>
/// The process-wide scheduler of resource-file downloads, on the scene object "HttpTaskDownloader": one downloader
/// per file however many ask for it, at most <see cref="MAX_TASK"/> files at once, waiting files by priority, one
/// start per frame. Files come from the asset address and go to the cache bundle folder.
/// </summary>
public sealed class HttpTaskDownloader : GameBehaviour
{
    public const int MAX_TASK = 2;
    private static readonly List<HttpDownloaderSingleInfo> _waitList = new();
    private static readonly Dictionary<string, HttpDownloaderSingleInfo> _downDic = new();
    private static HttpTaskDownloader? _instance;

    public static HttpTaskDownloader Instance
    {
        get
        {
            if (_instance == null)
            {
                var go = new GameObject(nameof(HttpTaskDownloader));
                DontDestroyOnLoad(go);
                _instance = go.AddComponent<HttpTaskDownloader>();
            }
            return _instance;
        }
    }

    /// <summary>Registers a requester of a file; returns it with its state and the file's downloader filled in.</summary>
    public HttpDownloaderInfo AddDwonloadTask(HttpDownloaderInfo downloaderInfo, int priority)
    {
        string path = downloaderInfo.filePath;
        var entry = _downDic.GetValueOrDefault(path) ?? _waitList.FirstOrDefault(e => e.filePath == path);
        if (entry is null)
        {
            entry = new HttpDownloaderSingleInfo(path, new HttpDownload(PathRule.CacheAbPath, OnProgress, OnOutcome)) { state = EDownloadState.Waiting };
            _waitList.Add(entry);
        }
        if (downloaderInfo.totalLength > 0 && entry.hd.expectedLength < 0) entry.hd.expectedLength = downloaderInfo.totalLength;
        if (downloaderInfo.sha256.Length > 0 && entry.hd.expectedSha256.Length == 0) entry.hd.expectedSha256 = downloaderInfo.sha256;
        entry.priority = Math.Max(entry.priority, priority);
        entry.singleList.Add(downloaderInfo);
        downloaderInfo.state = entry.state;
        downloaderInfo.hd = entry.hd;
        SortWaiting();
        return downloaderInfo;
    }

    /// <summary>
    /// Withdraws a requester. A file stops downloading only when nobody waits for it any more; the others keep the
    /// transfer they share.
    /// </summary>
    public void StopDownloadTask(HttpDownloaderInfo info)
    {
        if (_downDic.TryGetValue(info.filePath, out var running))
        {
            running.Remove(info);
            if (!running.IsEmpty()) return;
            running.hd.StopDownload();
            _downDic.Remove(info.filePath);
            return;
        }
        var waiting = _waitList.FirstOrDefault(e => e.IndexOf(info) >= 0);
        if (waiting is null) return;
        waiting.Remove(info);
        if (waiting.IsEmpty()) _waitList.Remove(waiting);
    }

    protected override void Update()
    {
        if (_downDic.Count >= MAX_TASK || _waitList.Count == 0) return;
        var entry = _waitList[0];
        _waitList.RemoveAt(0);
        _downDic[entry.filePath] = entry;
        entry.state = EDownloadState.Downloading;
        entry.hd.StartDownload(PathRule.AssetsUrlPath, entry.filePath);
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        foreach (var entry in _downDic.Values) entry.hd.StopDownload();
        _downDic.Clear();
        _waitList.Clear();
        _instance = null;
    }

    private static void OnProgress(HttpDownload hd, float fraction)
    {
        if (_downDic.TryGetValue(hd.filePath, out var entry)) entry.OnDownloadProgress(fraction);
    }

    private static void OnOutcome(string url, string filePath, string error, EHttpCode code)
    {
        if (!_downDic.Remove(filePath, out var entry)) return;
        switch (code)
        {
            case EHttpCode.Failure:
                entry.OnDownloadFailure();
                // A file nobody waits for any more is dropped; one with must-have requesters is tried again.
                if (entry.IsEmpty()) return;
                entry.state = EDownloadState.Waiting;
                _waitList.Add(entry);
                SortWaiting();
                break;
            case EHttpCode.Success:
                NetworkResAssetBundleMgr.Instance.DownloadSuccess(filePath);
                entry.OnDownloadSuccess();
                break;
        }
    }

    /// <summary>Puts higher priorities first with the scheduler's exchange pass (equal priorities may change places).</summary>
    private static void SortWaiting()
    {
        for (int i = 0; i < _waitList.Count; i++)
            for (int j = i; j < _waitList.Count; j++)
                if (_waitList[i].priority < _waitList[j].priority) (_waitList[i], _waitList[j]) = (_waitList[j], _waitList[i]);
    }
}
