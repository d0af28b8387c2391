using Engine;
using LuaRuntime;
using Quince.Loader;

/// <summary>One asset to preload: its asset name and, optionally, the asset type.</summary>
public sealed class AssetsPreloadedInfo
{
    public string abname = "";
    public Type? type;
}

/// <summary>Preloads a list of assets through the loader facade, with progress and completion callbacks.</summary>
public class AssetsPreloaded
{
    public Action<float>? progressCallback;
    public Action? finishCallback;
    public List<AssetsPreloadedInfo> paths = new();
    public bool cacheAssets;
    public int doneCount;

    /// <summary>
    /// Queues the assets of a script table: an array of tables with the keys "abname" (the asset name) and, optionally,
    /// "type" (the asset type, from the scripts' typeof).
    /// </summary>
    public virtual void InitPreloadedQueue(LuaTable luaTable, bool cacheAssets)
    {
        var entries = new List<AssetsPreloadedInfo>();
        foreach (var item in luaTable.ToArray())
        {
            if (item is not LuaTable entry) continue;
            using (entry)
                entries.Add(new AssetsPreloadedInfo { abname = entry["abname"]?.ToString() ?? "", type = entry["type"] as Type });
        }
        InitPreloadedQueue(entries, cacheAssets);
    }

    /// <summary>Queues the assets that are not loaded yet, in list order.</summary>
    public virtual void InitPreloadedQueue(IEnumerable<AssetsPreloadedInfo> entries, bool cacheAssets)
    {
        foreach (var e in entries)
            if (!AssetsLoader.IsLoad(e.abname)) paths.Add(e);
        this.cacheAssets = cacheAssets;
    }

    public virtual void StartPreloaded()
    {
        if (paths.Count == 0)
        {
            finishCallback?.Invoke();
            return;
        }
        foreach (var p in paths.ToArray()) AssetsLoader.LoadAsync(p.abname, p.type ?? typeof(EngineObject), LoadFinish, 99, true);
    }

    public virtual bool IsDone() => doneCount == paths.Count;

    public virtual void LoadFinish(string path, EngineObject? asset)
    {
        if (cacheAssets) AssetsLoader.ToCacheAssets(path);
        doneCount++;
        progressCallback?.Invoke((float)doneCount / paths.Count);
        if (doneCount == paths.Count) finishCallback?.Invoke();
    }

    public virtual bool JudgeCallback(string path) => true;

    public void UnloadAll(float delay)
    {
        foreach (var p in paths) AssetsLoader.Unload(p.abname, delay, false);
    }
}
