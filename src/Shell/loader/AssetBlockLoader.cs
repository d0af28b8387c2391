/*
 * Opens a bundle tree and returns its assets within the call, without coroutines. LoadAssets and
 * LoadAssetsList go through Open, which wraps the recursive walk of LoadAssetHolder: on success it
 * adds the bundle's own name as ref-parent, on failure it releases the dependencies. Opened
 * holders go into AssetBundleCache, which the asynchronous loader also reads, so each loader finds
 * what the other opened.
 */
using Engine;
using Qx.Updated;

namespace Quince.Loader;

/// <summary>The blocking loader: opens a bundle and its dependencies at once, depth first. Scrambled bundles are refused.</summary>
public static class AssetBlockLoader
{
    public static EngineObject? LoadAssets(string assetName, string abName, Type type)
    {
        var holder = Open(abName);
        if (holder is null) return null;
        if (AssetsLoader.LogLoadInfo) Logger.Log("同步加载资源完成" + assetName);
        return holder.LoadAsset(assetName, type);
    }

    public static EngineObject[]? LoadAssetsList(string assetName, string abName, Type type)
    {
        var holder = Open(abName);
        if (holder is null) return null;
        if (AssetsLoader.LogLoadInfo) Logger.Log("同步加载资源列表完成" + assetName);
        return holder.LoadAllAssets(type);
    }

    private static AssetBundleHolder? Open(string abName)
    {
        var holder = LoadAssetHolder(abName);
        if (holder is null)
        {
            AssetsLoader.LoadAssetError(true, abName, "同步", "");
            AssetBundleLoader.FailReleaseLoaded(abName, abName);
            return null;
        }
        // The own name keeps the bundle open while its assets are in use; the holder's Release
        // removes it when the count reaches zero.
        holder.AddRefParent(abName);
        return holder;
    }

    /// <summary>Opens a bundle tree at once; nothing without a manifest record or for a scrambled bundle.</summary>
    public static AssetBundleHolder? LoadAssetHolder(string abName) => LoadAssetHolder(abName, null);

    /// <summary><paramref name="path"/>: the bundles above this one in the walk, made when the first dependency is met.</summary>
    private static AssetBundleHolder? LoadAssetHolder(string abName, HashSet<string>? path)
    {
        var record = AssetBundleManager.Instance.GetAssetBundleDataAtPath(abName);
        if (record is null) return null;
        if (record.isEncrypt)
        {
            Logger.LogError(string.Format("加密资源不可使用同步加载，abName:{0}", abName));
            return null;
        }
        // Must come before the cache lookup: completing an opening already under way can put the
        // holder in the cache, which avoids a second LoadFromFile.
        AssetAsyncLoader.OnCompleteImmediately(abName);
        var cached = AssetBundleCache.FindAssetBundle(abName);
        if (cached is not null) return cached;
        if (record.ds.Count > 0)
        {
            path ??= new HashSet<string>();
            path.Add(abName);
            foreach (var dep in record.ds)
            {
                if (path.Contains(dep))
                {
                    DependencyCycle.Report(abName, dep);
                    return null;
                }
                var child = LoadAssetHolder(dep, path);
                // One dependency that fails to open, is scrambled or has no record fails the whole
                // tree. Names already given to its siblings are taken off by FailReleaseLoaded in
                // Open.
                if (child is null) return null;
                child.AddRefParent(abName);
            }
            path.Remove(abName);
        }
        if (AssetsLoader.LogLoadInfo) Logger.Log("递归同步加载, path:" + record.GetPath());
        var bundle = AssetBundle.LoadFromFile(record.GetPath());
        if (bundle == null) return null;
        var holder = AssetBundleHolder.Create(abName, bundle);
        AssetBundleCache.AddLoaded(holder);
        return holder;
    }
}
