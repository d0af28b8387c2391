/*
 * Draws a label by letting a TextGenerator lay the string out in pixels and scaling the resulting
 * quads back to layout units. Property setters only store the value and mark the graphic dirty;
 * OnPopulateMesh later rebuilds the mesh from the current fields. Drawing and measuring use
 * separate generators, so asking for a preferred size does not disturb the result kept for
 * drawing. While enabled, the label is registered in FontUpdateTracker under its current font, and
 * FontTextureChanged is called from there when the glyph texture is rebuilt.
 */
namespace Engine.UI;

/// <summary>
/// A text label: the text (with markup when <see cref="supportRichText"/> is on) laid out in the rectangle by a
/// <see cref="TextGenerator"/> with the label's font, size, style, alignment, overflow and line spacing, and drawn from
/// the font's glyph texture at the canvas's scale. As a layout element it reports the text's preferred size.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    [SerializeField] private Font? m_Font;
    [SerializeField] private int m_FontSize = 14;
    [SerializeField] private FontStyle m_FontStyle = FontStyle.Normal;
    [SerializeField] private bool m_BestFit;
    [SerializeField] private int m_MinSize = 10;
    [SerializeField] private int m_MaxSize = 40;
    [SerializeField] private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [SerializeField] private bool m_AlignByGeometry;
    [SerializeField] private bool m_RichText = true;
    [SerializeField] private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private float m_LineSpacing = 1f;
    [SerializeField] protected string m_Text = "";

    [NonSerialized] private TextGenerator? _generator;
    [NonSerialized] private TextGenerator? _layoutGenerator;
    /// <summary>
    /// Scratch buffer refilled for each quad; AddUIVertexQuad copies the four structs, so reusing
    /// it does not alter quads already added.
    /// </summary>
    [NonSerialized] private readonly UIVertex[] _quad = new UIVertex[4];

    public TextGenerator cachedTextGenerator => _generator ??= new TextGenerator(m_Text.Length);
    public TextGenerator cachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    public Font? font
    {
        get => m_Font;
        set
        {
            if (ReferenceEquals(m_Font, value)) return;
            // Untrack finds the set through the label's current font, so it has to run before
            // m_Font changes; afterwards the label would stay in the old font's set.
            if (isActiveAndEnabled) FontUpdateTracker.Untrack(this);
            m_Font = value;
            if (isActiveAndEnabled) FontUpdateTracker.Track(this);
            SetAllDirty();
        }
    }

    public virtual string text
    {
        get => m_Text;
        set
        {
            // Null and empty are treated alike and stored as an empty string, so this setter never
            // leaves m_Text null.
            if (string.IsNullOrEmpty(value))
            {
                if (string.IsNullOrEmpty(m_Text)) return;
                m_Text = "";
                SetVerticesDirty();
            }
            else if (m_Text != value)
            {
                m_Text = value;
                SetVerticesDirty();
                SetLayoutDirty();
            }
        }
    }

    public int fontSize { get => m_FontSize; set => Set(ref m_FontSize, value); }
    public FontStyle fontStyle { get => m_FontStyle; set => Set(ref m_FontStyle, value); }
    public bool resizeTextForBestFit { get => m_BestFit; set => Set(ref m_BestFit, value); }
    public int resizeTextMinSize { get => m_MinSize; set => Set(ref m_MinSize, value); }
    public int resizeTextMaxSize { get => m_MaxSize; set => Set(ref m_MaxSize, value); }
    public TextAnchor alignment { get => m_Alignment; set => Set(ref m_Alignment, value); }
    public bool alignByGeometry { get => m_AlignByGeometry; set => Set(ref m_AlignByGeometry, value); }
    public bool supportRichText { get => m_RichText; set => Set(ref m_RichText, value); }
    public HorizontalWrapMode horizontalOverflow { get => m_HorizontalOverflow; set => Set(ref m_HorizontalOverflow, value); }
    public VerticalWrapMode verticalOverflow { get => m_VerticalOverflow; set => Set(ref m_VerticalOverflow, value); }
    public float lineSpacing { get => m_LineSpacing; set => Set(ref m_LineSpacing, value); }

    /// <summary>Screen pixels per layout unit: the canvas's scale factor (1 outside a canvas).</summary>
    public float pixelsPerUnit => canvas?.scaleFactor ?? 1f;

    /// <summary>
    /// Without a usable font face this falls back to the material's texture, then to plain white.
    /// </summary>
    public override Texture mainTexture => FontFace.Of(m_Font)?.Texture ?? material.mainTexture ?? Texture2D.whiteTexture;

    /// <summary>
    /// Shared by the setters whose value affects both the mesh and the preferred size; an equal
    /// value returns early and causes no new layout.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>The pivot that matches an alignment: upper left is (0, 1), lower right (1, 0).</summary>
    public static Vector2 GetTextAnchorPivot(TextAnchor anchor) =>
        new((int)anchor % 3 * 0.5f, 1f - (int)anchor / 3 * 0.5f);

    /// <summary>
    /// The extents are in layout units. The canvas scale goes along as scaleFactor, so the
    /// generator's results are in pixels and callers here divide them by pixelsPerUnit.
    /// </summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        generationExtents = extents,
        font = m_Font,
        fontSize = m_FontSize,
        resizeTextMinSize = m_MinSize,
        resizeTextMaxSize = m_MaxSize,
        textAnchor = m_Alignment,
        alignByGeometry = m_AlignByGeometry,
        scaleFactor = pixelsPerUnit,
        color = color,
        pivot = rectTransform.pivot,
        richText = m_RichText,
        lineSpacing = m_LineSpacing,
        fontStyle = m_FontStyle,
        resizeTextForBestFit = m_BestFit,
        updateBounds = false,
        horizontalOverflow = m_HorizontalOverflow,
        verticalOverflow = m_VerticalOverflow,
    };

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        // Cleared before the font check, so a label without a font ends up with an empty mesh
        // instead of old vertices.
        toFill.Clear();
        if (m_Font is null || !m_Font) return;
        var gen = cachedTextGenerator;
        gen.PopulateWithErrors(m_Text, GetGenerationSettings(rectTransform.rect.size), gameObject);
        var verts = gen.verts;
        float unitsPerPixel = 1f / pixelsPerUnit;
        // Four vertices make one quad; the bound i + 3 skips an incomplete group at the end.
        for (int i = 0; i + 3 < verts.Count; i += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                // This is a struct copy, so the generator's own vertices stay in pixels. At a
                // scale of 2, a position of 30 becomes 15.
                var v = verts[i + k];
                v.position *= unitsPerPixel;
                _quad[k] = v;
            }
            toFill.AddUIVertexQuad(_quad);
        }
    }

    internal void FontTextureChanged()
    {
        if (!IsActive()) return;
        // The text and settings may be unchanged, yet the old vertices hold outdated texture
        // coordinates, so the cached result must be dropped before the mesh is rebuilt.
        cachedTextGenerator.Invalidate();
        SetAllDirty();
    }

    /// <summary>
    /// The scale enters both the generation settings and the division in OnPopulateMesh, so the
    /// vertices must be made again.
    /// </summary>
    internal override void OnCanvasScaleChanged() => SetVerticesDirty();

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0f;
    public virtual float minHeight => 0f;
    public virtual float flexibleWidth => -1f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;

    public virtual float preferredWidth =>
        cachedTextGeneratorForLayout.GetPreferredWidth(m_Text, GetGenerationSettings(Vector2.zero)) / pixelsPerUnit;

    /// <summary>
    /// Wrapped text grows taller as it gets narrower, so the height is measured at the label's
    /// present width; that width has to be settled before this value is read.
    /// </summary>
    public virtual float preferredHeight =>
        cachedTextGeneratorForLayout.GetPreferredHeight(m_Text, GetGenerationSettings(new Vector2(GetPixelAdjustedRect().size.x, 0f))) / pixelsPerUnit;

    protected override void OnEnable()
    {
        base.OnEnable();
        // A disabled label is not tracked and misses texture rebuilds, so anything generated
        // earlier may hold outdated texture coordinates.
        cachedTextGenerator.Invalidate();
        FontUpdateTracker.Track(this);
    }

    protected override void OnDisable()
    {
        FontUpdateTracker.Untrack(this);
        base.OnDisable();
    }
}
