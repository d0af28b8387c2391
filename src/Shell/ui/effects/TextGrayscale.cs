using Engine;
using Engine.UI;

/// <summary>Draws a text in one flat colour (grey by default), whatever colours its vertices had.</summary>
public sealed class TextGrayscale : BaseMeshEffect
{
    public Color color = new(0.5f, 0.5f, 0.5f, 1f);

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        Color32 flat = color;
        var v = new UIVertex();
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            v.color = flat;
            vh.SetUIVertex(v, i);
        }
    }
}
