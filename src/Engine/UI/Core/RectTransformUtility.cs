namespace Engine;

/// <summary>
/// Conversions between screen points and rect transforms. For a rectangle under a screen-space canvas a screen point
/// maps through the canvas (which covers the screen) onto the rectangle's plane; elsewhere it maps through the given
/// camera, or straight along +z from the screen point when there is none.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The point of the rectangle's plane under <paramref name="screenPoint"/>, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = Vector3.zero;
        if (rect is null) return false;
        var (origin, direction) = ScreenRay(rect, screenPoint, cam);
        var normal = rect.rotation * Vector3.back;
        float along = Vector3.Dot(direction, normal);
        if (MathF.Abs(along) < 1e-6f) return false;
        float t = Vector3.Dot(rect.position - origin, normal) / along;
        worldPoint = origin + direction * t;
        return true;
    }

    /// <summary>The point under <paramref name="screenPoint"/> in the rectangle's local space (its plane, z dropped).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world)) return false;
        localPoint = rect.InverseTransformPoint(world);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        RectangleContainsScreenPoint(rect, screenPoint, null, Vector4.zero);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam) =>
        RectangleContainsScreenPoint(rect, screenPoint, cam, Vector4.zero);

    /// <summary>Whether the point lies inside the rectangle shrunk by <paramref name="offset"/> (left, bottom, right, top).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam, Vector4 offset)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var p)) return false;
        var r = rect.rect;
        return p.x >= r.xMin + offset.x && p.x <= r.xMax - offset.z && p.y >= r.yMin + offset.y && p.y <= r.yMax - offset.w;
    }

    /// <summary>Where a world point appears on the screen, through the camera (or unchanged in x and y without one).</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint) =>
        cam is null ? new Vector2(worldPoint.x, worldPoint.y) : (Vector2)cam.WorldToScreenPoint(worldPoint);

    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPos) =>
        cam is not null ? cam.ScreenPointToRay(screenPos) : new Ray(new Vector3(screenPos.x, screenPos.y, 0f), Vector3.forward);

    private static (Vector3 origin, Vector3 direction) ScreenRay(RectTransform rect, Vector2 screenPoint, Camera? cam)
    {
        var canvas = rect.GetComponentInParent<Canvas>();
        if (canvas is not null && canvas)
        {
            var root = canvas.rootCanvas;
            var toWorld = CanvasTraversal.WorldToScreen(root).inverse;
            return (toWorld.MultiplyPoint3x4(new Vector3(screenPoint.x, screenPoint.y, 0f)), root.transform.forward);
        }
        var ray = ScreenPointToRay(cam, screenPoint);
        return (ray.origin, ray.direction);
    }
}
