/*
 * Changes position, rotation and scale of an object passed as a transform, scene object or
 * component, and the colour of a sprite renderer. Each transform method resolves its argument
 * through T and does nothing when that yields null; the sprite methods take the renderer directly
 * and skip null. Set methods overwrite the value, Add methods read the current one, add to it and
 * write it back.
 */
using Engine;

/// <summary>Setters and adders on the transform (or sprite renderer) of a component, scene object or transform.</summary>
public static class CSVectorHelper
{
    /// <summary>
    /// A null argument or an unsupported type is logged by GetTransform before null comes back, so
    /// a skipped change still leaves a trace.
    /// </summary>
    private static Transform? T(object? obj) => CSUIHelper.GetTransform(obj);

    public static void SetPosition(object obj, float x, float y, float z) { if (T(obj) is { } t) t.position = new Vector3(x, y, z); }
    public static void AddPosition(object obj, float x, float y, float z) { if (T(obj) is { } t) t.position += new Vector3(x, y, z); }
    public static void SetLocalPosition(object obj, float x, float y, float z) { if (T(obj) is { } t) t.localPosition = new Vector3(x, y, z); }
    public static void AddLocalPosition(object obj, float x, float y, float z) { if (T(obj) is { } t) t.localPosition += new Vector3(x, y, z); }
    public static void SetEulerAngles(object obj, float x, float y, float z) { if (T(obj) is { } t) t.eulerAngles = new Vector3(x, y, z); }
    /// <summary>
    /// Adds axis by axis to the angles read from the transform; it does not compose two rotations.
    /// </summary>
    public static void AddEulerAngles(object obj, float x, float y, float z) { if (T(obj) is { } t) t.eulerAngles += new Vector3(x, y, z); }
    public static void SetLocalEulerAngles(object obj, float x, float y, float z) { if (T(obj) is { } t) t.localEulerAngles = new Vector3(x, y, z); }
    public static void AddLocalEulerAngles(object obj, float x, float y, float z) { if (T(obj) is { } t) t.localEulerAngles += new Vector3(x, y, z); }

    public static void SetRotation(object obj, float x, float y, float z, float w) { if (T(obj) is { } t) t.rotation = new Quaternion(x, y, z, w); }

    /// <summary>Adds to the world rotation quaternion component by component.</summary>
    public static void AddRotation(object obj, float x, float y, float z, float w)
    {
        if (T(obj) is not { } t) return;
        var q = t.rotation;
        t.rotation = new Quaternion(q.x + x, q.y + y, q.z + z, q.w + w);
    }

    public static void SetLocalScale(object obj, float v) => SetLocalScale(obj, v, v, v);
    public static void SetLocalScale(object obj, float x, float y, float z) { if (T(obj) is { } t) t.localScale = new Vector3(x, y, z); }
    /// <summary>
    /// Adds rather than multiplies: 0.5 turns a scale of (1, 2, 1) into (1.5, 2.5, 1.5).
    /// </summary>
    public static void AddLocalScale(object obj, float v) => AddLocalScale(obj, v, v, v);
    public static void AddLocalScale(object obj, float x, float y, float z) { if (T(obj) is { } t) t.localScale += new Vector3(x, y, z); }

    /// <summary>
    /// Components are passed on unscaled, unlike ColorUtil.GetColor, which divides by 255.
    /// </summary>
    public static void SetSpriteRenderColor(SpriteRenderer? sr, float r, float g, float b, float a) { if (sr != null) sr.color = new Color(r, g, b, a); }
    public static void AddSpriteRenderColor(SpriteRenderer? sr, float r, float g, float b, float a) { if (sr != null) sr.color += new Color(r, g, b, a); }

    public static void SetSpriteRenderAlpha(SpriteRenderer? sr, float a)
    {
        if (sr == null) return;
        // The colour is a struct returned by value, so the copy must be changed and assigned back
        // to take effect.
        var c = sr.color;
        c.a = a;
        sr.color = c;
    }

    public static void AddSpriteRenderAlpha(SpriteRenderer? sr, float a)
    {
        if (sr == null) return;
        var c = sr.color;
        // A negative amount fades out: alpha 1 with -0.25 becomes 0.75.
        c.a += a;
        sr.color = c;
    }
}
