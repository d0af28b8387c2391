namespace Engine.Tweening;

/// <summary>
/// Moves a transform along waypoints at an even speed, starting from where the transform is when the tween starts
/// (waypoint 0) through the given points (1, 2 ...). The waypoint callback gets the index of each waypoint reached,
/// 0 at the start, in the order they are passed (also going back in a yoyo loop; a closed path reaches its start
/// again as one index more). Optionally the transform faces
/// along the path, a share <c>lookAhead</c> of the length ahead.
/// </summary>
internal sealed class PathTween : Tween
{
    internal readonly WaypointPath Path = new();
    internal readonly List<Vector3> Waypoints = new();
    internal bool Local;
    internal PathMode Mode;
    internal float LookAhead = -1f;
    internal Action<int>? OnWaypoint;
    private float _distance = -1f;
    private int _loop;

    public PathTween() : base(EaseType.OutQuad) { }

    private Transform Tf => (Transform)Subject!;

    private protected override bool Startup()
    {
        var start = Local ? Tf.localPosition : Tf.position;
        Path.Build(start, Waypoints, relative ? start : Vector3.zero);
        if (speedBased) duration = duration > 0f ? Path.Length / duration : 0f;
        return true;
    }

    private protected override void Apply(float eased, int increment)
    {
        float length = Path.Length;
        float d = length <= 0f ? 0f
            : Path.Closed && eased < 1f ? Mathf.Repeat(eased * length, length)
            : Math.Clamp(eased, 0f, 1f) * length;
        var p = Path.PointAt(d);
        if (Local) Tf.localPosition = p;
        else Tf.position = p;
        if (LookAhead >= 0f && length > 0f) Orient(p, d, length);
        ReachWaypoints(d);
    }

    private void Orient(Vector3 p, float d, float length)
    {
        float step = MathF.Max(LookAhead, 0.0001f) * length;
        var dir = d + step <= length || Path.Closed ? Path.PointAt(Path.Closed ? Mathf.Repeat(d + step, length) : d + step) - p : p - Path.PointAt(d - step);
        if (Mode == PathMode.TopDown2D) dir.y = 0f;
        else if (Mode == PathMode.Sidescroller2D) dir.z = 0f;
        if (dir.sqrMagnitude < 1e-12f) return;
        var q = Mode == PathMode.Sidescroller2D
            ? Quaternion.Euler(0f, 0f, MathF.Atan2(dir.y, dir.x) * Mathf.Rad2Deg)
            : Quaternion.LookRotation(dir, Vector3.up);
        if (Local) Tf.localRotation = q;
        else Tf.rotation = q;
    }

    /// <summary>Calls the waypoint callback for every waypoint passed between the last distance and
    /// <paramref name="d"/>, in the order of travel.</summary>
    private void ReachWaypoints(float d)
    {
        // A new loop that starts again from the beginning reaches its waypoints afresh.
        if (CurrentLoop != _loop && loopMode != LoopMode.Yoyo) _distance = -1f;
        _loop = CurrentLoop;
        float from = _distance;
        // A silent move (a rewind) back to the start leaves waypoint 0 to be reached again.
        _distance = !Firing && d <= 0f ? -1f : d;
        if (OnWaypoint is null || !Firing || d == from) return;
        int last = Path.WaypointCount - 1;
        if (d > from)
        {
            for (int i = 0; i <= last && Active; i++)
            {
                float w = Path.WaypointDistance(i);
                if (w > from && w <= d) Fire(OnWaypoint, i);
            }
        }
        else
        {
            for (int i = last; i >= 0 && Active; i--)
            {
                float w = Path.WaypointDistance(i);
                if (w < from && w >= d) Fire(OnWaypoint, i);
            }
        }
    }

    private static void Fire(Action<int> action, int index)
    {
        try { action(index); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal override void Reset()
    {
        base.Reset();
        Waypoints.Clear();
        Path.Shape = PathShape.Linear;
        Path.Closed = false;
        Path.Resolution = 10;
        Local = false;
        Mode = PathMode.Full3D;
        LookAhead = -1f;
        OnWaypoint = null;
        _distance = -1f;
        _loop = 0;
    }
}
