namespace Engine;

/// <summary>One vertex of a UI mesh: position in the graphic's local space, colour, up to four texture coordinates.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector4 uv0;
    public Vector4 uv1;
    public Vector4 uv2;
    public Vector4 uv3;

    private static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>A white vertex at the origin facing the viewer.</summary>
    public static UIVertex simpleVert => new()
    {
        normal = Vector3.back,
        tangent = new Vector4(1f, 0f, 0f, -1f),
        color = White,
    };
}
