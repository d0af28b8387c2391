using Engine;
using Engine.UI;

/// <summary>
/// Letter spacing on a built text mesh: each character quad moves along its own line by the spacing times its place
/// in that line, measured from the line's left end, its middle or its right end as the text is aligned, so aligned
/// lines stay aligned. Lines are the generator's; a quad belongs to the line its vertical middle lies in. Only
/// quads that a character made take part (blanks and markup make none, so they are never counted).
/// </summary>
public static class QuadSpacing
{
    public static void Apply(VertexHelper mesh, int quadCount, IList<UILineInfo> lines, float unitsPerPixel, TextAnchor alignment, float spacing)
    {
        if (spacing == 0f || quadCount <= 0 || lines.Count == 0) return;
        var v = new UIVertex();
        int first = 0;
        while (first < quadCount)
        {
            int line = LineOf(mesh, first, lines, unitsPerPixel, ref v);
            int end = first + 1;
            while (end < quadCount && LineOf(mesh, end, lines, unitsPerPixel, ref v) == line) end++;
            int count = end - first;
            for (int q = first; q < end; q++)
            {
                int j = q - first;
                float dx = spacing * Horizontal(alignment) switch
                {
                    0 => j,
                    1 => j - (count - 1) * 0.5f,
                    _ => j - (count - 1),
                };
                for (int k = 0; k < 4; k++)
                {
                    mesh.PopulateUIVertex(ref v, q * 4 + k);
                    v.position.x += dx;
                    mesh.SetUIVertex(v, q * 4 + k);
                }
            }
            first = end;
        }
    }

    /// <summary>0 for left, 1 for centre, 2 for right alignment.</summary>
    private static int Horizontal(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 1,
        _ => 2,
    };

    private static int LineOf(VertexHelper mesh, int quad, IList<UILineInfo> lines, float unitsPerPixel, ref UIVertex v)
    {
        mesh.PopulateUIVertex(ref v, quad * 4);
        float top = v.position.y;
        mesh.PopulateUIVertex(ref v, quad * 4 + 3);
        float middle = (top + v.position.y) * 0.5f / unitsPerPixel;
        for (int i = 0; i < lines.Count; i++)
            if (middle > lines[i].topY - lines[i].height) return i;
        return lines.Count - 1;
    }
}
