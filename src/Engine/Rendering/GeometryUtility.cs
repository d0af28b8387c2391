namespace Engine;

/// <summary>Tests against a camera's view volume.</summary>
public static class GeometryUtility
{
    /// <summary>The six planes bounding what <paramref name="camera"/> sees (left, right, bottom, top, near, far), normals pointing in.</summary>
    public static Plane[] CalculateFrustumPlanes(Camera camera)
    {
        var planes = new Plane[6];
        CalculateFrustumPlanes(camera.projectionMatrix * camera.worldToCameraMatrix, planes);
        return planes;
    }

    /// <summary>The planes of the volume that <paramref name="worldToProjection"/> maps onto the unit cube, into <paramref name="planes"/> (6).</summary>
    public static void CalculateFrustumPlanes(Matrix4x4 worldToProjection, Plane[] planes)
    {
        var m = worldToProjection;
        var w = new Vector4(m.m30, m.m31, m.m32, m.m33);
        var x = new Vector4(m.m00, m.m01, m.m02, m.m03);
        var y = new Vector4(m.m10, m.m11, m.m12, m.m13);
        var z = new Vector4(m.m20, m.m21, m.m22, m.m23);
        planes[0] = FromRow(w + x);
        planes[1] = FromRow(w - x);
        planes[2] = FromRow(w + y);
        planes[3] = FromRow(w - y);
        planes[4] = FromRow(w + z);
        planes[5] = FromRow(w - z);
    }

    /// <summary>False when the box lies wholly outside one of the planes.</summary>
    public static bool TestPlanesAABB(Plane[] planes, Bounds bounds)
    {
        var c = bounds.center;
        var e = bounds.extents;
        foreach (var p in planes)
        {
            var n = p.normal;
            float reach = MathF.Abs(n.x) * e.x + MathF.Abs(n.y) * e.y + MathF.Abs(n.z) * e.z;
            if (Vector3.Dot(n, c) + p.distance + reach < 0f) return false;
        }
        return true;
    }

    private static Plane FromRow(Vector4 r)
    {
        var n = new Vector3(r.x, r.y, r.z);
        float len = n.magnitude;
        return new Plane(n, r.w / len);
    }
}
