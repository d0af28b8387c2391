/*
 * Requests queue in AssetAsyncWaiting until Update starts LoadAssetAsync for the first one. If its
 * bundle is closed, CreateRequest registers a tree of LoadRequests, and OnLoopUpdate moves them
 * from mWaitingRequest to mProgressRequest as their dependencies become ready. LoadAssetAsync
 * resumes after its root request, reads the outcome from AssetBundleCache rather than from the
 * request, then runs the callbacks. The request lists are static, so the blocking loader can reach
 * requests that are still opening.
 */
using System.Collections;
using Engine;
using Qx.Updated;

namespace Quince.Loader;

/// <summary>
/// The asynchronous loader: takes one queued asset request per frame (only while no bundle request is alive), opens
/// its bundle and the whole dependency tree through load requests (at most five opening at once), loads the asset
/// and calls every callback that asked for it.
/// </summary>
public sealed class AssetAsyncLoader : GameBehaviour
{
    public const int MAX_PROGRESS = 5;
    /// <summary>
    /// Live requests by bundle name, both waiting and opening. An entry stays until RemoveLoading
    /// or ResetState takes it out, and losing the last one lets Update take the next queued asset.
    /// </summary>
    private static readonly Dictionary<string, LoadRequest> m_WaitingRequest = new();
    /// <summary>
    /// Requests not yet started. New ones go in at index 0 and the loop scans from the end, so the
    /// oldest is looked at first.
    /// </summary>
    private static readonly List<LoadRequest> mWaitingRequest = new();
    private static readonly List<LoadRequest> mProgressRequest = new();

    public static bool KeepRunning { get; private set; }

    /// <summary>Bundles opening right now (for tests and the monitor).</summary>
    public static int InProgressCount => mProgressRequest.Count;
    public static int LiveRequestCount => m_WaitingRequest.Count;

    public void LoadAssets(string assetName, string abName, Type type, OnAssetLoadedCallback? onLoadedCallback, int priority, bool loadObject)
    {
        LogQueued(abName);
        AssetAsyncWaiting.AddOneLoadAsync(assetName, abName, type, onLoadedCallback, null, loadObject, false, priority);
    }

    public void LoadAllAssets(string assetName, string abName, Type type, OnAssetListLoadedCallback? onAllLoadedCallback, int priority)
    {
        LogQueued(abName);
        AssetAsyncWaiting.AddOneLoadAsync(assetName, abName, type, null, onAllLoadedCallback, true, true, 99);
    }

    private static void LogQueued(string abName)
    {
        if (AssetsLoader.LogLoadInfo)
            Logger.Log(string.Format("异步加载资源：{0}, 当前等待数：{1}, 正在加载数：{2}", abName, AssetAsyncWaiting.waitingQueue.Count, m_WaitingRequest.Count));
    }

    public static LoadRequest? FindLoading(string abName) => m_WaitingRequest.GetValueOrDefault(abName);

    public static void RemoveLoading(string abName) => m_WaitingRequest.Remove(abName);

    /// <summary>The live request for a bundle, made (with requests for its missing dependencies) when needed.</summary>
    public LoadRequest CreateRequest(string abName, bool root) => CreateRequest(abName, root, new HashSet<string>());

    private LoadRequest CreateRequest(string abName, bool root, HashSet<string> path)
    {
        // A dependency shared by two bundles gets one request: with A needing B and C, and both
        // needing D, the walk through C finds D's request live and only adds C as its ref-parent.
        if (m_WaitingRequest.TryGetValue(abName, out var live))
        {
            if (root) live.AddRefParent(abName);
            return live;
        }
        var record = AssetBundleManager.Instance.GetAssetBundleDataAtPath(abName);
        LoadRequest request = record is { isEncrypt: true } ? new ABMemoryRequest(record) : new ABRequest(abName);
        if (root) request.AddRefParent(abName);
        m_WaitingRequest[abName] = request;
        mWaitingRequest.Insert(0, request);
        path.Add(abName);
        foreach (var dep in AssetBundleManager.Instance.GetDependencies(abName))
        {
            var holder = AssetBundleCache.FindAssetBundle(dep);
            if (holder is not null) { holder.AddRefParent(abName); continue; }
            if (path.Contains(dep))
            {
                DependencyCycle.Report(abName, dep);
                continue;
            }
            CreateRequest(dep, false, path).AddRefParent(abName);
        }
        // Takes the bundle off the chain again, so that path holds ancestors only and a sibling
        // branch that meets it is not reported as a cycle.
        path.Remove(abName);
        // Dependencies are walked first, so with A needing a closed B the call for B starts the
        // loop and the call for A finds it running. The flag is set before StartCoroutine because
        // the loop tests it on entry.
        if (!KeepRunning)
        {
            KeepRunning = true;
            StartCoroutine(OnLoopUpdate());
        }
        return request;
    }

    /// <summary>Whether some dependency, at any depth, has a live request that failed.</summary>
    public static bool HasChildErrorOrCancel(string abName) => ChildFailed(abName, new HashSet<string> { abName });

    private static bool ChildFailed(string abName, HashSet<string> path)
    {
        foreach (var dep in AssetBundleManager.Instance.GetDependencies(abName))
        {
            // A cycle counts as a failure, because its bundles can never become ready and the
            // waiting request would otherwise stay in the loop for good.
            if (!path.Add(dep)) { DependencyCycle.Report(abName, dep); return true; }
            bool failed = ChildFailed(dep, path) || FindLoading(dep) is { Error.Length: > 0 };
            path.Remove(dep);
            if (failed) return true;
        }
        return false;
    }

    public static void OnCompleteImmediately(string abName)
    {
        foreach (var r in mProgressRequest.ToArray())
            if (r.abName == abName) r.OnCompleteImmediately();
    }

