using System.Collections;
using Quince.TinyNet;

namespace Qx.Updated;

/// <summary>
/// The second start-up task: picks the version record the manifest is built from and, when a hot update is due,
/// merges the server's record with the installed one and queues the bundles to download. A cache record that cannot
/// be read is restored the same way from the server's record, even when no update is due: the cached bundles that
/// still match it are kept, the others are fetched again.
/// </summary>
public sealed class VersionRecordComparison : IGameInitialize
{
    private const string Tip = "check_assets_update";

    /// <summary>The installed content's record: the cache's, or the package's for a new package.</summary>
    public static List<ManifestData>? localVersionRecord;

    /// <summary>The merged server record; set only when a hot update was checked.</summary>
    public static List<ManifestData>? serverVersionRecord;

    static VersionRecordComparison() => ShellState.Register(static () =>
    {
        localVersionRecord = null;
        serverVersionRecord = null;
    });

    private bool _cacheRecordDamaged;

    public override IEnumerator Coroutines()
    {
        UpdateProgress(0f, Tip);
        yield return GetLocalVersionRecord();
        if (GIController.isNeedUpdate || _cacheRecordDamaged)
        {
            UpdateProgress(0.5f, Tip);
            yield return GetServerVersionRecord();
            UpdateProgress(1f, Tip);
            yield return CompareVersionRecord();
            FinishTask();
            yield return null;
        }
        else
        {
            yield return CompareLocalVersionRecord();
            FinishTask();
        }
    }

    private static string PackageRecordLocation => PathRule.WwwSAPrefix + Path.Combine(PathRule.PacketAbPath, PathRule.ManifestMap);

    public IEnumerator GetLocalVersionRecord()
    {
        if (!GIController.newPack)
        {
            localVersionRecord = VersionRecordFile.ReadCache(out _cacheRecordDamaged);
            Logger.LogRelease("获取 本地版本记录 文件成功，长度：" + localVersionRecord.Count);
            yield return null;
            yield break;
        }
        var read = ReadPackageRecord(records =>
        {
            localVersionRecord = records;
            Logger.LogRelease("从StreamingAssets获取 版本记录 文件成功，长度：" + records.Count);
        });
        while (!read.isDone) yield return null;
        yield return null;
    }

    public IEnumerator GetServerVersionRecord()
    {
        serverVersionRecord = null;
        var download = TempDownload.Start(PathRule.AssetsUrlPath, PathRule.ManifestMap, TempDownload.RecordLimit);
        yield return download.Wait();
        if (!download.Succeeded || !VersionComparison.TryRead(download.LocalPath, out string text))
        {
            FailureTask(EFailureTask.Network, "下载 服务端版本记录 文件", "", download.LocalPath);
            yield break;
        }
        bool signed = false;
        yield return RecordSignatureCheck.CheckDownloaded(this, PathRule.AssetsUrlPath, download.LocalPath, "服务端版本记录", () => signed = true);
        if (!signed) yield break;
        try
        {
            var records = VersionRecordFile.Parse(text);
            VersionRecordFile.CheckNames(records, PathRule.CacheAbPath);
            serverVersionRecord = records;
            Logger.LogReleaseFormat("获取 服务端版本记录 文件成功，长度：{0}", records.Count);
        }
        catch (InvalidDataException e)
        {
            Logger.LogErrorFormat("解析 服务端版本记录 文件失败! {0}, errorMsg:{1}", text, e.Message);
            FailureTask(EFailureTask.Packet, "解析 服务端版本记录 文件", e.Message, download.LocalPath);
        }
    }

    /// <summary>
    /// Merges the server record with the installed one: a newer server bundle is queued; one that is not newer keeps
    /// the installed copy's version and location; a bundle the record lacks is queued when newer than the package,
    /// unless the cache already holds it with the server record's hash (a cache record that was lost).
    /// The merged record waits in the temporary folder until the download completes.
    /// </summary>
    public IEnumerator CompareVersionRecord()
    {
        var local = new Dictionary<string, ManifestData>();
        foreach (var l in localVersionRecord ?? new List<ManifestData>()) local[l.abName] = l;
        var queue = GIController.updateVersionRecord;
        foreach (var s in serverVersionRecord!)
        {
            if (local.TryGetValue(s.abName, out var l))
            {
                if (VersionsData.Compare(s.ver, l.ver)) queue.Enqueue(new HttpQueueInfo(s.abName, s.size, s.sha256));
                else
                {
                    s.ver = l.ver;
                    s.dt = l.dt;
                }
            }
            else if (VersionsData.Compare(new VersionsInfo(s.ver), GIController.packetVersions!)
                     && !(s.dt == DependenciesType.HotUpdate && s.sha256.Length > 0 && Quince.Loader.CachedBundleRepair.Matches(s)))
            {
                queue.Enqueue(new HttpQueueInfo(s.abName, s.size, s.sha256));
            }
        }
        VersionRecordFile.Write(Path.Combine(PathRule.AppTempCachePath, PathRule.ManifestMap), serverVersionRecord);
        Logger.LogRelease("比较版本记录文件完成，需要更新数量：" + queue.Count);
        yield return null;
    }

    /// <summary>
    /// Without a hot update: cached bundles that are not newer than the package's copy are pointed back at the
    /// package (version and location), from the next start on.
    /// </summary>
    public IEnumerator CompareLocalVersionRecord()
    {
        Dictionary<string, ManifestData>? packaged = null;
        var read = ReadPackageRecord(records =>
        {
            packaged = new Dictionary<string, ManifestData>();
            foreach (var p in records) packaged[p.abName] = p;
            Logger.LogRelease("从StreamingAssets获取 版本记录 文件成功，长度：" + records.Count);
        });
        while (!read.isDone) yield return null;

        var cached = VersionRecordFile.ReadCache(out _);
        Logger.LogRelease("获取 本地版本记录 文件成功，长度：" + cached.Count);
        bool changed = false;
        foreach (var c in cached)
        {
            if (!packaged!.TryGetValue(c.abName, out var p)) continue;
            if (VersionsData.Compare(c.ver, p.ver) || (c.ver == p.ver && c.dt == p.dt)) continue;
            c.ver = p.ver;
            c.dt = p.dt;
            changed = true;
        }
        if (changed) VersionRecordFile.Write(Path.Combine(PathRule.CacheAbPath, PathRule.ManifestMap), cached);
        yield return null;
    }

    /// <summary>Reads the package's record; a read or parse failure is a package failure.</summary>
    private UwrLocalGet ReadPackageRecord(Action<List<ManifestData>> onRecords)
    {
        string location = PackageRecordLocation;
        return new UwrLocalGet(location, (code, text) =>
        {
            if (code != EHttpCode.Success)
            {
                FailureTask(EFailureTask.Packet, "从StreamingAssets获取 版本记录 文件", text, location);
                return;
            }
            List<ManifestData> records;
            try { records = VersionRecordFile.Parse(text); }
            catch (InvalidDataException e)
            {
                FailureTask(EFailureTask.Packet, "从StreamingAssets获取 版本记录 文件", e.Message, location);
                return;
            }
            onRecords(records);
        });
    }
}
