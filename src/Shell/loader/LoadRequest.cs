using System.Collections;
using Engine;
using Engine.Networking;

namespace Quince.Loader;

/// <summary>
/// Opens one bundle for the asynchronous loader and turns it into a holder, handing over the names of everyone who
/// asked for it as the holder's ref-parents. A routine can wait on it: it resumes the frame after the request is done.
/// </summary>
public abstract class LoadRequest : IEnumerator
{
    protected readonly HashSet<string> m_RefParentList = new();
    protected bool m_IsDone;
    protected string m_Error = "";

    protected LoadRequest(string abName) => this.abName = abName;

    ~LoadRequest()
    {
        if (m_RefParentList.Count > 0) Logger.LogWarning(string.Format("~LoadRequest() 还有{0}未释放", abName));
    }

    public string abName { get; }
    public string Error => m_Error;
    public AssetBundle? assetBundle { get; protected set; }
    public bool IsReady => assetBundle != null;

    public bool MoveNext() => !IsDone();
    public object? Current => null;
    public void Reset() { }

    public virtual bool IsDone() => m_IsDone;
    public virtual void CreateRequest() { }
    public virtual bool IsLoading() => true;
    public virtual void OnCompleteImmediately() { }

    public HashSet<string> GetRefParents() => m_RefParentList;
    public void AddRefParent(string abname) => m_RefParentList.Add(abname);

    public void DelReference(string abname)
    {
        if (m_RefParentList.Remove(abname) && m_RefParentList.Count == 0) DeleteSelf();
    }

    /// <summary>Finishes the request: a holder when a bundle opened and somebody still wants it, else an error text.</summary>
    public virtual void OnAssetsLoaded()
    {
        if (m_IsDone) return;
        if (AssetsLoader.LogLoadInfo) Logger.Log(string.Format("{0}资源加载完成, refcount = {1}", abName, m_RefParentList.Count));
        m_IsDone = true;
        if (assetBundle == null)
        {
            if (m_Error.Length == 0) m_Error = $"bundle {abName} could not be opened";
            return;
        }
        if (m_RefParentList.Count == 0)
        {
            assetBundle.Unload(false);
            return;
        }
        var existing = AssetBundleCache.FindAssetBundle(abName);
        if (existing is not null)
        {
            // A blocking load opened the same bundle meanwhile: close the second handle and join that holder.
            if (existing.Bundle != assetBundle) assetBundle.Unload(false);
            HandOverTo(existing);
            return;
        }
        var holder = AssetBundleHolder.Create(abName, assetBundle);
        foreach (var p in m_RefParentList) holder.AddRefParent(p);
        AssetBundleCache.AddLoaded(holder);
    }

    /// <summary>Makes everyone waiting for this request a ref-parent of the holder that already has the bundle open,
    /// so a dependency is never closed under a live parent.</summary>
    private void HandOverTo(AssetBundleHolder holder)
    {
        foreach (var p in m_RefParentList) holder.AddRefParent(p);
    }

    /// <summary>Finishes without opening anything: the bundle is already open in the cache (a blocking load got there first).</summary>
    public void JoinOpenHolder(AssetBundleHolder holder)
    {
        m_IsDone = true;
        assetBundle = holder.Bundle;
        HandOverTo(holder);
    }

    /// <summary>Leaves the loader's live requests and lets go of the requests of its dependencies.</summary>
    public virtual void DeleteSelf()
    {
        if (AssetsLoader.LogLoadInfo) Logger.Log("从Loading列表中删除自己" + abName);
        AssetAsyncLoader.RemoveLoading(abName);
        foreach (var dep in Qx.Updated.AssetBundleManager.Instance.GetDependencies(abName))
            AssetAsyncLoader.FindLoading(dep)?.DelReference(abName);
        GC.SuppressFinalize(this);
    }
}

/// <summary>Opens a plain bundle file with the engine's asynchronous open.</summary>
public sealed class ABRequest : LoadRequest
{
    private AssetBundleCreateRequest? request;

    public ABRequest(string abName) : base(abName) { }

    public override void CreateRequest()
    {
        if (m_IsDone) return;
        var cached = AssetBundleCache.FindAssetBundle(abName);
        if (cached is not null)
        {
            JoinOpenHolder(cached);
            return;
        }
        string path = AssetBundleLoader.FindPath(abName);
        if (AssetsLoader.LogLoadInfo) Logger.Log("启动加载请求" + path);
        request = AssetBundle.LoadFromFileAsync(path);
    }

    public override bool IsLoading()
    {
        if (request is null || !request.isDone || AssetBundleCache.IsExist(abName)) return !IsDone();
        assetBundle = request.assetBundle;
        if (assetBundle == null) m_Error = $"bundle file {AssetBundleLoader.FindPath(abName)} could not be opened";
        return false;
    }

    public override void OnCompleteImmediately()
    {
        if (request is null) return;
        assetBundle = request.assetBundle;
        OnAssetsLoaded();
    }
}

/// <summary>Reads a scrambled bundle into memory, unscrambles it and opens it from the bytes.</summary>
public sealed class ABMemoryRequest : LoadRequest
{
    private readonly Qx.Updated.ManifestData manifestData;
    private bool _routineEnded;

    public ABMemoryRequest(Qx.Updated.ManifestData manifestData) : base(manifestData.abName) => this.manifestData = manifestData;

    public override void CreateRequest()
    {
        string path = manifestData.GetPath();
        if (AssetsLoader.LogLoadInfo) Logger.Log("启动加载请求" + path);
        RoutineHost.Start(OnLoadStream(PathRule.GetWWWPrefix(manifestData.dt) + path));
    }

    public override bool IsLoading() => !_routineEnded;

    private IEnumerator OnLoadStream(string url)
    {
        using var www = WebRequest.Get(url);
        yield return www.SendWebRequest();
        if (www.isNetworkError || www.isHttpError)
        {
            m_Error = www.error ?? "request failed";
            AssetsLoader.LoadAssetError(true, abName, "WWW", www.error ?? "");
        }
        else
        {
            OpenUnscrambled(www.downloadHandler?.data ?? Array.Empty<byte>());
        }
        _routineEnded = true;
    }

    private void OpenUnscrambled(byte[] bytes)
    {
        try
        {
            EncryptionStream.Decrypt(ref bytes);
            assetBundle = AssetBundle.LoadFromMemory(bytes);
            if (assetBundle != null) return;
            // A bundle flagged scrambled may have been stored plain: restore the file's own bytes and try again.
            EncryptionStream.Encrypt(ref bytes);
            assetBundle = AssetBundle.LoadFromMemory(bytes);
            if (assetBundle == null) throw new InvalidDataException("解密加密后还是失败！");
            Logger.LogError(string.Format("解密错误，不解密重新尝试成功:{0}", abName));
        }
        catch (Exception e)
        {
            m_Error = e.Message;
            AssetsLoader.LoadAssetError(true, abName, "解密", e.Message);
        }
    }
}
