using System.Security.Cryptography;
using Engine;
using Quince.Loader;
using Qx.Updated;

namespace Bundler;

/// <summary>A bundle as built: its record and its bytes as they go on disk (scrambled where the layout says so).</summary>
public sealed record BuiltBundle(ManifestTempData Record, byte[] Bytes);

/// <summary>
/// Packs a content folder into bundles by the package and network layouts: one bundle per bundle name, with the
/// assets the naming rule gives it, direct dependencies on the bundles of the assets it refers to (a package bundle
/// never on a network one), scrambling for the rows that ask for it, the location of its row, and the content hash
/// of each bundle's bytes. Referenced files that no row packs (animation clips and controllers beside the models that
/// use them) are copied into every bundle that refers to them, with what they refer to in turn.
/// </summary>
public static class PackageBuilder
{
    public static List<BuiltBundle> BuildBundles(string contentDir, string version)
    {
        var assets = ContentScanner.Scan(contentDir);
        var lookup = BuildLookup(assets);
        var embedded = EmbeddedLookup(ContentScanner.ScanEmbedded(contentDir));
        var result = new List<BuiltBundle>();
        foreach (var group in assets.GroupBy(a => a.BundleName, StringComparer.Ordinal))
        {
            var writer = new BundleWriter(group.Key);
            var deps = new List<string>();
            var copied = new HashSet<string>(StringComparer.Ordinal);
            bool scenes = false;
            bool packaged = group.First().Row.dt == DependenciesType.StreamingAssets;
            void AddReferences(string typeName, byte[] data, string from)
            {
                foreach (var name in AssetReferences.Of(typeName, data))
                {
                    if (!lookup.ContainsKey(name) && embedded.TryGetValue(name, out var inner))
                    {
                        if (inner is null) throw new InvalidDataException($"{from} refers to '{name}', which names more than one file; use the full name (\"Assets/Prefabs/…\")");
                        if (!copied.Add(inner.Value.StoredName)) continue;
                        byte[] innerData = File.ReadAllBytes(inner.Value.FullPath);
                        string innerType = AssetKinds.TypeNameForFile(inner.Value.StoredName)!;
                        writer.AddFile(inner.Value.StoredName, innerData, innerType);
                        AddReferences(innerType, innerData, inner.Value.StoredName);
                        continue;
                    }
                    if (!lookup.ContainsKey(name) && Resources.IsRegistered(name)) continue;
                    string bundle = ResolveBundle(lookup, name, from);
                    if (bundle == group.Key || deps.Contains(bundle)) continue;
                    if (packaged && bundle.StartsWith(NetworkResVersionData.BundlePrefix, StringComparison.Ordinal))
                        throw new InvalidDataException($"{from} refers to '{name}', a network resource the player may not have downloaded");
                    deps.Add(bundle);
                }
            }
            foreach (var a in group)
            {
                byte[] data = SourceBytes(a);
                string storedName = StoredName(a);
                string? typeName = AssetKinds.TypeNameForFile(storedName)
                    ?? throw new InvalidDataException($"{a.RelativePath}: no asset kind is known for this file");
                if (typeName == "Scene")
                {
                    writer.AddScene(storedName, data);
                    scenes = true;
                }
                else writer.AddFile(storedName, data, typeName);
                AddReferences(typeName, data, a.RelativePath);
            }
            var row = group.First().Row;
            byte[] bytes = writer.ToArray();
            if (row.isEncry) EncryptionStream.Encrypt(ref bytes);
            var record = new ManifestTempData
            {
                abName = group.Key,
                abt = scenes ? AssetBundleType.File_Single : row.abt,
                dt = row.dt,
                ds = deps,
                isMem = row.isMem,
                isEncry = row.isEncry,
                ver = version,
                size = bytes.LongLength,
                sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)),
            };
            result.Add(new BuiltBundle(record, bytes));
        }
        return result;
    }

    /// <summary>The name an asset is stored under in its bundle: "Assets/" + its built path.</summary>
    public static string StoredName(SourceAsset a)
    {
        string folder = Path.GetDirectoryName(a.RelativePath)!.Replace('\\', '/');
        return "Assets/" + folder + "/" + ContentScanner.BuiltFileName(Path.GetFileName(a.RelativePath));
    }

    private static byte[] SourceBytes(SourceAsset a) =>
        a.RelativePath.EndsWith(".tsv", StringComparison.OrdinalIgnoreCase) ? TableSource.Build(a.FullPath) : File.ReadAllBytes(a.FullPath);

    /// <summary>
    /// Every name an asset answers to in an open bundle (the stored name, without its extension, its file name and its
    /// short name) mapped to its bundle; names that two bundles share map to nothing.
    /// </summary>
    private static Dictionary<string, string?> BuildLookup(List<SourceAsset> assets)
    {
        var map = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var a in assets)
        {
            string stored = StoredName(a);
            string file = Path.GetFileName(stored);
            var keys = new[] { stored, Path.ChangeExtension(stored, null), file, Path.GetFileNameWithoutExtension(file) };
            foreach (var k in keys.Distinct(StringComparer.OrdinalIgnoreCase))
            {
                if (map.TryGetValue(k, out var existing) && existing != a.BundleName) map[k] = null;
                else map[k] = a.BundleName;
            }
        }
        return map;
    }

    private static string ResolveBundle(Dictionary<string, string?> lookup, string name, string from)
    {
        if (!lookup.TryGetValue(name, out var bundle))
            throw new InvalidDataException($"{from} refers to '{name}', which no content file provides");
        return bundle ?? throw new InvalidDataException($"{from} refers to '{name}', which names assets in more than one bundle; use the full name (\"Assets/Prefabs/…\")");
    }

    /// <summary>The names an embedded file answers to (as in <see cref="BuildLookup"/>); names two files share map to nothing.</summary>
    private static Dictionary<string, (string FullPath, string StoredName)?> EmbeddedLookup(List<(string FullPath, string StoredName)> files)
    {
        var map = new Dictionary<string, (string, string)?>(StringComparer.OrdinalIgnoreCase);
        foreach (var f in files)
        {
            string file = Path.GetFileName(f.StoredName);
            var keys = new[] { f.StoredName, Path.ChangeExtension(f.StoredName, null), file, Path.GetFileNameWithoutExtension(file) };
            foreach (var k in keys.Distinct(StringComparer.OrdinalIgnoreCase))
                map[k] = map.TryGetValue(k, out var existing) && existing?.Item2 != f.StoredName ? null : f;
        }
        return map;
    }
}
