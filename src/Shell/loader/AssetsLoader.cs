using Engine;
using Qx.Updated;

namespace Quince.Loader;

/// <summary>
/// The one entry point for loading and releasing bundle assets by asset name: names are lower-cased and mapped to
/// their bundle, loads go to the loader component, releases to the bundle cache (at once or after a delay). Every
/// asset handed out holds one reference of its bundle and is owed back by one release.
/// </summary>
public static class AssetsLoader
{
    public static bool LogLoadInfo;
    public static bool LogUnloadInfo;
    private static IAssetsLoader? _Instance;

    /// <summary>Bundles that ordinary releases leave open (and the debug listing skips).</summary>
    public static readonly HashSet<string> CacheMarkList = new();

    public static bool Initialize(Transform? parent)
    {
        if (_Instance is not null) return true;
        FileHelper.CreateDirectory(PathRule.CacheAbPath);
        var loader = AssetBundleLoader.Create(parent);
        _Instance = loader;
        return loader.Init(PathRule.PacketAbPath, PathRule.CacheAbPath);
    }

    private static IAssetsLoader Loader => _Instance ?? throw new InvalidOperationException("AssetsLoader.Initialize has not run yet");

    private static string BundleOf(string lowerName) => AssetsLoaderAssist.SwitchingPath(lowerName);

    public static EngineObject? LoadAsset(string assetName, Type type)
    {
        string name = assetName.ToLowerInvariant();
        return Loader.LoadAsset(name, BundleOf(name), type);
    }

    public static T? LoadAsset<T>(string assetName) where T : EngineObject => LoadAsset(assetName, typeof(T)) as T;

    public static EngineObject[]? LoadAllAsset(string assetName, Type type)
    {
        string name = assetName.ToLowerInvariant();
        return Loader.LoadAllAsset(name, BundleOf(name), type);
    }

    public static void LoadAsync(string assetName, Type type, OnAssetLoadedCallback? callback, int priority = 99, bool loadObject = true)
    {
        string name = assetName.ToLowerInvariant();
        Loader.LoadAsync(name, BundleOf(name), type, callback, priority, loadObject);
    }

    public static void LoadAllAsync(string assetName, Type type, OnAssetListLoadedCallback? callback, int priority = 99)
    {
        string name = assetName.ToLowerInvariant();
        Loader.LoadAllAsync(name, BundleOf(name), type, callback, priority);
    }

    /// <summary>Loads a scene from the bundle of "scenes/" + the lower-cased name; the scene opens by the name as given.</summary>
    public static void LoadSceneAsync(string levelName, Action<float>? onProgress, Action? onFinish) =>
        Loader.LoadSceneAsync(levelName, BundleOf("scenes/" + levelName.ToLowerInvariant()), onProgress ?? (_ => { }), onFinish);

    public static void ToCacheAssets(string assetName) => CacheMarkList.Add(BundleOf(assetName.ToLowerInvariant()));
    public static void ClearCacheMarkList() => CacheMarkList.Clear();

    public static bool IsLoad(string assetName) => AssetBundleCache.IsExist(BundleOf(assetName.ToLowerInvariant()));

    public static int GetReferencedCount(string assetName) => AssetBundleCache.GetReferencedCount(BundleOf(assetName.ToLowerInvariant()));

    /// <summary>Releases one reference of the asset's bundle, at once or after <paramref name="delay"/> seconds.</summary>
    public static void Unload(string? assetName, float delay = 0f, bool force = false)
    {
        if (string.IsNullOrEmpty(assetName))
        {
            Logger.LogError("释放资源(Unload) assetName不能为空!");
            return;
        }
        if (delay <= 0f)
        {
            UnloadImmediate(assetName, force);
            return;
        }
        UnloadLater(assetName, delay, force);
    }

    // Its own method, so the closure the timer keeps is only made for a delayed release.
    private static void UnloadLater(string assetName, float delay, bool force)
    {
        if (LogUnloadInfo) Logger.Log("Unload释放资源" + assetName);
        TimerUnit.AddTimer(delay, 0f, 1, () => UnloadImmediate(assetName, force));
    }

    public static void UnloadImmediate(string assetName, bool force = false)
    {
        string bundle = BundleOf(assetName.ToLowerInvariant());
        if (CacheMarkList.Contains(bundle))
        {
            if (!force) return;
            CacheMarkList.Remove(bundle);
        }
        if (force) AssetBundleCache.UnloadImmediate(bundle);
        else AssetBundleCache.UnloadAsset(bundle);
    }

    public static void UnloadUnusedAssets(bool gc = false) => AssetBundleCache.UnloadUnuseAsset(gc);
    public static void UnLoadAllAssets() => AssetBundleCache.UnloadAllAsset();
    public static void Destroy() => _Instance?.Destroy();

    /// <summary>The common failure report of every loader; a damaged bundle of the cache is fetched again.</summary>
    public static void LoadAssetError(bool assert, string abName, string title, string msg)
    {
        if (!assert) return;
        Logger.LogError(string.Format("{0}加载失败：{1}, msg:{2}", title, AssetBundleLoader.FindPath(abName), msg));
        if (abName.StartsWith("prefabs/networkres", StringComparison.Ordinal)) Quince.TinyNet.NetworkResAssetBundleMgr.Instance.LoadAssetError(abName);
        else CachedBundleRepair.OnLoadFailed(abName);
    }

    static AssetsLoader() => ShellState.Register(ResetState);

    /// <summary>Forgets the loader component (a new engine host in the same process).</summary>
    private static void ResetState()
    {
        _Instance = null;
        CacheMarkList.Clear();
        AssetAsyncLoader.ResetState();
    }
}
