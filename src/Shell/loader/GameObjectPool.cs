/*
 * Hands out instances of loaded prefabs and takes them back for reuse, with one waiting list per
 * path. Get and GetAsync look in that list first and turn to AssetsLoader only when it is empty;
 * callers give an instance back through Put. Put either parks it, inactive, under a shared parent
 * object and starts a timer, or destroys it and schedules the bundle release. The lists are plain
 * collections without locking, so calls and timer callbacks must share one thread.
 */
using Engine;
using Quince.Loader;

namespace CS;

/// <summary>Asked by <see cref="GameObjectPool.GetAsync"/> once the asset has loaded: true to go on and instantiate it.</summary>
public delegate bool AsyncJudgeCallback(string path);

/// <summary>
/// Pools instantiated scene objects by asset path. Every live instance holds one reference of its bundle; a pooled
/// instance waits, inactive, <see cref="disponseDelay"/> seconds for reuse before it is destroyed and released.
/// </summary>
public static class GameObjectPool
{
    public const int DefaultDisponseDelay = 3;
    public static int disponseDelay = DefaultDisponseDelay;
    private static readonly Dictionary<string, List<GameObject>> _poolDic = new();
    private static GameObject? _poolParentGo;

    public static void DisponseDelay(int mDisponseDelay) => disponseDelay = mDisponseDelay;

    public static GameObject? Get(string path, GameObject? parentGo = null, bool preloaded = false)
    {
        if (string.IsNullOrEmpty(path))
        {
            Logger.LogError("资源名为空");
            return null;
        }
        var list = ListOf(path);
        GameObject? go;
        if (list.Count > 0)
        {
            go = list[0];
            list.RemoveAt(0);
            if (parentGo != null) CSUIHelper.AddChild(parentGo, go);
        }
        else
        {
            if (AssetsLoader.LoadAsset(path, typeof(GameObject)) is not GameObject template)
            {
                Put(path, null, false);
                return null;
            }
            go = CSUIHelper.AddChildAndInstantiate(parentGo, template);
        }
        go.SetActive(true);
        // A preload parks the instance straight away, so null is the result of a successful
        // preload as well as of a failed load.
        if (!preloaded) return go;
        Put(path, go, true);
        return null;
    }

    public static void GetAsync(string path, OnAssetLoadedCallback? callback, AsyncJudgeCallback? callJudge = null, GameObject? parentGo = null)
    {
        if (string.IsNullOrEmpty(path))
        {
            Logger.LogError("资源名为空");
            callback?.Invoke(path ?? "", null);
            return;
        }
        // A waiting instance is delivered before GetAsync returns, and callJudge is not asked.
        if (ListOf(path).Count > 0)
        {
            callback?.Invoke(path, Get(path, parentGo, false));
            return;
        }
        AssetsLoader.LoadAsync(path, typeof(GameObject), (name, asset) =>
        {
            if (callJudge is null || !callJudge(name))
            {
                // The load took a bundle reference, so dropping its result has to give one back.
                AssetsLoader.Unload(name, disponseDelay, false);
                return;
            }
            if (asset is GameObject template) callback?.Invoke(path, CSUIHelper.AddChildAndInstantiate(parentGo, template));
            else callback?.Invoke(path, null);
        }, 99, true);
    }

    public static void Put(string path, GameObject? go, bool useAgain)
    {
        if (string.IsNullOrEmpty(path)) return;
        if (go is null)
        {
            AssetsLoader.Unload(path, disponseDelay, false);
            return;
        }
        if (!useAgain)
        {
            // The instance goes now, but its bundle reference is given back only after
            // disponseDelay seconds, so a quick reload can find the bundle still open.
            AssetsLoader.Unload(path, disponseDelay, false);
            EngineObject.DestroyImmediate(go);
            return;
        }
        var parent = PoolParent();
        go.transform.SetParent(parent.transform, false);
        go.SetActive(false);
        var list = ListOf(path);
        list.Add(go);
        // The timer takes milliseconds while Unload takes seconds: the default 3 becomes 3000.
        // Remove returns false when Get has already taken the instance out, and the reference then
        // stays with its new user.
        TimerManager.instance.DoOnce(disponseDelay * 1000, () =>
        {
            if (!list.Remove(go)) return;
            AssetsLoader.Unload(path, 0f, false);
            EngineObject.DestroyImmediate(go);
        }, false);
    }

    private static List<GameObject> ListOf(string path)
    {
        // Keys keep the case of the path although AssetsLoader lower-cases names, so "UI/A" and
        // "ui/a" wait in separate lists but share a bundle.
        if (!_poolDic.TryGetValue(path, out var list)) _poolDic[path] = list = new List<GameObject>();
        return list;
    }

    private static GameObject PoolParent()
    {
        if (_poolParentGo == null) _poolParentGo = GameObject.Find("GameObjectPool") ?? new GameObject("GameObjectPool");
        return _poolParentGo;
    }

    static GameObjectPool() => ShellState.Register(ResetState);

    /// <summary>Forgets pooled objects (a new engine host in the same process).</summary>
    private static void ResetState()
    {
        _poolDic.Clear();
        _poolParentGo = null;
        disponseDelay = DefaultDisponseDelay;
    }
}
