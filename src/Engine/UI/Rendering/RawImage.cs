/*
 * Maps a chosen part of one texture onto a single quad. The setters mark what must be rebuilt, and
 * OnPopulateMesh and mainTexture supply the geometry and the texture when the graphic is redrawn.
 */
namespace Engine.UI;

/// <summary>Draws a texture (any texture, not a sprite) over its rectangle, showing the part <see cref="uvRect"/> names.</summary>
public class RawImage : MaskableGraphic
{
    [SerializeField] private Texture? m_Texture;
    [SerializeField] private Rect m_UVRect = new(0f, 0f, 1f, 1f);

    public Texture? texture
    {
        get => m_Texture;
        set
        {
            if (ReferenceEquals(m_Texture, value)) return;
            m_Texture = value;
            SetVerticesDirty();
            // The texture is bound with the material, so new vertices alone would not show it.
            SetMaterialDirty();
        }
    }

    public Rect uvRect
    {
        get => m_UVRect;
        set
        {
            if (m_UVRect == value) return;
            m_UVRect = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// An unset or destroyed texture falls back to the material's, then to plain white, which
    /// leaves only the colour visible.
    /// </summary>
    public override Texture mainTexture => m_Texture is not null && m_Texture ? m_Texture : material.mainTexture ?? Texture2D.whiteTexture;

    public override void SetNativeSize()
    {
        var tex = mainTexture;
        // Only the shown part counts: a 256 pixel wide texture with uvRect width 0.5 gives 128.
        int w = Mathf.RoundToInt(tex.width * m_UVRect.width), h = Mathf.RoundToInt(tex.height * m_UVRect.height);
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new Vector2(w, h);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        var u = m_UVRect;
        Color32 c = color;
        vh.AddVert(new Vector3(r.xMin, r.yMin), c, new Vector4(u.xMin, u.yMin, 0f, 0f));
        vh.AddVert(new Vector3(r.xMin, r.yMax), c, new Vector4(u.xMin, u.yMax, 0f, 0f));
        vh.AddVert(new Vector3(r.xMax, r.yMax), c, new Vector4(u.xMax, u.yMax, 0f, 0f));
        vh.AddVert(new Vector3(r.xMax, r.yMin), c, new Vector4(u.xMax, u.yMin, 0f, 0f));
        // The fixed indices rely on the Clear above; both triangles share the diagonal from lower
        // left to upper right.
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
