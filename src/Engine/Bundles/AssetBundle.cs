using System.Text.Json;

namespace Engine;

/// <summary>
/// An open resource bundle: a zip archive of stored entries with an index (see <see cref="BundleIndex"/>), written by
/// <see cref="BundleWriter"/>. Assets are loaded by name (see <see cref="AssetNames"/> for the forms a name may take)
/// and kept, so loading the same asset again gives the same object. A bundle of scenes registers its scenes with
/// <see cref="SceneManager"/> while it is open. Only one bundle of a given name is open at a time. After
/// <see cref="Unload"/> the bundle compares equal to null. Failures (a missing or damaged file, an unknown asset
/// name, an asset of another type) answer null and log an error; they never throw.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    // The open bundles by name (an open checks the name in one step, however many are open) and in opening order
    // (the order the default asset lookup searches them); each bundle holds its own node, so closing is one step too.
    private static readonly Dictionary<string, AssetBundle> OpenByName = new(StringComparer.OrdinalIgnoreCase);
    private static readonly LinkedList<AssetBundle> OpenInOrder = new();

    private readonly StoredZipReader _archive;
    private readonly BundleIndex _index;
    // Names of the assets in every form they answer to; a bundle of a few assets is searched asset by asset instead.
    private const int SearchedLimit = 4;
    private readonly Dictionary<string, int>? _lookup;
    private readonly EngineObject?[] _main;
    private readonly LinkedListNode<AssetBundle> _openNode;
    // Most bundles are opened for one asset and closed again: what only some loads need is made when first needed.
    private Dictionary<(int, Type), EngineObject?>? _derived;
    private Dictionary<int, object>? _prepared;
    private List<string>? _scenes;
    private Resolver? _resolver;

    private AssetBundle(OpenedBundle opened)
    {
        _archive = opened.Archive;
        _index = opened.Index;
        name = _index.Name;
        _main = new EngineObject?[_index.Assets.Count];
        _openNode = new LinkedListNode<AssetBundle>(this);
        if (_index.Assets.Count > SearchedLimit)
        {
            _lookup = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
            for (int i = 0; i < _index.Assets.Count; i++)
                foreach (var key in AssetNames.LookupKeys(_index.Assets[i].Name)) _lookup.TryAdd(key, i);
        }
        isStreamedSceneAssetBundle = _index.Assets.Count > 0 && _index.Assets.All(a => a.Type == AssetKinds.Scene.TypeName);
    }

    /// <summary>True for a bundle of scenes: its scenes load through <see cref="SceneManager"/>, it has no assets to load.</summary>
    public bool isStreamedSceneAssetBundle { get; }

    public static AssetBundle? LoadFromFile(string path) => Register(OpenFile(path));

    /// <summary>Opens a bundle from bytes (for example a bundle unscrambled in memory); the bundle keeps the array.</summary>
    public static AssetBundle? LoadFromMemory(byte[] binary) => Register(OpenMemory(binary));

    /// <summary>Opens a bundle on a worker thread; reading <see cref="AssetBundleCreateRequest.assetBundle"/> early finishes it at once.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => new(() => OpenFile(path));

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary) => new(() => OpenMemory(binary));

    public static AssetBundle[] GetAllLoadedAssetBundles() => OpenInOrder.ToArray();

    /// <summary>How many bundles are open.</summary>
    public static int LoadedCount => OpenInOrder.Count;

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in OpenInOrder.ToArray()) b.Unload(unloadAllObjects);
    }

    public bool Contains(string name) => !IsDestroyed && name is not null && IndexOf(name) >= 0;

    /// <summary>The first asset that answers to <paramref name="assetName"/> (see <see cref="AssetNames"/>), or -1.</summary>
    private int IndexOf(string assetName)
    {
        if (_lookup is not null) return _lookup.GetValueOrDefault(assetName, -1);
        for (int i = 0; i < _index.Assets.Count; i++)
            if (AssetNames.Answers(_index.Assets[i].Name, assetName)) return i;
        return -1;
    }

    /// <summary>The full names of the assets, lower-cased; empty for a bundle of scenes.</summary>
    public string[] GetAllAssetNames() => isStreamedSceneAssetBundle ? Array.Empty<string>()
        : _index.Assets.Select(a => a.Name.ToLowerInvariant()).ToArray();

    /// <summary>The full names of the scenes of a bundle of scenes.</summary>
    public string[] GetAllScenePaths() => _index.Assets.Where(a => a.Type == AssetKinds.Scene.TypeName).Select(a => a.Name).ToArray();

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    public EngineObject? LoadAsset(string name, Type type) => Find(name, type, "LoadAsset") is { } i ? LoadIndex(i, type, quiet: false) : null;

    public EngineObject[] LoadAllAssets() => LoadAllAssets(typeof(EngineObject));

    public T[] LoadAllAssets<T>() where T : class => LoadAllAssets(typeof(T)).OfType<T>().ToArray();

    public EngineObject[] LoadAllAssets(Type type)
    {
        if (!CheckUsable("LoadAllAssets")) return Array.Empty<EngineObject>();
        var result = new List<EngineObject>();
        foreach (int i in IndicesOf(type))
            if (LoadIndex(i, type, quiet: false) is { } asset) result.Add(asset);
        return result.ToArray();
    }

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(EngineObject));

    public AssetBundleRequest LoadAssetAsync<T>(string name) => LoadAssetAsync(name, typeof(T));

    /// <summary>Reads and decodes the asset (and the assets it depends on) on a worker thread, then builds it on the main thread.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        if (Find(name, type, "LoadAssetAsync") is not { } i) return AssetBundleRequest.Failed();
        return StartAsync(new[] { i }, type);
    }

    public AssetBundleRequest LoadAllAssetsAsync() => LoadAllAssetsAsync(typeof(EngineObject));

    public AssetBundleRequest LoadAllAssetsAsync<T>() => LoadAllAssetsAsync(typeof(T));

    public AssetBundleRequest LoadAllAssetsAsync(Type type) =>
        CheckUsable("LoadAllAssetsAsync") ? StartAsync(IndicesOf(type).ToArray(), type) : AssetBundleRequest.Failed();

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is destroyed too;
    /// without, the loaded assets stay usable. Its scenes can no longer be loaded.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        if (unloadAllLoadedObjects)
        {
            foreach (var obj in _main)
                if (obj is not null && !obj.IsDestroyed) DestroyImmediate(obj);
            if (_derived is not null)
                foreach (var obj in _derived.Values)
                    if (obj is not null && !obj.IsDestroyed) DestroyImmediate(obj);
        }
        Array.Clear(_main);
        _derived = null;
        _prepared = null;
        if (_scenes is not null)
            foreach (var scene in _scenes) SceneManager.UnregisterScene(scene);
        _archive.Dispose();
        OpenByName.Remove(name);
        OpenInOrder.Remove(_openNode);
        MarkDestroyed();
    }

    // ---- opening ------------------------------------------------------------------------------------------------

    /// <summary>What opening found, or why it failed; safe to produce on a worker thread.</summary>
    internal sealed record OpenedBundle(StoredZipReader Archive, BundleIndex Index, string Source, string Error);

    private const string MemoryFailure = "AssetBundle.LoadFromMemory: the data are not a valid bundle";

    private static OpenedBundle OpenFile(string path) => OpenArchive(path, null);

    private static OpenedBundle OpenMemory(byte[] binary)
    {
        if (binary is null || binary.Length == 0) return Failure("memory", MemoryFailure + " (no data)");
        return OpenArchive("memory", binary);
    }

    /// <summary>Opens the file <paramref name="source"/>, or the bytes <paramref name="memory"/> when given.</summary>
    private static OpenedBundle OpenArchive(string source, byte[]? memory)
    {
        StoredZipReader? archive = null;
        try
        {
            archive = memory is null ? StoredZipReader.FromFile(source) : StoredZipReader.FromMemory(memory);
            var index = archive.Parse(BundleIndex.EntryName, BundleIndex.Parse);
            return new OpenedBundle(archive, index, source, "");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Failure(source, $"Unable to open archive file: {source}");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            archive?.Dispose();
            string failure = memory is null ? $"AssetBundle.LoadFromFile: '{source}' is not a valid bundle" : MemoryFailure;
            return Failure(source, $"{failure} ({e.Message})");
        }
    }

    private static OpenedBundle Failure(string source, string error) => new(null!, null!, source, error);

    /// <summary>Turns an opened archive into a bundle on the main thread; null (error logged) when it failed or its name is taken.</summary>
    internal static AssetBundle? Register(OpenedBundle opened)
    {
        if (opened.Error.Length > 0)
        {
            Debug.LogError(opened.Error);
            return null;
        }
        if (OpenByName.ContainsKey(opened.Index.Name))
        {
            opened.Archive.Dispose();
            Debug.LogError($"The AssetBundle '{opened.Source}' can't be loaded because another AssetBundle with the same files is already loaded.");
            return null;
        }
        var bundle = new AssetBundle(opened);
        OpenByName.Add(bundle.name, bundle);
        OpenInOrder.AddLast(bundle._openNode);
        bundle.RegisterScenes();
        return bundle;
    }

    private void RegisterScenes()
    {
        for (int i = 0; i < _index.Assets.Count; i++)
        {
            var info = _index.Assets[i];
            if (info.Type != AssetKinds.Scene.TypeName) continue;
            (_scenes ??= new List<string>()).Add(info.ShortName);
            SceneManager.RegisterScene(info.ShortName, _ => PopulateScene(info));
        }
    }

    private void PopulateScene(BundleAssetInfo info)
    {
        JsonDocument doc;
        try
        {
            doc = (JsonDocument)AssetKinds.Scene.Prepare(_archive.Read(info.Entry), info);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ObjectDisposedException)
        {
            Debug.LogError($"AssetBundle '{name}': the scene '{info.Name}' could not be read ({e.Message})");
            return;
        }
        using (doc) SceneCodec.Populate(doc, info, _resolver ??= new Resolver(this));
    }

    // ---- loading ------------------------------------------------------------------------------------------------

    private bool CheckUsable(string operation)
    {
        if (IsDestroyed)
        {
            Debug.LogError($"AssetBundle.{operation}: the bundle '{name}' has been unloaded");
            return false;
        }
        if (isStreamedSceneAssetBundle)
        {
            Debug.LogError($"AssetBundle.{operation}: this method cannot be used on a streamed scene AssetBundle ('{name}')");
            return false;
        }
        return true;
    }

    private int? Find(string assetName, Type type, string operation)
    {
        if (!CheckUsable(operation)) return null;
        int i = string.IsNullOrEmpty(assetName) ? -1 : IndexOf(assetName);
        if (i < 0)
        {
            Debug.LogError($"AssetBundle.{operation}: the bundle '{name}' has no asset named '{assetName}'");
            return null;
        }
        var info = _index.Assets[i];
        if (AssetKinds.ForTypeName(info.Type) is not { } codec || !codec.CanLoadAs(type))
        {
            Debug.LogError($"AssetBundle.{operation}: the asset '{info.Name}' of bundle '{name}' is a {info.Type}, not a {type.Name}");
            return null;
        }
        return i;
    }

    private IEnumerable<int> IndicesOf(Type type)
    {
        for (int i = 0; i < _index.Assets.Count; i++)
            if (AssetKinds.ForTypeName(_index.Assets[i].Type)?.CanLoadAs(type) == true) yield return i;
    }

    /// <summary>The asset as <paramref name="type"/>: the loaded asset itself, or the object made from it for that type.</summary>
    private EngineObject? LoadIndex(int i, Type type, bool quiet)
    {
        var info = _index.Assets[i];
        var codec = AssetKinds.ForTypeName(info.Type)!;
        var main = LoadMain(i, codec);
        if (main is null || type.IsInstanceOfType(main)) return main;
        _derived ??= new Dictionary<(int, Type), EngineObject?>();
        if (!_derived.TryGetValue((i, type), out var derived) || (derived is not null && derived.IsDestroyed))
        {
            try { derived = codec.Derive(main, type, info); }
            catch (Exception e) { derived = Failed(info, e); }
            _derived[(i, type)] = derived;
        }
        if (derived is null && !quiet) Debug.LogError($"AssetBundle '{name}': the asset '{info.Name}' has no {type.Name}");
        return derived;
    }

    private EngineObject? LoadMain(int i, AssetCodec codec)
    {
        if (_main[i] is { IsDestroyed: false } known) return known;
        var info = _index.Assets[i];
        if (!StartBuilding(i))
        {
            Debug.LogWarning($"AssetBundle '{name}': the asset '{info.Name}' refers to itself");
            return null;
        }
        try
        {
            var prepared = _prepared is not null && _prepared.Remove(i, out var p) ? p : codec.Prepare(_archive.Read(info.Entry), info);
            var asset = codec.Build(prepared, info, _resolver ??= new Resolver(this));
            if (asset is not null) _main[i] = asset;
            return asset;
        }
        catch (Exception e)
        {
            return Failed(info, e);
        }
        finally { EndBuilding(i); }
    }

    /// <summary>Damaged data of any kind are reported, never thrown into the caller.</summary>
    private EngineObject? Failed(BundleAssetInfo info, Exception e)
    {
        Debug.LogError($"AssetBundle '{name}': the asset '{info.Name}' could not be loaded ({e.Message})");
        return null;
    }

    // The assets being built right now, so an asset that refers to itself is caught: the first 64 as bits, the
    // rest in a set made when needed.
    private ulong _buildingFirst;
    private HashSet<int>? _buildingRest;

    private bool StartBuilding(int i)
    {
        if (i >= 64) return (_buildingRest ??= new HashSet<int>()).Add(i);
        ulong bit = 1UL << i;
        if ((_buildingFirst & bit) != 0) return false;
        _buildingFirst |= bit;
        return true;
    }

    private void EndBuilding(int i)
    {
        if (i >= 64) _buildingRest!.Remove(i);
        else _buildingFirst &= ~(1UL << i);
    }

    private AssetBundleRequest StartAsync(int[] targets, Type type)
    {
        var wanted = new List<int>();
        foreach (int t in targets) AddWithDependencies(t, wanted);
        return new AssetBundleRequest(() => PrepareAll(wanted), prepared => FinishAsync(prepared, targets, type));
    }

    private void AddWithDependencies(int i, List<int> into)
    {
        if (into.Contains(i) || _main[i] is { IsDestroyed: false }) return;
        foreach (var dep in _index.Assets[i].Dependencies)
            if (IndexOf(dep) is var d and >= 0) AddWithDependencies(d, into);
        into.Add(i);
    }

    /// <summary>Worker thread: reads and decodes; a failure is kept to be reported on the main thread.</summary>
    private List<PreparedAsset> PrepareAll(List<int> indices)
    {
        var result = new List<PreparedAsset>();
        foreach (int i in indices)
        {
            var info = _index.Assets[i];
            try
            {
                result.Add(new PreparedAsset(i, AssetKinds.ForTypeName(info.Type)!.Prepare(_archive.Read(info.Entry), info), ""));
            }
            catch (Exception e)
            {
                result.Add(new PreparedAsset(i, null, e.Message));
            }
        }
        return result;
    }

    private EngineObject[] FinishAsync(List<PreparedAsset> prepared, int[] targets, Type type)
    {
        if (IsDestroyed)
        {
            Debug.LogError($"AssetBundle '{name}': the bundle was unloaded while assets were loading");
            return Array.Empty<EngineObject>();
        }
        var failed = new HashSet<int>();
        foreach (var (i, data, error) in prepared)
        {
            if (data is not null) (_prepared ??= new Dictionary<int, object>())[i] = data;
            else
            {
                failed.Add(i);
                Debug.LogError($"AssetBundle '{name}': the asset '{_index.Assets[i].Name}' could not be loaded ({error})");
            }
        }
        var result = new List<EngineObject>();
        foreach (int t in targets)
            if (!failed.Contains(t) && LoadIndex(t, type, quiet: false) is { } asset) result.Add(asset);
        _prepared?.Clear();
        return result.ToArray();
    }

    /// <summary>How assets of this bundle find what they refer to: this bundle first, then every open bundle and the built-in resources.</summary>
    private sealed class Resolver(AssetBundle bundle) : IAssetResolver
    {
        public EngineObject? ResolveAsset(string name, Type type) =>
            bundle.TryResolve(name, type) ?? OpenAssets.Instance.ResolveAsset(name, type);
    }

    /// <summary>The asset if this bundle has one of that name and type; nothing is logged when it has none.</summary>
    internal EngineObject? TryResolve(string assetName, Type type)
    {
        if (IsDestroyed || isStreamedSceneAssetBundle || IndexOf(assetName) is not (var i and >= 0)) return null;
        return AssetKinds.ForTypeName(_index.Assets[i].Type)?.CanLoadAs(type) == true ? LoadIndex(i, type, quiet: true) : null;
    }

    /// <summary>An asset read and decoded on a worker thread, or why that failed.</summary>
    internal sealed record PreparedAsset(int Index, object? Data, string Error);

    /// <summary>The open bundles, for the default asset lookup.</summary>
    internal static IEnumerable<AssetBundle> OpenBundles => OpenInOrder;
}