    protected override void Update()
    {
        // A request for an already open bundle adds nothing to m_WaitingRequest, so the next frame
        // can take another while its asset still loads.
        if (m_WaitingRequest.Count != 0) return;
        var next = AssetAsyncWaiting.TakeFirst();
        if (next is not null) StartCoroutine(LoadAssetAsync(next));
    }

    private static IEnumerator OnLoopUpdate()
    {
        while (KeepRunning)
        {
            // Finished requests leave first, so their slots can be refilled below in the same
            // pass. Counting down keeps the remaining indexes valid after RemoveAt.
            for (int i = mProgressRequest.Count - 1; i >= 0; i--)
            {
                var r = mProgressRequest[i];
                if (r.IsLoading()) continue;
                mProgressRequest.RemoveAt(i);
                r.OnAssetsLoaded();
            }
            for (int i = mWaitingRequest.Count - 1; i >= 0 && mProgressRequest.Count < MAX_PROGRESS; i--)
            {
                var r = mWaitingRequest[i];
                if (!AssetBundleCache.IsAllDependicesReady(r.abName))
                {
                    // A request with unready dependencies is looked at again next frame, unless
                    // one of them failed: then it gets OnAssetsLoaded without CreateRequest and
                    // leaves the list unopened.
                    if (!HasChildErrorOrCancel(r.abName)) continue;
                    r.OnAssetsLoaded();
                    mWaitingRequest.RemoveAt(i);
                }
                else if (AssetBundleCache.FindAssetBundle(r.abName) is { } holder)
                {
                    // The blocking loader can open the bundle while the request waits; joining
                    // that holder avoids opening the same bundle twice.
                    r.JoinOpenHolder(holder);
                    mWaitingRequest.RemoveAt(i);
                }
                else
                {
                    r.CreateRequest();
                    mProgressRequest.Add(r);
                    mWaitingRequest.RemoveAt(i);
                }
            }
            KeepRunning = mWaitingRequest.Count > 0 || mProgressRequest.Count > 0;
            if (KeepRunning) yield return null;
        }
    }

    private IEnumerator LoadAssetAsync(AsyncWaitingInfo info)
    {
        string assetName = info.assetName, abName = info.abName;
        var holder = AssetBundleCache.FindAssetBundle(abName);
        // An open bundle takes its own name as the blocking loader and a fresh open give it, so releasing the
        // bundles that depend on it does not close it under the caller.
        if (holder is not null) holder.AddRefParent(abName);
        else
        {
            var request = CreateRequest(abName, true);
            yield return request;
            holder = AssetBundleCache.FindAssetBundle(abName);
            request.DelReference(abName);
        }
        // On failure the callbacks get null, and FailReleaseLoaded then takes this bundle's name
        // off the dependencies that did open, so they can close.
        if (holder is null)
        {
            AssetsLoader.LoadAssetError(true, abName, "异步", "");
            CallAll(info, null, null);
            AssetBundleLoader.FailReleaseLoaded(abName, abName);
            yield break;
        }
        // The callbacks get null here too, although the bundle is open. No asset reference is
        // counted, since the holder is not asked for an asset.
        if (holder.IsStreamed || !info.loadObject)
        {
            CallAll(info, null, null);
            yield break;
        }
        if (info.isAll ? !holder.HasLoaded() : !holder.HasLoaded(assetName))
        {
            if (info.isAll)
            {
                var op = holder.LoadAllAsync(info.type);
                if (op is not null)
                {
                    yield return op;
                    holder.SetAllAsyncLoad(assetName, op.allAssets);
                }
            }
            else
            {
                var op = holder.LoadAsync(assetName, info.type);
                if (op is not null)
                {
                    yield return op;
                    holder.SetAsyncLoad(assetName, op.asset);
                }
            }
        }
        if (AssetsLoader.LogLoadInfo) Logger.Log("异步加载资源完成" + abName);
        // Each callback makes its own LoadAllAssets or LoadAsset call and so takes one reference:
        // three callbacks leave the count three higher. For a null callback the arguments are not
        // evaluated, so nothing is counted.
        if (info.isAll)
            foreach (var cb in info.onAllLoadedCallback) Invoke(assetName, () => cb?.Invoke(assetName, holder.LoadAllAssets(info.type)));
        else
            foreach (var cb in info.onLoadedCallback) Invoke(assetName, () => cb?.Invoke(assetName, holder.LoadAsset(assetName, info.type)));
    }

    private static void CallAll(AsyncWaitingInfo info, EngineObject? asset, EngineObject[]? assets)
    {
        if (info.isAll)
            foreach (var cb in info.onAllLoadedCallback) Invoke(info.assetName, () => cb?.Invoke(info.assetName, assets));
        else
            foreach (var cb in info.onLoadedCallback) Invoke(info.assetName, () => cb?.Invoke(info.assetName, asset));
    }

    /// <summary>A failing callback is logged as an error with the asset's name; the others still run.</summary>
    private static void Invoke(string assetName, Action call)
    {
        // The asset is fetched inside call as well, so an exception from that load is caught here
        // too.
        try { call(); }
        catch (Exception e) { Logger.LogCallbackError(e, "AssetsLoader: the callback for '" + assetName + "' failed: "); }
    }

    /// <summary>Forgets every queued and live request (a new run of the loader in the same process).</summary>
    internal static void ResetState()
    {
        // An entry left here would keep Update from taking any queued asset, so this is cleared
        // along with the lists.
        m_WaitingRequest.Clear();
        mWaitingRequest.Clear();
        mProgressRequest.Clear();
        AssetAsyncWaiting.waitingQueue.Clear();
        KeepRunning = false;
    }
}
