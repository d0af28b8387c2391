namespace Engine;

/// <summary>One point a rail path passes through: its place in the path object's space and the roll (degrees about
/// the direction of travel) a follower has there.</summary>
[Serializable]
public struct RailWaypoint
{
    public Vector3 position;
    public float roll;

    public RailWaypoint(Vector3 position, float roll = 0f)
    {
        this.position = position;
        this.roll = roll;
    }

    public override readonly string ToString() => FormattableString.Invariant($"{position} roll {roll}");
}

/// <summary>How a position along a rail path is counted.</summary>
public enum RailUnit
{
    /// <summary>Distance along the path from its start, in world units of the path's space.</summary>
    Distance,
    /// <summary>0 at the start, 1 at the end.</summary>
    Normalized,
    /// <summary>Waypoint index: 0 at the first waypoint, 1 at the second, fractions in between.</summary>
    Waypoints,
}
