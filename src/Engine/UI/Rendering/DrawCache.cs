/*
 * Get compares its stored keys with the graphic's current state and returns the kept triangles
 * when all of them match. Otherwise it stores the new keys and refills the array, _count and
 * Bounds together. The returned span views the reused array, so a later rebuild can overwrite what
 * an earlier caller still holds.
 */
namespace Engine.UI;

/// <summary>
/// A graphic's mesh as screen-space triangles with its tint and group alpha applied. It is redone only when the mesh,
/// the placement, the tint, the alpha or the screen mapping changed since the last frame.
/// </summary>
internal sealed class DrawCache
{
    private UIDrawVertex[] _triangles = Array.Empty<UIDrawVertex>();
    private int _count;
    /// <summary>
    /// Mesh and tint versions count up from 0, so -1 cannot match and the first Get builds the
    /// triangles.
    /// </summary>
    private int _meshVersion = -1, _transformVersion = -1, _tintVersion = -1;
    private float _alpha = -1f;
    private Matrix4x4 _worldToScreen;

    /// <summary>The screen-space box around the triangles as last computed.</summary>
    public Rect Bounds { get; private set; }

    public ReadOnlySpan<UIDrawVertex> Triangles => _triangles.AsSpan(0, _count);

    public ReadOnlySpan<UIDrawVertex> Get(Graphic g, float alpha, in Matrix4x4 worldToScreen)
    {
        var renderer = g.canvasRenderer;
        int tv = g.transform.Version;
        if (_meshVersion == g.MeshVersion && _transformVersion == tv && _tintVersion == renderer.TintVersion && _alpha == alpha
            && _worldToScreen.Equals(worldToScreen))
            return _triangles.AsSpan(0, _count);
        _meshVersion = g.MeshVersion;
        _transformVersion = tv;
        _tintVersion = renderer.TintVersion;
        _alpha = alpha;
        _worldToScreen = worldToScreen;

        var verts = g.MeshVertices;
        var indices = g.MeshIndices;
        // The array grows but never shrinks; _count marks the part in use, and entries beyond it
        // may be stale.
        if (_triangles.Length < indices.Count) _triangles = new UIDrawVertex[indices.Count];
        var m = worldToScreen * g.transform.localToWorldMatrix;
        var tint = renderer.GetColor();
        tint.a *= alpha;
        // Tested after the group alpha is folded in, so a white tint at alpha 0.5 still takes the
        // scaling path.
        bool plainTint = tint.r == 1f && tint.g == 1f && tint.b == 1f && tint.a == 1f;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // Indices are expanded into a flat list: a quad with 4 vertices and 6 indices fills 6
        // entries.
        for (int i = 0; i < indices.Count; i++)
        {
            var v = verts[indices[i]];
            var p = m.MultiplyPoint3x4(v.position);
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y); x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
            var c = v.color;
            if (!plainTint)
                c = new Color32(Scale(c.r, tint.r), Scale(c.g, tint.g), Scale(c.b, tint.b), Scale(c.a, tint.a));
            _triangles[i] = new UIDrawVertex { x = p.x, y = p.y, u = v.uv0.x, v = v.uv0.y, color = c };
        }
        _count = indices.Count;
        // Without indices the box would stay inverted at its starting extremes, so an empty mesh
        // gets the default rectangle.
        Bounds = _count > 0 ? Rect.MinMaxRect(x0, y0, x1, y1) : default;
        return _triangles.AsSpan(0, _count);
    }

    /// <summary>
    /// The factor is clamped, so a tint above 1 cannot brighten; 255 at 0.5 is 127.5, which rounds
    /// to the even 128.
    /// </summary>
    private static byte Scale(byte b, float f) => (byte)Math.Clamp(MathF.Round(b * Mathf.Clamp01(f), MidpointRounding.ToEven), 0f, 255f);
}
