namespace Quince.TinyNet;

/// <summary>The scheduler's entry for one file: its one downloader and the requesters waiting for it, in arrival order.</summary>
public sealed class HttpDownloaderSingleInfo
{
    public int priority;
    public string filePath;
    public readonly HttpDownload hd;
    public readonly List<HttpDownloaderInfo> singleList = new();
    private EDownloadState _state;

    public HttpDownloaderSingleInfo(string filePath, HttpDownload hd)
    {
        this.filePath = filePath;
        this.hd = hd;
    }

    /// <summary>The file's state; setting it sets every requester's too.</summary>
    public EDownloadState state
    {
        get => _state;
        set
        {
            _state = value;
            foreach (var info in singleList) info.state = value;
        }
    }

    public int IndexOf(HttpDownloaderInfo info) => singleList.FindIndex(i => ReferenceEquals(i, info));

    public bool RemoveAt(int index)
    {
        if (index < 0 || index >= singleList.Count) return false;
        singleList.RemoveAt(index);
        return true;
    }

    public bool Remove(HttpDownloaderInfo info) => RemoveAt(IndexOf(info));

    public bool IsEmpty() => singleList.Count == 0;

    public void OnDownloadProgress(float fraction)
    {
        foreach (var info in singleList.ToArray()) info.progressCallback?.Invoke(info, fraction);
    }

    public void OnDownloadSuccess()
    {
        state = EDownloadState.Success;
        foreach (var info in singleList.ToArray()) info.finishCallback?.Invoke(info);
    }

    /// <summary>Tells every requester that may give up; the must-have ones stay, in order, as the new requester list.</summary>
    public void OnDownloadFailure()
    {
        var leaving = singleList.Where(i => !i.isMust).ToList();
        singleList.RemoveAll(i => !i.isMust);
        foreach (var info in leaving)
        {
            info.state = EDownloadState.Failure;
            info.failureCallback?.Invoke(info);
        }
    }
}
