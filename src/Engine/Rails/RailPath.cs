namespace Engine;

/// <summary>
/// A smooth path through waypoints (Catmull-Rom: it passes through every waypoint, with continuous direction), open
/// or closed into a loop, in the space of its object. Positions along it are given as a distance, a normalised value
/// or a waypoint index (<see cref="RailUnit"/>); the answers are in world space. Distances come from a cache of
/// sampled lengths, <see cref="resolution"/> samples per segment, built on first use and rebuilt after the waypoints,
/// the loop flag or the resolution are set; code that edits the waypoint array in place calls
/// <see cref="InvalidateDistanceCache"/>. With <see cref="drawDebugLines"/> on, the path shows as lines in the window.
/// </summary>
public sealed class RailPath : GameBehaviour
{
    [SerializeField] private RailWaypoint[] _waypoints = Array.Empty<RailWaypoint>();
    [SerializeField] private bool _looped;
    [SerializeField] private int _resolution = 20;
    /// <summary>Draw the path as lines in the window, in <see cref="debugColor"/>.</summary>
    public bool drawDebugLines;
    public Color debugColor = Color.green;

    [NonSerialized] private float[]? _distances;

    /// <summary>The waypoints, used as given (not copied); setting them rebuilds the distance cache.</summary>
    public RailWaypoint[] waypoints
    {
        get => _waypoints;
        set
        {
            _waypoints = value ?? Array.Empty<RailWaypoint>();
            InvalidateDistanceCache();
        }
    }

    /// <summary>Whether the path goes on from the last waypoint back to the first.</summary>
    public bool looped
    {
        get => _looped;
        set
        {
            _looped = value;
            InvalidateDistanceCache();
        }
    }

    /// <summary>Length samples per segment; more give exacter distances on tight curves.</summary>
    public int resolution
    {
        get => _resolution;
        set
        {
            _resolution = Math.Max(1, value);
            InvalidateDistanceCache();
        }
    }

    /// <summary>Segments between waypoints: one fewer than the waypoints, or as many when looped.</summary>
    public int SegmentCount => _waypoints.Length < 2 ? 0 : _looped ? _waypoints.Length : _waypoints.Length - 1;

    /// <summary>The length of the path, in distance units.</summary>
    public float PathLength
    {
        get
        {
            var d = Distances();
            return d[^1];
        }
    }

    /// <summary>Forgets the sampled lengths; the next question about distances samples the path again.</summary>
    public void InvalidateDistanceCache() => _distances = null;

    /// <summary>The largest position in <paramref name="unit"/> (the smallest is 0).</summary>
    public float MaxPosition(RailUnit unit) => unit switch
    {
        RailUnit.Distance => PathLength,
        RailUnit.Normalized => 1f,
        _ => SegmentCount,
    };

    /// <summary>A position brought onto the path: wrapped round a looped path, clamped to the ends of an open one.</summary>
    public float StandardizePosition(float position, RailUnit unit) => Standardize(position, MaxPosition(unit), _looped);

    internal static float Standardize(float position, float max, bool wrap)
    {
        if (float.IsNaN(position) || max <= 0f) return 0f;
        if (!wrap) return Math.Clamp(position, 0f, max);
        float p = position % max;
        return p < 0f ? p + max : p;
    }

    /// <summary>Converts a position from one unit to another (after standardising it).</summary>
    public float ConvertUnit(float position, RailUnit from, RailUnit to)
    {
        if (from == to) return StandardizePosition(position, from);
        float u = ToWaypoints(position, from);
        return to switch
        {
            RailUnit.Waypoints => u,
            RailUnit.Distance => WaypointsToDistance(u),
            _ => PathLength > 0f ? WaypointsToDistance(u) / PathLength : 0f,
        };
    }

    /// <summary>The world position at a place along the path.</summary>
    public Vector3 EvaluatePosition(float position, RailUnit unit = RailUnit.Distance) =>
        transform.TransformPoint(LocalPoint(ToWaypoints(position, unit)));

    /// <summary>The world direction of travel at a place along the path, as a unit vector (forward when it has none).</summary>
    public Vector3 EvaluateTangent(float position, RailUnit unit = RailUnit.Distance)
    {
        var t = LocalTangent(ToWaypoints(position, unit));
        return t.sqrMagnitude < 1e-12f ? transform.forward : transform.TransformDirection(t).normalized;
    }

    /// <summary>The world rotation at a place along the path: facing the direction of travel, up towards the path
    /// object's up, turned by the waypoints' roll.</summary>
    public Quaternion EvaluateOrientation(float position, RailUnit unit = RailUnit.Distance)
    {
        float u = ToWaypoints(position, unit);
        var tangent = LocalTangent(u);
        var local = tangent.sqrMagnitude < 1e-12f ? Quaternion.identity : Quaternion.LookRotation(tangent, Vector3.up);
        return transform.rotation * local * Quaternion.AngleAxis(LocalRoll(u), Vector3.forward);
    }

