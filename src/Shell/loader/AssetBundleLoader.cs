using System.Collections;
using Engine;
using Qx.Updated;

namespace Quince.Loader;

/// <summary>The loader component behind the facade: forwards to the two loaders, keeps the bundle folders, loads scenes.</summary>
public sealed class AssetBundleLoader : GameBehaviour, IAssetsLoader
{
    public static AssetAsyncLoader? Instance { get; private set; }
    public static string StreamingPath => BundleFolders.Package;
    public static string CachePath => BundleFolders.Cache;

    public static AssetBundleLoader Create(Transform? parent)
    {
        var go = new GameObject("AssetBundleLoader");
        DontDestroyOnLoad(go);
        Instance = go.AddComponent<AssetAsyncLoader>();
        return go.AddComponent<AssetBundleLoader>();
    }

    public bool Init(string dataPath, string cachePath)
    {
        BundleFolders.Package = dataPath;
        BundleFolders.Cache = cachePath;
        return true;
    }

    public static ManifestData? GetManifestData(string abName) => AssetBundleManager.Instance.GetAssetBundleDataAtPath(abName);
    public static string[] GetDependencies(string name) => AssetBundleManager.Instance.GetDependencies(name);
    public static string FindPath(string resName) => GetManifestData(resName)?.GetPath() ?? resName;

    public EngineObject? LoadAsset(string assetName, string abName, Type type) => AssetBlockLoader.LoadAssets(assetName, abName, type);
    public EngineObject[]? LoadAllAsset(string assetName, string abName, Type type) => AssetBlockLoader.LoadAssetsList(assetName, abName, type);

    public void LoadAsync(string assetName, string abName, Type type, OnAssetLoadedCallback? callback, int priority, bool loadObject) =>
        Instance!.LoadAssets(assetName, abName, type, callback, priority, loadObject);

    public void LoadAllAsync(string assetName, string abName, Type type, OnAssetListLoadedCallback? callback, int priority) =>
        Instance!.LoadAllAssets(assetName, abName, type, callback, priority);

    public void LoadSceneAsync(string levelName, string abName, Action<float>? onProgress, Action? onFinish) =>
        StartCoroutine(_LoadSceneAsync(levelName, abName, onProgress, onFinish));

    public void Unload(string assetName, float delay) =>
        throw new NotImplementedException("AssetBundleLoader.Unload is not used: release through AssetsLoader.Unload");

    public void UnloadImmediate(string assetName, bool force) => AssetBundleCache.UnloadImmediate(assetName + ".ab");
    public void UnloadUnusedAssets(bool gc) => AssetBundleCache.UnloadUnuseAsset(gc);
    public void UnLoadAllAssets() => AssetBundleCache.UnloadAllAsset();
    public void Destroy() { }

    /// <summary>
    /// Lets a bundle that failed to open go of the references its load took. The walk goes down through the bundles
    /// that did not open and, at each open dependency, removes only the failed parent's name: what other holders
    /// keep open stays open, and a dependency only the failed load opened closes again. A bundle another request is
    /// still opening is left to that request.
    /// </summary>
    public static void FailReleaseLoaded(string path, string parent) => FailRelease(path, parent, new HashSet<string>());

    private static void FailRelease(string path, string parent, HashSet<string> seen)
    {
        if (AssetBundleCache.FindAssetBundle(path) is { } holder)
        {
            holder.DelReference(parent);
            return;
        }
        if (!seen.Add(path) || (path != parent && AssetAsyncLoader.FindLoading(path) is not null)) return;
        foreach (var dep in GetDependencies(path)) FailRelease(dep, path, seen);
    }

    private IEnumerator _LoadSceneAsync(string levelName, string abName, Action<float>? onProgress, Action? onFinish)
    {
        const float p = 0.5f;
        float d = 0f;
        if (GetManifestData(abName) is not null)
        {
            bool finished = false;
            LoadAsync(levelName, abName, typeof(EngineObject), (_, _) => finished = true, 99, true);
            while (!finished)
            {
                d = Math.Min(d + 0.01f, p);
                onProgress?.Invoke(d);
                yield return new WaitForEndOfFrame();
            }
        }
        var op = SceneManager.LoadSceneAsync(levelName);
        while (!op.isDone)
        {
            onProgress?.Invoke(p + op.progress * p);
            yield return new WaitForEndOfFrame();
        }
        onFinish?.Invoke();
    }
}
