namespace Engine;

/// <summary>
/// Uniform Catmull-Rom interpolation: the curve through <c>p1</c> (at t = 0) and <c>p2</c> (at t = 1) whose tangents
/// point from the neighbour before to the neighbour after. Paths built from it pass through every waypoint and are
/// smooth (continuous tangents) at each of them.
/// </summary>
public static class CatmullRom
{
    public static Vector3 Point(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>The derivative of <see cref="Point(Vector3, Vector3, Vector3, Vector3, float)"/> with respect to t.</summary>
    public static Vector3 Tangent(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t) =>
        0.5f * ((p2 - p0) + 2f * t * (2f * p0 - 5f * p1 + 4f * p2 - p3) + 3f * t * t * (3f * p1 - p0 - 3f * p2 + p3));

    public static float Value(float p0, float p1, float p2, float p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
