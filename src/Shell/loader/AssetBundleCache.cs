using Engine;
using Qx.Updated;

namespace Quince.Loader;

/// <summary>The bundle cache: every open bundle's holder by bundle name. It is the only owner of holders.</summary>
public static class AssetBundleCache
{
    private static readonly Dictionary<string, AssetBundleHolder> mLoadedList = new();

    public static IReadOnlyDictionary<string, AssetBundleHolder> Loaded => mLoadedList;

    public static AssetBundleHolder? FindAssetBundle(string name) => mLoadedList.GetValueOrDefault(name);

    public static bool IsExist(string name) => mLoadedList.ContainsKey(name);

    public static void AddLoaded(AssetBundleHolder holder)
    {
        if (!mLoadedList.TryAdd(holder.AssetName, holder))
            Logger.LogError("已经存在缓存列表中，请检查逻辑" + holder.AssetName);
    }

    public static void DelLoaded(string name) => mLoadedList.Remove(name);

    /// <summary>Whether every dependency of a bundle, at any depth, is open; a cycle in the records is reported and answers false.</summary>
    public static bool IsAllDependicesReady(string name) => AllReady(name, new HashSet<string> { name });

    private static bool AllReady(string name, HashSet<string> path)
    {
        foreach (var dep in AssetBundleManager.Instance.GetDependencies(name))
        {
            if (!path.Add(dep))
            {
                DependencyCycle.Report(name, dep);
                return false;
            }
            bool ready = AllReady(dep, path) && IsExist(dep);
            path.Remove(dep);
            if (!ready) return false;
        }
        return true;
    }

    public static void UnloadAsset(string name) => FindAssetBundle(name)?.Release();

    public static void UnloadImmediate(string name) => FindAssetBundle(name)?.DelReference(name);

    public static void UnloadUnuseAsset(bool gc)
    {
        foreach (var key in mLoadedList.Keys.ToArray())
            FindAssetBundle(key)?.UnLoadUnuseAssets();
    }

    /// <summary>Drops dead parents and every bundle's own name; what is still named by a loaded parent is listed as an error.</summary>
    public static void UnloadAllAsset()
    {
        foreach (var key in mLoadedList.Keys.ToArray())
        {
            var holder = FindAssetBundle(key);
            if (holder is null) continue;
            holder.UnLoadUnuseAssets();
            UnloadImmediate(key);
        }
        foreach (var h in mLoadedList.Values)
            Logger.LogError(string.Format("还有资源未移除 name = {0}, 引用次数 = {1}", h.AssetName, h.ReferencedCount));
    }

    /// <summary>The monitor's listing of open bundles that are not marked as cached.</summary>
    public static void LogUnloadAllAsset()
    {
        int count = 0;
        foreach (var h in mLoadedList.Values)
        {
            if (AssetsLoader.CacheMarkList.Contains(h.AssetName)) continue;
            var parents = h.GetRefParents();
            var text = new System.Text.StringBuilder(string.Format("引用者：{0}, 引用次数：{1}, 资源：{2}", parents.Count, h.ReferencedCount, h.AssetName));
            foreach (var p in parents) text.Append("\n引用者：").Append(p);
            Logger.Log(text.ToString());
            count++;
        }
        Logger.Log(string.Format("未释放资源数量：{0}", count));
    }

    public static int GetReferencedCount(string assetName) => FindAssetBundle(assetName)?.ReferencedCount ?? 0;

    /// <summary>Forgets every holder without closing it (the engine closes the bundles itself).</summary>
    internal static void Clear() => mLoadedList.Clear();

    /// <summary>A new engine host starts with no bundle open, the loader's or any other.</summary>
    static AssetBundleCache() => ShellState.Register(static () =>
    {
        Clear();
        AssetBundle.UnloadAllAssetBundles(true);
    });
}

/// <summary>Reports a dependency cycle in the manifest records once per pair, so walks stop instead of recursing for ever.</summary>
internal static class DependencyCycle
{
    private static readonly HashSet<(string, string)> Reported = new();

    public static void Report(string from, string to)
    {
        if (Reported.Add((from, to)))
            Logger.LogError($"bundle dependency cycle: {from} depends again on {to}; the records in \"ds\" must not form a loop");
    }
}
