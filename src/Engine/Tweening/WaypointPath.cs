namespace Engine.Tweening;

/// <summary>How a path tween joins its waypoints.</summary>
public enum PathShape
{
    /// <summary>Straight lines from waypoint to waypoint.</summary>
    Linear,
    /// <summary>A smooth Catmull-Rom curve through every waypoint.</summary>
    CatmullRom,
}

/// <summary>Which axes a path tween's orientation may turn.</summary>
public enum PathMode
{
    /// <summary>Faces along the path in full 3D.</summary>
    Full3D,
    /// <summary>Turns about the vertical axis only (a path on the ground seen from above).</summary>
    TopDown2D,
    /// <summary>Turns in the XY plane only (a side view).</summary>
    Sidescroller2D,
}

/// <summary>
/// The points a path tween moves through, with the lengths that make it move at an even speed: each segment is
/// sampled <c>resolution</c> times (straight segments once) and a distance along the path maps to a point by the
/// cumulative sampled lengths. The ends of an open Catmull-Rom path continue their end segments in a straight line.
/// Arrays are reused when the tween object is recycled.
/// </summary>
internal sealed class WaypointPath
{
    private Vector3[] _points = new Vector3[8];
    private float[] _lengths = new float[64];
    private float[] _waypointDistances = new float[8];
    private int _count, _samples, _perSegment;

    public PathShape Shape;
    public bool Closed;
    public int Resolution = 10;

    public int Count => _count;
    public float Length => _samples == 0 ? 0f : _lengths[_samples];
    private int Segments => _count < 2 ? 0 : Closed ? _count : _count - 1;

    /// <summary>Sets the points: <paramref name="first"/> followed by <paramref name="rest"/> (offset by
    /// <paramref name="offset"/>), and samples their lengths.</summary>
    public void Build(Vector3 first, IReadOnlyList<Vector3> rest, Vector3 offset)
    {
        _count = rest.Count + 1;
        if (_points.Length < _count) _points = new Vector3[_count];
        _points[0] = first;
        for (int i = 0; i < rest.Count; i++) _points[i + 1] = rest[i] + offset;

        _perSegment = Shape == PathShape.Linear ? 1 : Math.Max(1, Resolution);
        _samples = Segments * _perSegment;
        if (_lengths.Length < _samples + 1) _lengths = new float[_samples + 1];
        if (_waypointDistances.Length < _count + 1) _waypointDistances = new float[_count + 1];
        _lengths[0] = 0f;
        var previous = _points[0];
        for (int k = 1; k <= _samples; k++)
        {
            var next = PointAtSegment(k / (float)_perSegment);
            _lengths[k] = _lengths[k - 1] + (next - previous).magnitude;
            previous = next;
        }
        for (int i = 0; i <= Segments; i++) _waypointDistances[i] = _lengths[i * _perSegment];
    }

    /// <summary>The distance along the path at which waypoint <paramref name="index"/> is reached (the last one
    /// of a closed path is the start again, at the full length).</summary>
    public float WaypointDistance(int index) => _waypointDistances[index];

    /// <summary>Waypoints along the way, the start of a closed path counted again at its end.</summary>
    public int WaypointCount => _count == 0 ? 0 : Segments + 1;

    public Vector3 PointAt(float distance)
    {
        if (_samples == 0) return _count > 0 ? _points[0] : Vector3.zero;
        return PointAtSegment(SegmentPosition(distance));
    }

    /// <summary>Distance along the path to a position in segments (whole numbers at the waypoints).</summary>
    private float SegmentPosition(float distance)
    {
        float length = Length;
        if (distance <= 0f) return 0f;
        if (distance >= length) return Segments;
        int lo = 0, hi = _samples;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] <= distance) lo = mid;
            else hi = mid;
        }
        float span = _lengths[hi] - _lengths[lo];
        float f = span > 0f ? (distance - _lengths[lo]) / span : 0f;
        return (lo + f) / _perSegment;
    }

    private Vector3 PointAtSegment(float u)
    {
        int segments = Segments;
        int i = Math.Clamp((int)MathF.Floor(u), 0, segments - 1);
        float t = Math.Clamp(u - i, 0f, 1f);
        if (Shape == PathShape.Linear) return Vector3.LerpUnclamped(Point(i), Point(i + 1), t);
        return CatmullRom.Point(Point(i - 1), Point(i), Point(i + 1), Point(i + 2), t);
    }

    private Vector3 Point(int i)
    {
        int n = _count;
        if (Closed) return _points[((i % n) + n) % n];
        if (i < 0) return 2f * _points[0] - _points[1];
        if (i >= n) return 2f * _points[n - 1] - _points[n - 2];
        return _points[i];
    }
}
