using Engine;
using Quince.Loader;

namespace Qx.DollyCart;

/// <summary>
/// Rail paths by name: the template "Waypoint/" + name is loaded once, instantiated (inactive) under a holder that
/// survives scene changes, its template released, and its path kept for the rest of the run.
/// </summary>
public static class HCinemachineUtil
{
    private static readonly Dictionary<string, RailPath> _dic = new();
    private static GameObject? _RailGo;

    /// <summary>The path named <paramref name="_name"/>; null (with the error line) when it cannot be loaded.</summary>
    public static RailPath? LoadModel(string _name)
    {
        if (_dic.TryGetValue(_name, out var cached) && cached != null) return cached;
        string asset = "Waypoint/" + _name;
        if (AssetsLoader.LoadAsset(asset, typeof(GameObject)) is not GameObject template)
        {
            Logger.LogErrorFormat("找到不路径动画，path:{0}", asset);
            return null;
        }
        if (_RailGo == null)
        {
            _RailGo = new GameObject("RailPaths");
            EngineObject.DontDestroyOnLoad(_RailGo);
        }
        var instance = EngineObject.Instantiate(template, _RailGo.transform, false);
        instance.SetActive(false);
        AssetsLoader.Unload(asset, 0f, true);
        var path = instance.GetComponent<RailPath>() ?? instance.GetComponentInChildren<RailPath>(true);
        if (path == null)
        {
            Logger.LogErrorFormat("找到不路径动画，path:{0}", asset);
            EngineObject.Destroy(instance);
            return null;
        }
        _dic[_name] = path;
        return path;
    }

    /// <summary>The waypoints of the path named <paramref name="_name"/>, or none when it cannot be loaded.</summary>
    public static RailWaypoint[] LoadModel2(string _name)
    {
        var path = LoadModel(_name);
        if (path != null) return path.waypoints;
        Logger.LogException(new InvalidOperationException("the rail path '" + _name + "' could not be loaded"));
        return [];
    }

    /// <summary>
    /// The waypoints of several paths driven one after another: every path but the last gives all its waypoints but
    /// its last (taken to be the next path's first).
    /// </summary>
    public static RailWaypoint[] Join(IReadOnlyList<string> names)
    {
        var joined = new List<RailWaypoint>();
        for (int i = 0; i < names.Count; i++)
        {
            var points = LoadModel2(names[i]);
            int take = i < names.Count - 1 ? Math.Max(0, points.Length - 1) : points.Length;
            for (int k = 0; k < take; k++) joined.Add(points[k]);
        }
        return joined.ToArray();
    }

    /// <summary>Gives <paramref name="waypoints"/> to the path and sets the follower on it at the start.</summary>
    public static void Drive(RailFollower? follower, RailPath? path, RailWaypoint[] waypoints)
    {
        if (path == null || follower == null) return;
        path.waypoints = waypoints;
        path.InvalidateDistanceCache();
        follower.path = path;
        follower.position = 0f;
    }

    /// <summary>Whether the follower has reached the end of its path (distance units).</summary>
    public static bool Arrived(RailFollower? follower) =>
        follower == null || follower.path == null || follower.position >= follower.path.PathLength;

    static HCinemachineUtil() => ShellState.Register(Reset);

    private static void Reset()
    {
        _dic.Clear();
        _RailGo = null;
    }
}
