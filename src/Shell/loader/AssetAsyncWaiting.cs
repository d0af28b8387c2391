/*
 * Collects asset requests until AssetAsyncLoader takes them one at a time. AddOneLoadAsync either
 * joins a queued entry or inserts a new one by priority, and TakeFirst removes the head without
 * comparing anything, so waitingQueue must stay sorted.
 */
namespace Quince.Loader;

/// <summary>One queued asset request; later requests for the same asset add their callbacks to it.</summary>
public sealed class AsyncWaitingInfo
{
    public string assetName = "";
    public string abName = "";
    public Type type = typeof(Engine.EngineObject);
    public List<OnAssetLoadedCallback?> onLoadedCallback = new();
    public List<OnAssetListLoadedCallback?> onAllLoadedCallback = new();
    public bool loadObject;
    public bool isAll;
    public int priority;
}

/// <summary>The queue of asset requests, ordered by priority (smaller first; among equals the newest first).</summary>
public static class AssetAsyncWaiting
{
    public static readonly List<AsyncWaitingInfo> waitingQueue = new();

    public static void AddOneLoadAsync(string assetName, string abName, Type type, OnAssetLoadedCallback? onLoadedCallback,
        OnAssetListLoadedCallback? onAllLoadedCallback, bool loadObject, bool isAll, int priority)
    {
        foreach (var queued in waitingQueue)
        {
            // A joining request adds only its callback; the queued entry keeps its own bundle
            // name, type and priority. isAll must match because the two kinds use different
            // callback lists.
            if (queued.assetName != assetName || queued.isAll != isAll) continue;
            if (isAll) queued.onAllLoadedCallback.Add(onAllLoadedCallback);
            else queued.onLoadedCallback.Add(onLoadedCallback);
            return;
        }
        var info = new AsyncWaitingInfo
        {
            assetName = assetName, abName = abName, type = type, loadObject = loadObject, isAll = isAll, priority = priority,
            onLoadedCallback = { onLoadedCallback }, onAllLoadedCallback = { onAllLoadedCallback },
        };
        // With queued priorities 1, 5, 5, 9, a new 5 goes in at index 1, ahead of the other fives;
        // a new 10 finds no index and is appended.
        int at = waitingQueue.FindIndex(q => q.priority >= priority);
        if (at < 0) waitingQueue.Add(info);
        else waitingQueue.Insert(at, info);
    }

    public static AsyncWaitingInfo? TakeFirst()
    {
        if (waitingQueue.Count == 0) return null;
        var first = waitingQueue[0];
        waitingQueue.RemoveAt(0);
        return first;
    }
}
