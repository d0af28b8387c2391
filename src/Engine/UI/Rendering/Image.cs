/*
 * Turns a sprite and its shape settings into a mesh, a texture, layout sizes and a pointer hit
 * answer. These all read activeSprite, so an override sprite changes them together. Setters that
 * affect the look store a value and mark the graphic dirty; OnPopulateMesh later picks one
 * ImageMesh shape, which reads back DrawingRect or the fill properties. The hit test maps the
 * pointer through DrawingRect too, and preferred sizes are computed on each read.
 */
namespace Engine.UI;

/// <summary>
/// Draws a sprite: stretched over the rectangle (simple, optionally keeping the sprite's aspect), as a nine-slice
/// frame whose borders keep their size (sliced), repeated at its own size (tiled), or partly, as a bar or a clock hand
/// would uncover it (filled). Without a sprite it is a plain quad in its colour. Mirroring is done with a negative
/// scale on the transform.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    /// <summary>
    /// The numbers matter here and in the origin enumerations below: fillOrigin is a plain int, and
    /// ImageMesh tests for 1 (Right, Top) in the straight fills and switches on 0 to 3 in the
    /// radial ones.
    /// </summary>
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    [SerializeField] private Sprite? m_Sprite;
    [NonSerialized] private Sprite? m_OverrideSprite;
    [SerializeField] private Type m_Type = Type.Simple;
    [SerializeField] private bool m_PreserveAspect;
    [SerializeField] private bool m_FillCenter = true;
    [SerializeField] private FillMethod m_FillMethod = FillMethod.Radial360;
    [SerializeField] private float m_FillAmount = 1f;
    [SerializeField] private bool m_FillClockwise = true;
    [SerializeField] private int m_FillOrigin;
    [SerializeField] private float m_AlphaHitTestMinimumThreshold;
    [SerializeField] private float m_PixelsPerUnitMultiplier = 1f;

    public Sprite? sprite { get => m_Sprite; set { if (ReferenceEquals(m_Sprite, value)) return; m_Sprite = value; SetAllDirty(); } }

    /// <summary>A sprite shown instead of <see cref="sprite"/> while set (what sprite-swap transitions use).</summary>
    public Sprite? overrideSprite { get => activeSprite; set { if (ReferenceEquals(m_OverrideSprite, value)) return; m_OverrideSprite = value; SetAllDirty(); } }

    /// <summary>
    /// The override wins while it is set and alive, then the sprite. The second test of each pair
    /// treats a destroyed object as missing, so callers need only a null check.
    /// </summary>
    private Sprite? activeSprite => m_OverrideSprite is not null && m_OverrideSprite ? m_OverrideSprite : m_Sprite is not null && m_Sprite ? m_Sprite : null;

    public Type type { get => m_Type; set { if (m_Type == value) return; m_Type = value; SetVerticesDirty(); } }
    public bool preserveAspect { get => m_PreserveAspect; set { if (m_PreserveAspect == value) return; m_PreserveAspect = value; SetVerticesDirty(); } }
    public bool fillCenter { get => m_FillCenter; set { if (m_FillCenter == value) return; m_FillCenter = value; SetVerticesDirty(); } }
    /// <summary>
    /// The origin goes back to 0 because the same number names another edge or corner under another
    /// method: 1 is Right for Horizontal but TopLeft for Radial90.
    /// </summary>
    public FillMethod fillMethod { get => m_FillMethod; set { if (m_FillMethod == value) return; m_FillMethod = value; m_FillOrigin = 0; SetVerticesDirty(); } }
    /// <summary>
    /// Clamping comes before the comparison, so setting 1.5 on a full image changes nothing and
    /// causes no rebuild.
    /// </summary>
    public float fillAmount { get => m_FillAmount; set { float v = Mathf.Clamp01(value); if (m_FillAmount == v) return; m_FillAmount = v; SetVerticesDirty(); } }
    public bool fillClockwise { get => m_FillClockwise; set { if (m_FillClockwise == value) return; m_FillClockwise = value; SetVerticesDirty(); } }
    /// <summary>Where the fill starts; its meaning follows <see cref="fillMethod"/> (see the Origin enumerations).</summary>
    public int fillOrigin { get => m_FillOrigin; set { if (m_FillOrigin == value) return; m_FillOrigin = value; SetVerticesDirty(); } }

    /// <summary>Pointer rays hit only where the sprite's alpha is at least this (0 hits the whole rectangle).</summary>
    public float alphaHitTestMinimumThreshold { get => m_AlphaHitTestMinimumThreshold; set => m_AlphaHitTestMinimumThreshold = value; }

    /// <summary>
    /// The floor of 0.01 keeps the value positive, as border and tile sizes are divided by it.
    /// </summary>
    public float pixelsPerUnitMultiplier { get => m_PixelsPerUnitMultiplier; set { m_PixelsPerUnitMultiplier = Math.Max(0.01f, value); SetVerticesDirty(); } }

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            // A sprite at 200 pixels per unit on a canvas with reference 100 gives 2, so 64 sprite
            // pixels cover 32 canvas units. Without a sprite or canvas, 100 stands in for the
            // missing value.
            float spritePpu = activeSprite?.pixelsPerUnit ?? 100f;
            float reference = canvas?.referencePixelsPerUnit ?? 100f;
            return spritePpu / reference;
        }
    }

    private float multipliedPixelsPerUnit => pixelsPerUnit * m_PixelsPerUnitMultiplier;

    public bool hasBorder => activeSprite is { } s && s.border.sqrMagnitude > 0f;

    public override Texture mainTexture
    {
        get
        {
            if (activeSprite is { } s) return s.texture;
            return material.mainTexture ?? Texture2D.whiteTexture;
        }
    }

    public override void SetNativeSize()
    {
        if (activeSprite is not { } s) return;
        float ppu = pixelsPerUnit;
        // With both anchors at one point sizeDelta is the size itself, not an addition to the
        // parent's stretch. The multiplier plays no part: 128 pixels at 2 per unit become 64.
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new Vector2(s.rect.width / ppu, s.rect.height / ppu);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (activeSprite is null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        vh.Clear();
        switch (m_Type)
        {
            // A sliced image whose sprite has no border falls through to the default and is
            // stretched like a simple one, but without keeping its aspect, since that needs
            // Type.Simple.
            case Type.Sliced when hasBorder: ImageMesh.Sliced(vh, this, activeSprite, multipliedPixelsPerUnit, m_FillCenter); break;
            case Type.Tiled: ImageMesh.Tiled(vh, this, activeSprite, multipliedPixelsPerUnit); break;
            case Type.Filled: ImageMesh.Filled(vh, this, activeSprite, m_PreserveAspect); break;
            default: ImageMesh.Simple(vh, this, activeSprite, m_PreserveAspect && m_Type == Type.Simple); break;
        }
    }

    /// <summary>The drawn area inside the rectangle: all of it, or the sprite's aspect fitted around the pivot.</summary>
    internal Rect DrawingRect(bool keepAspect)
    {
        var r = GetPixelAdjustedRect();
        // Zero heights leave early because both ratios below divide by a height.
        if (!keepAspect || activeSprite is not { } s || s.rect.height <= 0f || r.height <= 0f) return r;
        float spriteRatio = s.rect.width / s.rect.height, rectRatio = r.width / r.height;
        var pivot = rectTransform.pivot;
        if (spriteRatio > rectRatio)
        {
            // A sprite wider than the rectangle keeps the full width and loses height; otherwise
            // the width shrinks. A square sprite in a 200 by 100 rectangle gets w = 100, and
            // pivot.x = 0.5 puts 50 of the spare 100 on its left.
            float h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * pivot.y, r.width, h);
        }
        float w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * pivot.x, r.y, w, r.height);
    }

    /// <summary>
    /// Nothing to prepare, as the preferred sizes are computed when read.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0f;
    public virtual float minHeight => 0f;
    public virtual float flexibleWidth => -1f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;

    public virtual float preferredWidth => PreferredSize(0);
    public virtual float preferredHeight => PreferredSize(1);

    private float PreferredSize(int axis)
    {
        if (activeSprite is not { } s) return 0f;
        if (m_Type is Type.Sliced or Type.Tiled)
        {
            var b = s.border;
            // Sliced and tiled images ask only for room for their two opposite borders, since the
            // middle adapts. Borders of 10 and 10 at 2 pixels per unit give 10. Other types ask
            // for the whole sprite and ignore the multiplier.
            return (axis == 0 ? b.x + b.z : b.y + b.w) / multipliedPixelsPerUnit;
        }
        return s.rect.size[axis] / pixelsPerUnit;
    }

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (m_AlphaHitTestMinimumThreshold <= 0f) return true;
        // Alpha cannot exceed 1, so a higher threshold rejects every point.
        if (m_AlphaHitTestMinimumThreshold > 1f) return false;
        if (activeSprite is not { } s) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local)) return false;
        var r = DrawingRect(m_PreserveAspect);
        // The pointer becomes a fraction of the drawn area, then the same fraction of the sprite's
        // part of the texture: 0.25 across lands a quarter into uvRect.
        float fx = (local.x - r.x) / r.width, fy = (local.y - r.y) / r.height;
        var uv = s.uvRect;
        if (!s.texture.isReadable)
        {
            // Without readable pixels the alpha is unknown, so the error is logged and the hit
            // accepted, which keeps the image clickable.
            Debug.LogError($"Image '{name}': alpha hit testing needs a readable texture; '{s.texture.name}' is not readable");
            return true;
        }
        return s.texture.GetPixelBilinear(uv.x + uv.width * fx, uv.y + uv.height * fy).a >= m_AlphaHitTestMinimumThreshold;
    }
}
