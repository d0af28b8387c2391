using System.Text;

namespace Qx.Updated;

/// <summary>
/// The network-resource records as files: the server's "networkresversionrecord.json" (a JSON list of
/// <see cref="NetworkResVersionData"/>) and the device's "networkreslocalversionrecord.json" in the cache bundle folder
/// (a JSON list of <see cref="NetworkResLocalVersionData"/>), read by start-up and written by start-up and the
/// network-resource manager.
/// </summary>
public static class NetworkResRecordFile
{
    /// <summary>Where every network bundle's name starts.</summary>
    public const string BundlePrefix = NetworkResVersionData.BundlePrefix;

    public static string LocalPath => Path.Combine(PathRule.CacheAbPath, PathRule.NetworkResLocalVersionMap);

    /// <summary>
    /// The entries of the server's record. Throws <see cref="InvalidDataException"/> when the text is not such a
    /// list, or when a name is not a bundle below "prefabs/networkres/" inside the cache bundle folder: the names
    /// become the paths the downloads write and the expiry deletes.
    /// </summary>
    public static List<NetworkResVersionData> ParseServer(string text)
    {
        var records = VersionRecordFile.ParseList<NetworkResVersionData>(text, "network-resource entries");
        foreach (var r in records) CheckName(r.abName);
        return records;
    }

    /// <summary>
    /// The device's record; null when there is no file. A file that cannot be read or parsed is logged and reads as
    /// empty, so start-up goes on and the server's record fills it again; entries whose names are not network
    /// bundles inside the cache folder are logged and left out.
    /// </summary>
    public static List<NetworkResLocalVersionData>? ReadLocal()
    {
        string path = LocalPath;
        if (!File.Exists(path)) return null;
        List<NetworkResLocalVersionData> records;
        try
        {
            records = VersionRecordFile.ParseList<NetworkResLocalVersionData>(File.ReadAllText(path, Encoding.UTF8), "network-resource entries");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Logger.LogError("本地网络资源版本记录无法解析，按空记录处理：" + path + ", " + e.Message);
            return new List<NetworkResLocalVersionData>();
        }
        return records.Where(r =>
        {
            if (IsNetworkBundle(r.abName)) return true;
            Logger.LogError("本地网络资源版本记录中的名字不是网络资源：" + r.abName);
            return false;
        }).ToList();
    }

    /// <summary>
    /// Writes the device's record beside its file and moves it over, so a run killed mid-write keeps the last one;
    /// false (logged) when the write failed.
    /// </summary>
    public static bool WriteLocal(IEnumerable<NetworkResLocalVersionData> records)
    {
        try
        {
            FileHelper.CreateDirectory(LocalPath);
            FileHelper.WriteFileAtomically(LocalPath, DataSynHelper.ToJson(records.ToList()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("写入网络资源版本记录失败：" + LocalPath + ", " + e.Message);
            return false;
        }
    }

    public static bool IsNetworkBundle(string abName) =>
        abName.StartsWith(BundlePrefix, StringComparison.Ordinal) && PathGuard.IsInside(PathRule.CacheAbPath, abName);

    private static void CheckName(string abName)
    {
        if (!IsNetworkBundle(abName)) throw new InvalidDataException($"the name '{abName}' is not a network bundle inside the bundle folder");
    }
}