    /// <summary>The distance along the path of the point on it nearest to <paramref name="worldPoint"/>.</summary>
    public float FindClosestDistance(Vector3 worldPoint)
    {
        var d = Distances();
        if (d.Length < 2) return 0f;
        var local = transform.InverseTransformPoint(worldPoint);
        float Gap(float u) => (LocalPoint(u) - local).sqrMagnitude;
        int best = 0;
        float bestSq = float.MaxValue;
        for (int k = 0; k < d.Length; k++)
        {
            float sq = Gap((float)k / _resolution);
            if (sq < bestSq) { bestSq = sq; best = k; }
        }
        // The nearest sample brackets the nearest point to within a sample either side; narrow it down there.
        float lo = Math.Max(0, best - 1) / (float)_resolution, hi = Math.Min(d.Length - 1, best + 1) / (float)_resolution;
        for (int i = 0; i < 30; i++)
        {
            float a = lo + (hi - lo) / 3f, b = hi - (hi - lo) / 3f;
            if (Gap(a) < Gap(b)) hi = b;
            else lo = a;
        }
        return WaypointsToDistance((lo + hi) / 2f);
    }

    protected override void LateUpdate()
    {
        if (!drawDebugLines || SegmentCount == 0) return;
        int samples = SegmentCount * Math.Min(_resolution, 16);
        var previous = EvaluatePosition(0f, RailUnit.Waypoints);
        for (int k = 1; k <= samples; k++)
        {
            var next = EvaluatePosition((float)k * SegmentCount / samples, RailUnit.Waypoints);
            DebugLines.Add(previous, next, debugColor);
            previous = next;
        }
    }

    // ---- path units (waypoint index) and the curve in the object's space ---------------------------------------------

    private float ToWaypoints(float position, RailUnit unit) => unit switch
    {
        RailUnit.Waypoints => StandardizePosition(position, RailUnit.Waypoints),
        RailUnit.Distance => DistanceToWaypoints(StandardizePosition(position, RailUnit.Distance)),
        _ => DistanceToWaypoints(StandardizePosition(position, RailUnit.Normalized) * PathLength),
    };

    private float DistanceToWaypoints(float distance)
    {
        var d = Distances();
        if (d.Length < 2) return 0f;
        int hi = Array.BinarySearch(d, distance);
        if (hi >= 0) return (float)hi / _resolution;
        hi = ~hi;
        if (hi >= d.Length) return (float)(d.Length - 1) / _resolution;
        if (hi == 0) return 0f;
        float span = d[hi] - d[hi - 1];
        float f = span > 0f ? (distance - d[hi - 1]) / span : 0f;
        return (hi - 1 + f) / _resolution;
    }

    private float WaypointsToDistance(float u)
    {
        var d = Distances();
        if (d.Length < 2) return 0f;
        float k = Math.Clamp(u, 0f, SegmentCount) * _resolution;
        int i = Math.Min((int)k, d.Length - 2);
        return d[i] + (d[i + 1] - d[i]) * (k - i);
    }

    /// <summary>Cumulative lengths at every sample, in the path object's space scaled to the world.</summary>
    private float[] Distances()
    {
        if (_distances is not null) return _distances;
        int segments = SegmentCount;
        var d = new float[segments * _resolution + 1];
        if (segments > 0)
        {
            var scale = IsBound ? transform.lossyScale : Vector3.one;
            var previous = Vector3.Scale(LocalPoint(0f), scale);
            for (int k = 1; k < d.Length; k++)
            {
                var next = Vector3.Scale(LocalPoint((float)k / _resolution), scale);
                d[k] = d[k - 1] + (next - previous).magnitude;
                previous = next;
            }
        }
        return _distances = d;
    }

    private Vector3 LocalPoint(float u)
    {
        if (_waypoints.Length == 0) return Vector3.zero;
        if (_waypoints.Length == 1) return _waypoints[0].position;
        Segment(u, out int i, out float t);
        return CatmullRom.Point(PointAt(i - 1), PointAt(i), PointAt(i + 1), PointAt(i + 2), t);
    }

    private Vector3 LocalTangent(float u)
    {
        if (_waypoints.Length < 2) return Vector3.zero;
        Segment(u, out int i, out float t);
        return CatmullRom.Tangent(PointAt(i - 1), PointAt(i), PointAt(i + 1), PointAt(i + 2), t);
    }

    private float LocalRoll(float u)
    {
        if (_waypoints.Length == 0) return 0f;
        if (_waypoints.Length == 1) return _waypoints[0].roll;
        Segment(u, out int i, out float t);
        return CatmullRom.Value(RollAt(i - 1), RollAt(i), RollAt(i + 1), RollAt(i + 2), t);
    }

    private void Segment(float u, out int index, out float t)
    {
        int segments = SegmentCount;
        index = Math.Clamp((int)MathF.Floor(u), 0, segments - 1);
        t = Math.Clamp(u - index, 0f, 1f);
    }

    /// <summary>Waypoint <paramref name="i"/>; round a loop the indices wrap, past the ends of an open path the end
    /// segment is continued in a straight line, so the path starts and ends heading along its first and last segment.</summary>
    private Vector3 PointAt(int i)
    {
        int n = _waypoints.Length;
        if (_looped) return _waypoints[((i % n) + n) % n].position;
        if (i < 0) return 2f * _waypoints[0].position - _waypoints[1].position;
        if (i >= n) return 2f * _waypoints[n - 1].position - _waypoints[n - 2].position;
        return _waypoints[i].position;
    }

    private float RollAt(int i)
    {
        int n = _waypoints.Length;
        if (_looped) return _waypoints[((i % n) + n) % n].roll;
        return _waypoints[Math.Clamp(i, 0, n - 1)].roll;
    }
}
