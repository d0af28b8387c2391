/*
 * Contract between AssetsLoader and the component that opens bundles: the facade passes
 * lower-cased asset names with the bundle already worked out, while its own releases go straight
 * to AssetBundleCache.
 */
using Engine;

namespace Quince.Loader;

/// <summary>
/// The asset can be null, so receivers must test it before use.
/// </summary>
public delegate void OnAssetLoadedCallback(string name, EngineObject? asset);
public delegate void OnAssetListLoadedCallback(string name, EngineObject[]? assetlist);

/// <summary>What the loader facade forwards to: blocking and asynchronous loads, scenes and releases.</summary>
public interface IAssetsLoader
{
    bool Init(string StreamPath, string CachePath);
    EngineObject? LoadAsset(string assetName, string abName, Type type);
    EngineObject[]? LoadAllAsset(string assetName, string abName, Type type);
    void LoadAsync(string assetName, string abName, Type type, OnAssetLoadedCallback? callback, int priority, bool loadObject);
    void LoadAllAsync(string assetName, string abName, Type type, OnAssetListLoadedCallback? callback, int priority);
    /// <summary>
    /// levelName keeps the caller's case, unlike abName; onProgress is never null because the
    /// facade substitutes an empty action.
    /// </summary>
    void LoadSceneAsync(string levelName, string abName, Action<float> onProgress, Action? onFinish);
    void Unload(string assetName, float delay);
    void UnloadImmediate(string assetName, bool force);
    void UnloadUnusedAssets(bool gc);
    void UnLoadAllAssets();
    void Destroy();
}
