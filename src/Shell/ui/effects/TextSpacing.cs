using Engine;
using Engine.UI;

/// <summary>Left-aligned letter spacing: each character of a line moves <see cref="spacing"/> further right than the one before.</summary>
public sealed class TextSpacing : BaseMeshEffect
{
    public float spacing;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || graphic is not Text text) return;
        QuadSpacing.Apply(vh, vh.currentVertCount / 4, text.cachedTextGenerator.lines, 1f / text.pixelsPerUnit, TextAnchor.UpperLeft, spacing);
    }
}
