namespace Engine;

/// <summary>A plane given by its unit normal and its signed distance from the origin (points p with n·p + d = 0).</summary>
public struct Plane
{
    private Vector3 _normal;

    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        _normal = inNormal.normalized;
        distance = -Vector3.Dot(_normal, inPoint);
    }

    public Plane(Vector3 inNormal, float d)
    {
        _normal = inNormal.normalized;
        distance = d;
    }

    public Vector3 normal { readonly get => _normal; set => _normal = value.normalized; }
    public float distance { get; set; }

    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(_normal, point) + distance;
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;
    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - _normal * GetDistanceToPoint(point);

    /// <summary>
    /// Where the ray meets the plane: true with the distance along the ray when it meets it in front of the origin;
    /// false when it runs parallel (distance 0) or meets it behind the origin (the negative distance).
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float along = Vector3.Dot(ray.direction, _normal);
        float from = -Vector3.Dot(ray.origin, _normal) - distance;
        if (MathF.Abs(along) < 1e-6f)
        {
            enter = 0f;
            return false;
        }
        enter = from / along;
        return enter > 0f;
    }
}
