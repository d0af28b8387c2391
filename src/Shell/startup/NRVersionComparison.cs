using System.Collections;
using System.Text;
using Engine;
using Quince.TinyNet;

namespace Qx.Updated;

/// <summary>
/// The start-up task of the network resources (bundles fetched on demand, below "prefabs/networkres"): fetches the
/// server's network-resource version and, when it is newer, the server's record; merges that into the device's
/// record, expires copies unused for <see cref="KeepDays"/> days, and hands the records to the network-resource
/// manager. It runs after the version record comparison, so the records are in the manager before the update
/// download finishes and writes them.
/// </summary>
public sealed class NRVersionComparison : IGameInitialize
{
    private const string Tip = "check_assets_update";
    public const int KeepDays = 30;
    private const long KeepSeconds = KeepDays * 86400L;

    /// <summary>The free space start-up reports, in MB: the device's real figure is not asked for.</summary>
    private const int FreeSpaceMb = 102400;

    /// <summary>The server's record; set only when the server's network-resource version was newer.</summary>
    public static List<NetworkResVersionData>? serverVersionRecord;

    static NRVersionComparison() => ShellState.Register(static () => serverVersionRecord = null);

    /// <summary>The server's network-resource version is newer than the cached one.</summary>
    public bool isNeedUpdate;

    public override IEnumerator Coroutines()
    {
        UpdateProgress(0f, Tip);
        yield return DownloadVersions();
        UpdateProgress(0.5f, Tip);
        serverVersionRecord = null;
        if (isNeedUpdate)
        {
            yield return DownloadVersionRecord();
            UpdateProgress(0.5f, Tip);
        }
        yield return MergeLocalRecord();
        yield return null;
        FinishTask();
    }

    public IEnumerator DownloadVersions()
    {
        var download = TempDownload.Start(PathRule.NetworkResVersionPath, PathRule.NetworkResVersionsName, TempDownload.VersionFileLimit);
        yield return download.Wait();
        if (!download.Succeeded || !VersionComparison.TryRead(download.LocalPath, out string text))
        {
            FailureTask(EFailureTask.Network, "下载 资源服\"网络资源\"版本 文件", "", download.LocalPath);
            yield break;
        }
        string serverVersion = text.Trim();
        Logger.LogRelease("从资源服下载\"网络资源\"版本号成功：" + serverVersion);

        // The shell never writes this file: without one, every server version above 1.0.0 counts as new.
        string cached = "1.0.0";
        string cacheFile = Path.Combine(PathRule.CacheAbPath, PathRule.NetworkResVersionsName);
        if (File.Exists(cacheFile) && VersionComparison.TryRead(cacheFile, out string cachedText))
        {
            cached = cachedText.Trim();
            Logger.LogReleaseFormat("从本地缓存获取\"网络资源\"版本号文件成功，版本号：{0}", cached);
            yield return null;
        }
        isNeedUpdate = VersionsData.Compare(serverVersion, cached);
        Logger.LogReleaseFormat("从 资源服下载\"网络资源\"版本号 成功，版本号：{0}, 是否需要更新", serverVersion);
        yield return null;
    }

    public IEnumerator DownloadVersionRecord()
    {
        var download = TempDownload.Start(PathRule.NetworkResVersionPath, PathRule.NetworkResVersionMap, TempDownload.RecordLimit);
        yield return download.Wait();
        if (!download.Succeeded || !VersionComparison.TryRead(download.LocalPath, out string text))
        {
            FailureTask(EFailureTask.Network, "下载 服务端版本记录 文件", "", download.LocalPath);
            yield break;
        }
        bool signed = false;
        yield return RecordSignatureCheck.CheckDownloaded(this, PathRule.NetworkResVersionPath, download.LocalPath, "服务端\"网络资源\"版本记录", () => signed = true);
        if (!signed) yield break;
        try
        {
            serverVersionRecord = NetworkResRecordFile.ParseServer(text);
        }
        catch (InvalidDataException e)
        {
            Logger.LogErrorFormat("解析 服务端\"网络资源\"版本记录 文件失败! {0}, errorMsg:{1}", text, e.Message);
            FailureTask(EFailureTask.Packet, "解析 服务端\"网络资源\"版本记录 文件", e.Message, download.LocalPath);
            yield break;
        }
        FileHelper.DeleteFile(download.LocalPath);
        Logger.LogReleaseFormat("获取 服务端版本记录 文件成功，长度：{0}", serverVersionRecord.Count);
    }

    /// <summary>
    /// Merges the device's record with the server's: the first entry of a name wins; a copy unused for the keeping
    /// time loses its file and its version; the server's entries set the newest version, size and hash, and add the
    /// bundles the device has not heard of. The merged record is written when the server's was fetched, and handed
    /// to the manager in any case.
    /// </summary>
    public IEnumerator MergeLocalRecord()
    {
        var local = NetworkResRecordFile.ReadLocal();
        if (local is not null) Logger.LogReleaseFormat("获取 本地版本记录 文件成功，长度：{0}", local.Count);
        Logger.LogReleaseFormat("网络资源可保留天数：{0}, 手机可用空间：{1}m", KeepDays, FreeSpaceMb);

        long now = HeartBeat.GetSecondsTime();
        var records = new Dictionary<string, NetworkResLocalVersionData>();
        foreach (var entry in local ?? new List<NetworkResLocalVersionData>())
        {
            if (!records.TryAdd(entry.abName, entry)) continue;
            if (entry.useTime == 0 || now - KeepSeconds < entry.useTime) continue;
            entry.localVer = "";
            entry.useTime = 0;
            DeleteExpired(entry.abName);
        }
        if (serverVersionRecord is not null)
        {
            foreach (var s in serverVersionRecord)
            {
                if (!records.TryGetValue(s.abName, out var entry))
                {
                    entry = new NetworkResLocalVersionData { abName = s.abName, localVer = "", useTime = now };
                    records[s.abName] = entry;
                }
                entry.serverVer = s.abVer;
                entry.size = s.size;
                entry.sha256 = s.sha256;
            }
            NetworkResRecordFile.WriteLocal(records.Values);
        }
        NetworkResAssetBundleMgr.Instance.InitializeSourceData(records);
        yield return null;
    }

    private static void DeleteExpired(string abName)
    {
        string path = Path.Combine(PathRule.CacheAbPath, abName);
        try { FileHelper.DeleteFile(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("删除过期网络资源失败：" + path + ", " + e.Message);
        }
    }
}
