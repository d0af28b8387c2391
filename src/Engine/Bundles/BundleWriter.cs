using System.Text.Json;

namespace Engine;

/// <summary>
/// Writes a bundle file (for the build tool and tests): assets given as engine objects or as files, or scenes given as
/// object trees, stored with an index (see <see cref="BundleIndex"/>). Assets that refer to each other by name list
/// each other as dependencies. The same content always gives the same bytes. A bundle holds either scenes or assets.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<Pending> _pending = new();
    private readonly HashSet<string> _names = new(StringComparer.OrdinalIgnoreCase) { BundleIndex.EntryName };

    private sealed record Pending(string Name, string Type, EngineObject? Asset, byte[]? Data, IReadOnlyList<GameObject>? SceneRoots, JsonElement Settings);

    /// <param name="bundleName">The bundle's own name (for example "prefabs/ui/uiloading.ab"); one bundle of a name is open at a time.</param>
    public BundleWriter(string bundleName) => Name = bundleName ?? throw new ArgumentNullException(nameof(bundleName));

    public string Name { get; }

    /// <summary>Adds an engine object (text asset, texture, sprite, atlas, font, audio clip, material, mesh or object template).</summary>
    public BundleWriter Add(string assetName, EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var codec = AssetKinds.ForAsset(asset) ?? throw new ArgumentException($"Assets of type {asset.GetType().Name} cannot be stored in a bundle");
        var settings = asset is Texture2D tex ? TextureCodec.SettingsOf(tex) : default;
        return Queue(new Pending(assetName, codec.TypeName, asset, null, null, settings));
    }

    /// <summary>
    /// Adds a file's bytes as an asset of <paramref name="typeName"/> (by default the kind its extension names, see
    /// <see cref="AssetKinds"/>), with optional index settings (for textures: sampling and sprite settings).
    /// </summary>
    public BundleWriter AddFile(string assetName, byte[] data, string? typeName = null, JsonElement? settings = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        typeName ??= AssetKinds.TypeNameForFile(assetName) ?? throw new ArgumentException($"No asset kind is known for the file '{assetName}'; name its type");
        if (!AssetKinds.IsKnownTypeName(typeName)) throw new ArgumentException($"'{typeName}' is not an asset type bundles hold");
        return Queue(new Pending(assetName, typeName, null, data, null, settings?.Clone() ?? default));
    }

    /// <summary>Adds a scene (for example "Assets/Scenes/Factory.scene", loaded as "Factory") made of these root trees.</summary>
    public BundleWriter AddScene(string scenePath, IReadOnlyList<GameObject> roots) =>
        Queue(new Pending(scenePath, AssetKinds.Scene.TypeName, null, null, roots ?? throw new ArgumentNullException(nameof(roots)), default));

    /// <summary>Adds a scene given as an object-tree document.</summary>
    public BundleWriter AddScene(string scenePath, byte[] document) =>
        Queue(new Pending(scenePath, AssetKinds.Scene.TypeName, null, document ?? throw new ArgumentNullException(nameof(document)), null, default));

    public void WriteTo(string path)
    {
        var bytes = ToArray();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, bytes);
    }

    public byte[] ToArray()
    {
        bool scenes = _pending.Any(p => p.Type == AssetKinds.Scene.TypeName);
        if (scenes && _pending.Any(p => p.Type != AssetKinds.Scene.TypeName))
            throw new InvalidOperationException($"The bundle '{Name}' mixes scenes and assets; a bundle holds either");

        var nameOf = new Dictionary<EngineObject, string>(ReferenceEqualityComparer.Instance);
        foreach (var p in _pending)
            if (p.Asset is not null) nameOf.TryAdd(p.Asset, p.Name);
        var byKey = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var p in _pending)
            foreach (var key in AssetNames.LookupKeys(p.Name)) byKey.TryAdd(key, p.Name);

        var zip = new StoredZipWriter();
        var infos = new List<BundleAssetInfo>();
        foreach (var p in _pending)
        {
            var codec = AssetKinds.ForTypeName(p.Type)!;
            byte[] data;
            IEnumerable<string> refs;
            if (p.Asset is not null || p.SceneRoots is not null)
            {
                var referenced = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
                string? NameOf(EngineObject a) => nameOf.TryGetValue(a, out var n) ? n : a.name;
                data = p.SceneRoots is not null ? ObjectTreeWriter.Write(p.SceneRoots, NameOf, referenced) : codec.Encode(p.Asset!, NameOf, referenced);
                refs = referenced.Select(r => NameOf(r) ?? "");
            }
            else
            {
                data = p.Data!;
                try { refs = codec.ReferencedNames(data).ToList(); }
                catch (JsonException e) { throw new ArgumentException($"The {p.Type} '{p.Name}' is not valid JSON ({e.Message})"); }
            }
            var deps = refs.Select(r => byKey.GetValueOrDefault(r)).OfType<string>()
                .Where(d => !d.Equals(p.Name, StringComparison.OrdinalIgnoreCase)).Distinct(StringComparer.OrdinalIgnoreCase).ToArray();
            zip.Add(p.Name, data);
            infos.Add(new BundleAssetInfo(p.Name, p.Type, p.Name, deps, p.Settings));
        }
        zip.Add(BundleIndex.EntryName, new BundleIndex(Name, infos).ToJson());
        return zip.ToArray();
    }

    private BundleWriter Queue(Pending p)
    {
        if (string.IsNullOrEmpty(p.Name)) throw new ArgumentException("An asset needs a name");
        if (!_names.Add(p.Name)) throw new ArgumentException($"The bundle '{Name}' already holds an entry named '{p.Name}'");
        _pending.Add(p);
        return this;
    }
}
