using Engine;
using Quince.Loader;

namespace Qx.Updated;

/// <summary>
/// Loads what start-up needs before the manifest exists: package bundles read straight from the package bundle
/// folder (the configuration tables) and resources built into the application (the message box and loading panel).
/// </summary>
public static class InitAssetsLoader
{
    public static EngineObject? LoadAsset(string assetName, Type type)
    {
        string fullName = (PathRule.Prefabs + assetName).ToLowerInvariant();
        string bundle = AssetsLoaderAssist.GetAssetBundleName(fullName, false);
        if (AssetBundleCache.IsExist(bundle))
        {
            AssetsLoader.LoadAssetError(true, bundle, "Init", "");
            return null;
        }
        var ab = AssetBundle.LoadFromFile(Path.Combine(PathRule.PacketAbPath, bundle));
        if (ab == null) return null;
        var holder = AssetBundleHolder.Create(bundle, ab);
        AssetBundleCache.AddLoaded(holder);
        return holder.LoadAsset(fullName, type);
    }

    public static T? LoadAsset<T>(string assetName) where T : EngineObject => LoadAsset(assetName, typeof(T)) as T;

    public static void UnloadAsset(string abName) =>
        AssetBundleCache.UnloadAsset(AssetsLoaderAssist.GetAssetBundleName((PathRule.Prefabs + abName).ToLowerInvariant(), false));

    public static EngineObject? LoadResources(string AssetName, Type type) => Resources.Load(AssetName, type);

    public static T? LoadResources<T>(string AssetName) where T : EngineObject => Resources.Load(AssetName, typeof(T)) as T;
}
