using Engine;
using Qx.Updated;

namespace Quince.Loader;

/// <summary>Returns the loader's process-wide state to its start: for a new engine host in the same process.</summary>
internal static class LoaderState
{
    public static void Reset()
    {
        AssetBundleCache.Clear();
        AssetBundle.UnloadAllAssetBundles(true);
        AssetsLoader.ResetState();
        CachedBundleRepair.ResetState();
        CS.GameObjectPool.ResetState();
        AssetBundleManager.Instance = null!;
    }
}
