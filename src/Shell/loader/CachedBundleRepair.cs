using System.Security.Cryptography;
using Quince.TinyNet;
using Qx.Updated;

namespace Quince.Loader;

/// <summary>
/// Cached bundles that turn out damaged are fetched again instead of failing on every run. A bundle of the cache
/// (a hot-update one) that fails to load, or the script bundle when it fails its check, is compared with its record
/// (size, and SHA-256 when the record has one); a missing or damaged file is deleted and downloaded again into the
/// cache through the download scheduler, which checks the new bytes against the same record.
/// </summary>
public static class CachedBundleRepair
{
    private static readonly HashSet<string> Fetching = new();

    /// <summary>Whether the cached file of <paramref name="record"/> exists with the record's size and hash (each
    /// when the record gives it).</summary>
    public static bool Matches(ManifestData record)
    {
        try
        {
            var file = new FileInfo(CachedPath(record));
            if (!file.Exists || (record.size > 0 && file.Length != record.size)) return false;
            if (record.sha256.Length == 0) return true;
            using var stream = file.OpenRead();
            return Convert.ToHexStringLower(SHA256.HashData(stream)).Equals(record.sha256, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>A load of the bundle failed: a cached copy that does not match its record, or whose record has no hash
    /// to clear it, is fetched again. Bundles of the package and bundles already being fetched are left alone.</summary>
    public static void OnLoadFailed(string abName)
    {
        var record = AssetBundleManager.Instance.GetAssetBundleDataAtPath(abName);
        if (record is not { dt: DependenciesType.HotUpdate } || Fetching.Contains(abName)) return;
        if (record.sha256.Length > 0 && Matches(record)) return;
        Fetch(record, null);
    }

    /// <summary>Deletes the cached file of <paramref name="record"/> and downloads it again; <paramref name="done"/>
    /// hears on the main thread whether it arrived.</summary>
    public static void Fetch(ManifestData record, Action<bool>? done)
    {
        Logger.LogError("缓存资源包损坏，重新下载：" + record.abName);
        Fetching.Add(record.abName);
        try { File.Delete(CachedPath(record)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("删除损坏的缓存资源包失败：" + record.abName + ", " + e.Message);
        }
        HttpTaskDownloader.Instance.AddDwonloadTask(new HttpDownloaderInfo
        {
            filePath = record.abName,
            totalLength = record.size,
            sha256 = record.sha256,
            finishCallback = _ => Done(record.abName, true, done),
            failureCallback = _ => Done(record.abName, false, done),
        }, int.MaxValue);
    }

    /// <summary>Where the download scheduler keeps the bundle (the loader's paths are set only once it starts).</summary>
    private static string CachedPath(ManifestData record) => Path.Combine(PathRule.CacheAbPath, record.abName);

    private static void Done(string abName, bool arrived, Action<bool>? done)
    {
        Fetching.Remove(abName);
        if (arrived) Logger.LogRelease("损坏的缓存资源包已重新下载：" + abName);
        done?.Invoke(arrived);
    }

    static CachedBundleRepair() => ShellState.Register(ResetState);

    /// <summary>Forgets the fetches under way (a new engine host in the same process).</summary>
    private static void ResetState() => Fetching.Clear();
}
