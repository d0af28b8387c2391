using System.Text;

namespace Qx.Updated;

/// <summary>Reading and writing version records ("manifestmap.json"): a JSON list of bundle records.</summary>
public static class VersionRecordFile
{
    /// <summary>The records of a record's text; throws <see cref="InvalidDataException"/> when it is not one.</summary>
    public static List<ManifestData> Parse(string text) => ParseList<ManifestData>(text, "bundle records");

    /// <summary>A JSON list of records; throws <see cref="InvalidDataException"/> when the text is not one.</summary>
    internal static List<T> ParseList<T>(string text, string what) where T : class
    {
        List<T>? records;
        try { records = DataSynHelper.ToObject<List<T>>(text); }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException or NullReferenceException)
        {
            throw new InvalidDataException(e.Message, e);
        }
        if (records is null || records.Any(r => r is null)) throw new InvalidDataException($"the version record is not a list of {what}");
        return records;
    }

    /// <summary>
    /// Refuses a record whose bundle names would leave <paramref name="folder"/> as file paths (rooted, "..",
    /// back-slashes): the names of a server's record become paths in the cache bundle folder.
    /// </summary>
    public static void CheckNames(IEnumerable<ManifestData> records, string folder)
    {
        foreach (var r in records) CheckName(r.abName, folder);
    }

    /// <summary>Refuses a bundle name that is not a file path inside <paramref name="folder"/>.</summary>
    public static void CheckName(string abName, string folder)
    {
        if (!PathGuard.IsInside(folder, abName)) throw new InvalidDataException($"the bundle name '{abName}' is not a path inside the bundle folder");
    }

    /// <summary>
    /// The cache's record: empty when the file is missing, and also when it cannot be read or parsed (logged as an
    /// error, and <paramref name="damaged"/> is set), so start-up repairs the cache instead of stopping on it.
    /// </summary>
    public static List<ManifestData> ReadCache(out bool damaged)
    {
        damaged = false;
        string path = Path.Combine(PathRule.CacheAbPath, PathRule.ManifestMap);
        if (!File.Exists(path)) return new List<ManifestData>();
        try
        {
            return Parse(File.ReadAllText(path, Encoding.UTF8));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Logger.LogError("本地版本记录文件无法解析，按空记录处理：" + path + ", " + e.Message);
            damaged = true;
            return new List<ManifestData>();
        }
    }

    /// <summary>Writes records as JSON, creating the folder first.</summary>
    public static void Write(string path, List<ManifestData> records)
    {
        FileHelper.CreateDirectory(path);
        File.WriteAllText(path, DataSynHelper.ToJson(records), new UTF8Encoding(false));
    }
}
