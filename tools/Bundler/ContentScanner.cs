using Quince.Loader;
using Qx.Updated;

namespace Bundler;

/// <summary>One source file and where the package layout puts it.</summary>
public sealed record SourceAsset(
    string FullPath,
    string RelativePath,
    AssetBundleInfo Row,
    string AssetName,
    string BundleName,
    string NameInBundle);

/// <summary>
/// Walks a content folder laid out like the package layout table ("LuaOutFile", "Prefabs/UI/Prefab", …) and the
/// network-resource folder (<see cref="NetworkLayout"/>), and assigns every file they pack to its bundle by the
/// runtime's naming rule. Readable sources are accepted where the table names a built form: "*.lua" scripts for
/// "*.bytes" script assets and "*.tsv" tables for "*.bytes" tables.
/// </summary>
public static class ContentScanner
{
    public static List<SourceAsset> Scan(string contentDir)
    {
        if (!Directory.Exists(contentDir)) throw new DirectoryNotFoundException($"content folder {contentDir} does not exist");
        var result = new List<SourceAsset>();
        foreach (var file in Directory.EnumerateFiles(contentDir, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(contentDir, file).Replace('\\', '/');
            var asset = Classify(file, rel);
            if (asset is not null) result.Add(asset);
        }
        return result;
    }

    /// <summary>
    /// Files below "Prefabs/" of a kind bundles hold ("*.anim", "*.controller" …) that no row packs: they have no bundle
    /// of their own and travel inside the bundle of each asset that refers to them. Keyed by their stored name
    /// ("Assets/Prefabs/…").
    /// </summary>
    public static List<(string FullPath, string StoredName)> ScanEmbedded(string contentDir)
    {
        var result = new List<(string, string)>();
        string prefabs = Path.Combine(contentDir, "Prefabs");
        if (!Directory.Exists(prefabs)) return result;
        foreach (var file in Directory.EnumerateFiles(prefabs, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(contentDir, file).Replace('\\', '/');
            if (Classify(file, rel) is null && Engine.AssetKinds.TypeNameForFile(rel) is not null) result.Add((file, "Assets/" + rel));
        }
        return result;
    }

    /// <summary>The file's place in the layout, or nothing when no row packs it.</summary>
    public static SourceAsset? Classify(string fullPath, string rel)
    {
        string builtName = BuiltFileName(Path.GetFileName(rel));
        foreach (var row in NetworkLayout.Rows.Concat(AssetBundleResources.GetPackageResources()))
        {
            if (!rel.StartsWith(row.abPath + "/", StringComparison.OrdinalIgnoreCase)) continue;
            if (!row.filter.Any(f => Matches(builtName, f))) continue;
            string folder = Path.GetDirectoryName(rel)!.Replace('\\', '/');
            if (row.abt == AssetBundleType.LuaScripts)
            {
                string inBundle = "Assets/" + folder + "/" + builtName;
                return new SourceAsset(fullPath, rel, row, inBundle, AssetsLoaderAssist.LuaOutFile + ".ab", inBundle);
            }
            string belowPrefabs = (folder + "/" + Path.GetFileNameWithoutExtension(builtName))["Prefabs/".Length..];
            string assetName = belowPrefabs.ToLowerInvariant();
            string bundle = AssetsLoaderAssist.GetAssetBundleName(AssetsLoaderAssist.Prefabs + assetName, NetworkLayout.Rows.Contains(row));
            return new SourceAsset(fullPath, rel, row, assetName, bundle, Path.GetFileNameWithoutExtension(builtName));
        }
        return null;
    }

    /// <summary>The name a readable source has once built: "x.lua" → "x.lua.bytes", "x.tsv" → "x.bytes".</summary>
    public static string BuiltFileName(string name) =>
        name.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? name + ".bytes"
        : name.EndsWith(".tsv", StringComparison.OrdinalIgnoreCase) ? Path.ChangeExtension(name, ".bytes")
        : name;

    private static bool Matches(string fileName, string pattern) =>
        pattern.StartsWith("*.", StringComparison.Ordinal)
            ? fileName.EndsWith(pattern[1..], StringComparison.OrdinalIgnoreCase)
            : string.Equals(fileName, pattern, StringComparison.OrdinalIgnoreCase);
}
