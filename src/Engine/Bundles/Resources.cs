namespace Engine;

/// <summary>
/// Resources built into the application, loaded by path without extension ("UI/UILoading"). They come from two
/// places, searched in this order: objects registered by code (<see cref="Register(string, Func{EngineObject})"/>),
/// and the files of the folder <see cref="folder"/> ("Resources" inside the package folder by default), whose kind
/// follows from their extension (<see cref="AssetKinds"/>). A resource loads once; later loads give the same object
/// until it is unloaded or destroyed. Paths are matched ignoring case; paths with empty, "." or ".." parts are refused,
/// so a path never reaches outside the folder. The meshes of the built-in shapes are registered under their names
/// ("Cube", "Sphere", "Cylinder", "Capsule", "Plane", "Quad"), so templates and scenes can name them like any asset.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Builtin> Builtins = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<(string file, Type type), EngineObject> Loaded = new();

    /// <summary>Loaded resource files let go by <see cref="UnloadUnusedAssets"/>: found again while something still
    /// holds them, collected once nothing does.</summary>
    private static readonly Dictionary<(string file, Type type), WeakReference<EngineObject>> LetGo = new();
    private static string? _folder;

    static Resources()
    {
        foreach (var shape in Enum.GetValues<PrimitiveType>()) Register(shape.ToString(), () => PrimitiveMeshes.Get(shape));
    }

    /// <summary>The folder of built-in resource files; defaults to "Resources" inside <see cref="Application.streamingAssetsPath"/>.</summary>
    public static string folder
    {
        get => _folder ?? Path.Combine(Application.streamingAssetsPath, "Resources");
        set => _folder = Path.GetFullPath(value);
    }

    /// <summary>Registers a resource made by code; <paramref name="create"/> runs on the first load.</summary>
    public static void Register(string path, Func<EngineObject> create) => Builtins[Normalize(path)] = new Builtin(create);

    public static void Register(string path, EngineObject asset) => Builtins[Normalize(path)] = new Builtin(() => asset);

    /// <summary>Whether code registered a resource at <paramref name="path"/> (build tools skip such names as dependencies).</summary>
    public static bool IsRegistered(string path) => Builtins.ContainsKey(Normalize(path));

    /// <summary>Removes a resource registered by code; answers whether there was one.</summary>
    public static bool Unregister(string path) => Builtins.Remove(Normalize(path));

    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>The resource at <paramref name="path"/> as <paramref name="type"/>; null (error logged) when there is none.</summary>
    public static EngineObject? Load(string path, Type type)
    {
        var found = TryLoad(path, type);
        if (found is null) Debug.LogError($"Resources.Load: there is no built-in {type.Name} at '{path}'");
        return found;
    }

    /// <summary>Loads in the next frame; reading <see cref="ResourceRequest.asset"/> early loads at once.</summary>
    public static ResourceRequest LoadAsync(string path) => LoadAsync(path, typeof(EngineObject));

    public static ResourceRequest LoadAsync<T>(string path) where T : class => LoadAsync(path, typeof(T));

    public static ResourceRequest LoadAsync(string path, Type type) => new(() => Load(path, type));

    /// <summary>Forgets a loaded resource file, so the next load reads it again; objects made by code stay registered.</summary>
    public static void UnloadAsset(EngineObject asset)
    {
        foreach (var key in Loaded.Where(p => ReferenceEquals(p.Value, asset)).Select(p => p.Key).ToList()) Loaded.Remove(key);
        foreach (var key in LetGo.Where(p => p.Value.TryGetTarget(out var o) && ReferenceEquals(o, asset)).Select(p => p.Key).ToList())
            LetGo.Remove(key);
    }

    /// <summary>
    /// Lets go of every loaded resource file: what nothing else holds any more is freed by the next garbage
    /// collection (and its GPU copy once it is no longer drawn); what is still in use stays valid and a later load
    /// gives the same object again. Objects made by code stay registered.
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        foreach (var key in LetGo.Where(p => !p.Value.TryGetTarget(out _)).Select(p => p.Key).ToList()) LetGo.Remove(key);
        foreach (var (key, asset) in Loaded) LetGo[key] = new WeakReference<EngineObject>(asset);
        Loaded.Clear();
    }

    /// <summary>The live object already loaded from a file as a type, taken back from the let-go ones if needed.</summary>
    private static EngineObject? Known((string file, Type type) key)
    {
        if (Loaded.TryGetValue(key, out var known) && !known.IsDestroyed) return known;
        if (!LetGo.Remove(key, out var weak) || !weak.TryGetTarget(out var kept) || kept.IsDestroyed) return null;
        Loaded[key] = kept;
        return kept;
    }

    /// <summary>The resource, or null without logging (used by lookups that try several places).</summary>
    internal static EngineObject? TryLoad(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        string key = Normalize(path);
        if (Builtins.TryGetValue(key, out var builtin)) return builtin.As(type, key);
        return LoadFile(key, type);
    }

    private static EngineObject? LoadFile(string key, Type type)
    {
        var segments = key.Split('/');
        if (segments.Any(s => s is "" or "." or "..")) return null;
        string? dir = folder;
        for (int i = 0; i < segments.Length - 1 && dir is not null; i++) dir = ChildDirectory(dir, segments[i]);
        if (dir is null || !Directory.Exists(dir)) return null;
        string stem = segments[^1];
        foreach (var file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
        {
            if (!Path.GetFileNameWithoutExtension(file).Equals(stem, StringComparison.OrdinalIgnoreCase)) continue;
            if (AssetKinds.TypeNameForFile(file) is not { } typeName || AssetKinds.ForTypeName(typeName) is not { } codec || !codec.CanLoadAs(type))
                continue;
            if (Known((file, type)) is { } known) return known;
            var asset = LoadWith(codec, file, typeName, type, key);
            if (asset is not null) Loaded[(file, type)] = asset;
            return asset;
        }
        return null;
    }

    private static EngineObject? LoadWith(AssetCodec codec, string file, string typeName, Type type, string key)
    {
        var info = new BundleAssetInfo(key + Path.GetExtension(file), typeName, file, Array.Empty<string>(), default);
        try
        {
            var main = Known((file, codec.AssetType))
                ?? codec.Build(codec.Prepare(File.ReadAllBytes(file), info), info, OpenAssets.Instance);
            Loaded[(file, codec.AssetType)] = main;
            return type.IsInstanceOfType(main) ? main : codec.Derive(main, type, info);
        }
        catch (Exception e)
        {
            Debug.LogError($"Resources.Load: the built-in resource '{file}' could not be loaded ({e.Message})");
            return null;
        }
    }

    /// <summary>The sub-folder of that name ignoring case (the exact spelling first), or null.</summary>
    private static string? ChildDirectory(string dir, string name)
    {
        if (!Directory.Exists(dir)) return null;
        string exact = Path.Combine(dir, name);
        if (Directory.Exists(exact)) return exact;
        return Directory.EnumerateDirectories(dir).Order(StringComparer.Ordinal)
            .FirstOrDefault(d => Path.GetFileName(d).Equals(name, StringComparison.OrdinalIgnoreCase));
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    /// <summary>A resource registered by code: made once, on first use.</summary>
    private sealed class Builtin(Func<EngineObject> create)
    {
        private EngineObject? _made;

        public EngineObject? As(Type type, string path)
        {
            if (_made is null || _made.IsDestroyed)
            {
                try { _made = create(); }
                catch (Exception e)
                {
                    Debug.LogError($"Resources.Load: making the built-in resource '{path}' failed ({e.Message})");
                    return null;
                }
            }
            if (type.IsInstanceOfType(_made)) return _made;
            return _made is GameObject go && typeof(Component).IsAssignableFrom(type) ? go.GetComponent(type) : null;
        }
    }
}
