using System.Text;
using Qx.Updated;

namespace Bundler;

/// <summary>
/// Publishes the network resources in the server tree: every network bundle of the newer version below the asset
/// folder, and in "prefabs/networkres/versionconfig/" the network-resource version ("networkresversions.json", the
/// newer content version) and the record ("networkresversionrecord.json": name, version, size and SHA-256 of each
/// bundle, signed like the version record). A bundle keeps the version it had in the tree this one replaces while
/// its bytes stay the same; without such a tree, the package content's version when it is as the package content
/// built it. A changed or new bundle gets the newer version, so a device fetches only what changed.
/// </summary>
public static class NetworkResOutput
{
    /// <summary>The record of the network resources published in an asset folder; null when there is none.</summary>
    public static List<NetworkResVersionData>? ReadRecord(string assetsDir)
    {
        string path = RecordPath(assetsDir);
        if (!File.Exists(path)) return null;
        try { return RecordJson.ReadList<NetworkResVersionData>(File.ReadAllText(path, Encoding.UTF8)); }
        catch (InvalidDataException e) { throw new InvalidDataException($"{path}: {e.Message}", e); }
    }

    public static void Write(string assetsDir, string packageVersion, string updateVersion, List<BuiltBundle> package,
        List<BuiltBundle> update, List<NetworkResVersionData>? previous, RecordSigner? signer)
    {
        var baseline = previous?.ToDictionary(r => r.abName, r => (r.abVer, r.sha256), StringComparer.Ordinal)
            ?? package.Where(b => NetworkLayout.IsNetwork(b.Record))
                .ToDictionary(b => b.Record.abName, b => (abVer: packageVersion, b.Record.sha256), StringComparer.Ordinal);
        var network = update.Where(b => NetworkLayout.IsNetwork(b.Record)).ToList();
        var records = network.Select(b =>
        {
            var record = new NetworkResVersionData(b.Record) { abVer = updateVersion };
            if (baseline.TryGetValue(record.abName, out var old) && old.sha256 == record.sha256) record.abVer = old.abVer;
            return record;
        }).ToList();
        OutputWriter.WriteBundles(assetsDir, network);
        string recordPath = RecordPath(assetsDir);
        OutputWriter.WriteRecords(recordPath, records);
        File.WriteAllText(Path.Combine(assetsDir, NetworkResVersionData.RecordFolder, NetworkResVersionData.VersionFileName), updateVersion);
        signer?.SignRecord(recordPath);
    }

    private static string RecordPath(string assetsDir) => Path.Combine(assetsDir, NetworkResVersionData.RecordFolder, NetworkResVersionData.RecordFileName);
}
