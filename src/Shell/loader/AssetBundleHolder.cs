using CS;
using Engine;
using Qx.Updated;

namespace Quince.Loader;

/// <summary>
/// An open bundle in the cache: its engine handle, the assets loaded from it, the count of assets handed out, and the
/// ref-parent list of who keeps it open (its own name while assets are in use, and every loaded bundle that depends
/// on it). It closes, with its loaded objects, exactly when the ref-parent list becomes empty.
/// </summary>
public sealed class AssetBundleHolder : RefObject
{
    private readonly List<string> m_RefParentList = new();
    private readonly Dictionary<string, EngineObject?> assetsDic = new();
    private AssetBundle? m_AssetBundle;
    private EngineObject? mainAsset;
    private EngineObject[]? allAssets;

    public AssetBundleHolder(string name, AssetBundle? bundle)
    {
        AssetName = name;
        m_AssetBundle = bundle;
        var record = AssetBundleManager.Instance.GetAssetBundleDataAtPath(name);
        abType = record?.abt ?? AssetBundleType.Dependent;
        isMem = record?.isMem ?? false;
        IsStreamed = bundle != null && bundle.isStreamedSceneAssetBundle;
    }

    public static AssetBundleHolder Create(string name, AssetBundle? bundle) => new(name, bundle);

    public string AssetName { get; }
    public AssetBundleType abType { get; }
    public bool isMem { get; }
    public bool IsStreamed { get; }
    public AssetBundle? Bundle => m_AssetBundle;

    /// <summary>Bundles of these types keep one main asset and hand it out for every request.</summary>
    public bool IsSingle => abType is AssetBundleType.Dependent or AssetBundleType.File_Single or AssetBundleType.Abname_Single
        or AssetBundleType.Multiplex or AssetBundleType.Multi;

    public bool HasLoaded(string name) => IsSingle ? mainAsset != null : assetsDic.ContainsKey(name);
    public bool HasLoaded() => allAssets is not null;

    /// <summary>Loads (once) and hands out an asset; every call takes one reference, even when nothing was found.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        EngineObject? result;
        if (IsSingle)
        {
            if (mainAsset == null) mainAsset = LoadFromBundle(name, type);
            if (isMem) ReleaseFileData();
            result = mainAsset;
        }
        else
        {
            if (!assetsDic.TryGetValue(name, out result))
            {
                result = LoadFromBundle(name, type);
                assetsDic[name] = result;
            }
        }
        Retain();
        return result;
    }

    public EngineObject[] LoadAllAssets(Type type)
    {
        if (allAssets is null)
        {
            allAssets = m_AssetBundle != null ? m_AssetBundle.LoadAllAssets(type) : Array.Empty<EngineObject>();
            if (isMem) ReleaseFileData();
        }
        Retain();
        return allAssets;
    }

    public AssetBundleRequest? LoadAsync(string name, Type type) =>
        m_AssetBundle != null ? m_AssetBundle.LoadAssetAsync(StringUtil.GetFileName(name), type) : null;

    public AssetBundleRequest? LoadAllAsync(Type type) => m_AssetBundle != null ? m_AssetBundle.LoadAllAssetsAsync(type) : null;

    public void SetAsyncLoad(string name, EngineObject? asset)
    {
        if (IsSingle) mainAsset = asset;
        else assetsDic[name] = asset;
    }

    public void SetAllAsyncLoad(string name, EngineObject[] assets) => allAssets = assets;

    private EngineObject? LoadFromBundle(string name, Type type) =>
        m_AssetBundle != null ? m_AssetBundle.LoadAsset(StringUtil.GetFileName(name), type) : null;

    /// <summary>Drops the bundle's file data and keeps the objects already loaded from it.</summary>
    private void ReleaseFileData() => UnLoadAssetBundle(false);

    public List<string> GetRefParents() => m_RefParentList;

    public void AddRefParent(string name)
    {
        if (!m_RefParentList.Contains(name)) m_RefParentList.Add(name);
    }

    public override void Release()
    {
        m_ReferencedCount--;
        if (AssetsLoader.LogUnloadInfo)
            Logger.Log(string.Format("Release释放资源，剩余计数：{0}, ab:{1}", m_ReferencedCount, AssetName));
        if (m_ReferencedCount <= 0) DelReference(AssetName);
    }

    /// <summary>Removes one ref-parent; the last one gone closes the bundle.</summary>
    public void DelReference(string abname)
    {
        if (AssetsLoader.LogUnloadInfo)
            Logger.Log(string.Format("删除父节点引用{0}, self:{1}, 剩余引用数：{2}", abname, AssetName, m_RefParentList.Count - 1));
        if (m_RefParentList.Remove(abname) && m_RefParentList.Count == 0) DeleteSelf();
    }

    /// <summary>Removes the ref-parents that are no longer loaded bundles.</summary>
    public void UnLoadUnuseAssets()
    {
        foreach (var parent in m_RefParentList.ToArray())
            if (!AssetBundleCache.IsExist(parent)) DelReference(parent);
    }

    /// <summary>Closes the bundle with its loaded objects, leaves the cache and lets go of its dependencies.</summary>
    public override void DeleteSelf()
    {
        if (AssetsLoader.LogUnloadInfo) Logger.Log("从缓存列表中删除自己" + AssetName);
        m_ReferencedCount = 0;
        UnLoadAssetBundle(true);
        AssetBundleCache.DelLoaded(AssetName);
        foreach (var dep in AssetBundleManager.Instance.GetDependencies(AssetName))
            AssetBundleCache.FindAssetBundle(dep)?.DelReference(AssetName);
    }

    public void UnLoadAssetBundle(bool flag)
    {
        if (m_AssetBundle == null) return;
        m_AssetBundle.Unload(flag);
    }
}
