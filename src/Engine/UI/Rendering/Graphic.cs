using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Base of everything the UI draws. A graphic builds its mesh in <see cref="OnPopulateMesh"/> (a quad over its
/// rectangle by default), hands it to the mesh modifiers on its object, and keeps the result until something marks
/// it dirty again; the canvas rebuilds dirty graphics before it is drawn. Its colour is baked into the vertices; the
/// tint of its <see cref="CanvasRenderer"/> (what transitions animate) and the alpha of the canvas groups above it
/// are applied when it is drawn.
/// </summary>
[RequireComponent(typeof(RectTransform), typeof(CanvasRenderer))]
public abstract class Graphic : UIBehaviour
{
    private static Material? _defaultMaterial;
    [ThreadStatic] private static VertexHelper? _sharedHelper;

    [SerializeField] protected Material? m_Material;
    [SerializeField] private Color m_Color = Color.white;
    [SerializeField] private bool m_RaycastTarget = true;
    [SerializeField] private Vector4 m_RaycastPadding;

    [NonSerialized] internal bool RebuildQueued;
    [NonSerialized] private bool _verticesDirty = true;
    [NonSerialized] private ColorFade? _fade;

    /// <summary>The mesh as last built, in local space.</summary>
    [NonSerialized] internal readonly List<UIVertex> MeshVertices = new();
    [NonSerialized] internal readonly List<int> MeshIndices = new();
    /// <summary>Grows with every rebuilt mesh.</summary>
    [NonSerialized] internal int MeshVersion;
    /// <summary>Screen-space copy of the mesh kept by the draw list between frames.</summary>
    [NonSerialized] internal DrawCache? Cache;

    /// <summary>The shared material UI graphics draw with when they have none of their own.</summary>
    public static Material defaultGraphicMaterial => _defaultMaterial ??= new Material(Shader.Find("UI/Default")) { name = "Default UI Material" };

    public virtual Color color
    {
        get => m_Color;
        set
        {
            if (m_Color.Equals(value)) return;
            m_Color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether pointer ray casts can hit this graphic.</summary>
    public virtual bool raycastTarget { get => m_RaycastTarget; set => m_RaycastTarget = value; }

    /// <summary>Shrinks (positive) or grows (negative) the area that catches rays: left, bottom, right, top.</summary>
    public Vector4 raycastPadding { get => m_RaycastPadding; set => m_RaycastPadding = value; }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The nearest enabled canvas above (or on) this graphic's object, or null.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
            {
                var comps = t.gameObject.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Canvas c && c.enabled && !c.IsDestroyed) return c;
            }
            return null;
        }
    }

    public CanvasRenderer canvasRenderer => GetComponent<CanvasRenderer>() ?? gameObject.AddComponent<CanvasRenderer>();

    /// <summary>Position of this graphic in the drawing order of its canvas; -1 when it was not drawn.</summary>
    public int depth { get; internal set; } = -1;

    public virtual Material defaultMaterial => defaultGraphicMaterial;

    public virtual Material material
    {
        get => m_Material ?? defaultMaterial;
        set
        {
            if (ReferenceEquals(m_Material, value)) return;
            m_Material = value;
            SetMaterialDirty();
        }
    }

    public virtual Material materialForRendering => material;

    /// <summary>The texture the mesh's first texture coordinates refer to.</summary>
    public virtual Texture mainTexture => Texture2D.whiteTexture;

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetLayoutDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    public virtual void SetVerticesDirty()
    {
        if (!IsActive()) return;
        _verticesDirty = true;
        CanvasUpdateRegistry.QueueGraphic(this);
    }

    /// <summary>The material is read when the graphic is drawn; marking it only makes sure the graphic is redrawn.</summary>
    public virtual void SetMaterialDirty()
    {
        if (!IsActive()) return;
        CanvasUpdateRegistry.QueueGraphic(this);
    }

    /// <summary>Builds the mesh now if it is dirty.</summary>
    internal void Rebuild()
    {
        if (!_verticesDirty) return;
        _verticesDirty = false;
        UpdateGeometry();
    }

    protected virtual void UpdateGeometry()
    {
        var vh = _sharedHelper ??= new VertexHelper();
        vh.Clear();
        var r = rectTransform.rect;
        if (r.width >= 0f && r.height >= 0f) OnPopulateMesh(vh);
        var comps = gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IMeshModifier m && !comps[i].IsDestroyed && comps[i] is not Behaviour { isActiveAndEnabled: false }) m.ModifyMesh(vh);
        MeshVertices.Clear();
        MeshVertices.AddRange(vh.Vertices);
        MeshIndices.Clear();
        MeshIndices.AddRange(vh.Indices);
        MeshVersion++;
        vh.Clear();
    }

    /// <summary>Fills the mesh: by default one quad over the rectangle in this graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = color;
        vh.Clear();
        vh.AddVert(new Vector3(r.xMin, r.yMin), c, new Vector4(0f, 0f, 0f, 0f));
        vh.AddVert(new Vector3(r.xMin, r.yMax), c, new Vector4(0f, 1f, 0f, 0f));
        vh.AddVert(new Vector3(r.xMax, r.yMax), c, new Vector4(1f, 1f, 0f, 0f));
        vh.AddVert(new Vector3(r.xMax, r.yMin), c, new Vector4(1f, 0f, 0f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>Told when the scale factor of the canvas above changed (text rebuilds its glyphs for the new size).</summary>
    internal virtual void OnCanvasScaleChanged() { }

    public Rect GetPixelAdjustedRect() => rectTransform.rect;

    public Vector2 PixelAdjustPoint(Vector2 point) => point;

    public virtual void SetNativeSize() { }

    /// <summary>
    /// Whether a ray at <paramref name="sp"/> may hit this graphic: every ray filter above it (canvas groups, masks,
    /// image alpha tests) must let it through. The walk stops above a canvas that sorts on its own.
    /// </summary>
    public virtual bool Raycast(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return false;
        bool ignoreParentGroups = false;
        for (var t = transform; t is not null;)
        {
            bool stop = false;
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var comp = comps[i];
                if (comp.IsDestroyed) continue;
                if (comp is Canvas { overrideSorting: true } cv && cv.enabled) stop = true;
                if (comp is not ICanvasRaycastFilter filter) continue;
                if (comp is CanvasGroup group)
                {
                    if (!group.enabled || ignoreParentGroups) continue;
                    if (group.ignoreParentGroups) ignoreParentGroups = true;
                }
                else if (comp is Behaviour { enabled: false }) continue;
                if (!filter.IsRaycastLocationValid(sp, eventCamera)) return false;
            }
            t = stop ? null : t.parent;
        }
        return true;
    }

    /// <summary>Fades the tint to <paramref name="targetColor"/> over <paramref name="duration"/> seconds.</summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
    {
        var cr = canvasRenderer;
        if (!useRGB && !useAlpha) return;
        var current = cr.GetColor();
        if (current.Equals(targetColor)) { _fade?.Stop(); return; }
        var target = new Color(useRGB ? targetColor.r : current.r, useRGB ? targetColor.g : current.g,
            useRGB ? targetColor.b : current.b, useAlpha ? targetColor.a : current.a);
        _fade ??= new ColorFade(this);
        _fade.Start(cr, current, target, duration, ignoreTimeScale);
    }

    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var c = canvasRenderer.GetColor();
        CrossFadeColor(new Color(c.r, c.g, c.b, alpha), duration, ignoreTimeScale, true, false);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        _fade?.Stop();
        if (transform.parent is RectTransform parent) LayoutRebuilder.MarkLayoutForRebuild(parent);
        depth = -1;
        base.OnDisable();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        if (!gameObject.activeInHierarchy) return;
        SetVerticesDirty();
        if (!LayoutRebuilder.IsRebuilding) SetLayoutDirty();
    }

    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        SetAllDirty();
    }
}
