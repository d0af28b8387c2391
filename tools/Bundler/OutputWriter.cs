using System.Text.Json;
using Qx.Updated;

namespace Bundler;

/// <summary>
/// Writes the package folder (the bundles under "abfile/" with "versions.json" and "manifestmap.json", the package's
/// loose files and built-in resources) and the resource server's tree for a newer content version.
/// </summary>
public static class OutputWriter
{
    /// <summary>Files at the top of a content folder that ship as they are in the package folder.</summary>
    public static readonly string[] LooseFiles = { "packetconfig.json", "serverconfig.json", BuildSettings.FileName, "storecatalog.json" };
    public const string ResourcesFolder = "Resources";
    public const string PlatformFolder = "Android";

    /// <summary>
    /// Writes the package; with a signer it also holds the public key the server's records must be signed with. The
    /// record lists the network bundles (in the cache folder) without the package carrying them.
    /// </summary>
    public static void WritePackage(string contentDir, string packageDir, string version, List<BuiltBundle> bundles, RecordSigner? signer = null)
    {
        if (Directory.Exists(packageDir)) Directory.Delete(packageDir, true);
        string abDir = Path.Combine(packageDir, "abfile");
        Directory.CreateDirectory(abDir);
        WriteBundles(abDir, bundles.Where(b => !NetworkLayout.IsNetwork(b.Record)));
        File.WriteAllText(Path.Combine(abDir, "versions.json"), version);
        WriteRecords(Path.Combine(abDir, "manifestmap.json"), bundles.Select(b => new ManifestData(b.Record)));
        foreach (var name in LooseFiles)
        {
            string src = Path.Combine(contentDir, name);
            if (File.Exists(src)) File.Copy(src, Path.Combine(packageDir, name));
        }
        string res = Path.Combine(contentDir, ResourcesFolder);
        if (Directory.Exists(res)) CopyTree(res, Path.Combine(packageDir, ResourcesFolder));
        signer?.WritePublicKey(packageDir);
    }

    /// <summary>
    /// Writes the server tree of a newer version: "packetModel/versions.json" (the large version),
    /// "packetModel/updateAddress.json", and below "packetModel/L/Android/" the version, the record and the bundles
    /// that differ from the package's. Changed bundles are recorded in the cache folder ("dt" 0) with the new version;
    /// the others point at the package with the package's version. Network bundles stay in the record with the
    /// package's version, so the update download never fetches them; they are published with their own version and
    /// record (<see cref="NetworkResOutput"/>). With a signer the records get their signature files.
    /// </summary>
    public static List<ManifestData> WriteServer(string serverDir, string packetModel, string packageVersion, string updateVersion,
        List<BuiltBundle> package, List<BuiltBundle> update, string storeAddress, RecordSigner? signer = null)
    {
        var large = new VersionsInfo(updateVersion).GetLargeVersions();
        string modelDir = Path.Combine(serverDir, packetModel);
        string assetsDir = Path.Combine(modelDir, large, PlatformFolder);
        var previousNetwork = NetworkResOutput.ReadRecord(assetsDir);
        if (Directory.Exists(serverDir)) Directory.Delete(serverDir, true);
        Directory.CreateDirectory(assetsDir);
        File.WriteAllText(Path.Combine(modelDir, "versions.json"), large);
        File.WriteAllText(Path.Combine(modelDir, "updateAddress.json"), JsonSerializer.Serialize(new Dictionary<string, string> { ["googlePlay"] = storeAddress }));
        var packaged = package.ToDictionary(b => b.Record.abName, StringComparer.Ordinal);
        var records = new List<ManifestData>();
        var changed = new List<BuiltBundle>();
        foreach (var b in update)
        {
            var record = b.Record.Clone();
            if (NetworkLayout.IsNetwork(record)) record.ver = packageVersion;
            else if (packaged.TryGetValue(record.abName, out var old) && old.Record.sha256 == record.sha256)
            {
                record.ver = old.Record.ver;
                record.dt = DependenciesType.StreamingAssets;
            }
            else
            {
                record.ver = updateVersion;
                record.dt = DependenciesType.HotUpdate;
                changed.Add(b);
            }
            records.Add(new ManifestData(record));
        }
        WriteBundles(assetsDir, changed);
        File.WriteAllText(Path.Combine(assetsDir, "versions.json"), updateVersion);
        WriteRecords(Path.Combine(assetsDir, "manifestmap.json"), records);
        signer?.SignRecord(Path.Combine(assetsDir, "manifestmap.json"));
        NetworkResOutput.Write(assetsDir, packageVersion, updateVersion, package, update, previousNetwork, signer);
        return records;
    }

    internal static void WriteBundles(string dir, IEnumerable<BuiltBundle> bundles)
    {
        foreach (var b in bundles)
        {
            string path = Path.Combine(dir, b.Record.abName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, b.Bytes);
        }
    }

    internal static void WriteRecords<T>(string path, IEnumerable<T> records)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, RecordJson.Write(records.ToList()));
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), true);
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
