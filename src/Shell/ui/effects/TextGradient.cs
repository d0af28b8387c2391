using Engine;
using Engine.UI;

/// <summary>
/// Colours a text from <see cref="bottomColor"/> at its lowest vertices to <see cref="topColor"/> at its highest,
/// through their midpoint at the height share <see cref="center"/>; the vertices' own colours are replaced.
/// </summary>
public sealed class TextGradient : BaseMeshEffect
{
    public Color32 topColor = new(255, 255, 255, 255);
    public Color32 bottomColor = new(0, 0, 0, 255);
    public float center = 0.5f;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.currentVertCount == 0) return;
        var v = new UIVertex();
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            min = MathF.Min(min, v.position.y);
            max = MathF.Max(max, v.position.y);
        }
        float height = max - min;
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            v.color = CenterColor(height > 0f ? (v.position.y - min) / height : 0f);
            vh.SetUIVertex(v, i);
        }
    }

    /// <summary>The colour at height share <paramref name="t"/>, with byte channels truncated towards zero.</summary>
    public Color32 CenterColor(float t)
    {
        if (center == 0f) return bottomColor;
        if (center == 1f) return topColor;
        byte Mid(byte b, byte top) => (byte)(b + (top - b) * 0.5f);
        var mid = new Color32(Mid(bottomColor.r, topColor.r), Mid(bottomColor.g, topColor.g), Mid(bottomColor.b, topColor.b), Mid(bottomColor.a, topColor.a));
        if (t < center)
        {
            float s = Mathf.Clamp01(t / center);
            return Lerp(bottomColor, mid, s);
        }
        float u = Mathf.Clamp01((t - center) / (1f - center));
        return Lerp(mid, topColor, u);
    }

    private static Color32 Lerp(Color32 a, Color32 b, float s) =>
        new((byte)(a.r + s * (b.r - a.r)), (byte)(a.g + s * (b.g - a.g)), (byte)(a.b + s * (b.b - a.b)), (byte)(a.a + s * (b.a - a.a)));
}
