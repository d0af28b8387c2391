namespace Engine;

/// <summary>How a canvas is placed: over the whole screen, or over the screen as seen by a UI camera.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
}

/// <summary>
/// The root of a UI tree. A root canvas covers the screen: its rectangle is the screen size divided by the scale
/// factor and its transform scales it back up, so one canvas unit is <see cref="scaleFactor"/> screen pixels. Canvases
/// draw in order of <see cref="sortingOrder"/>, lower first; a canvas nested in another draws as part of it unless it
/// overrides the sorting.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed class Canvas : Behaviour
{
    [SerializeField] private RenderMode m_RenderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private int m_SortingOrder;
    [SerializeField] private bool m_OverrideSorting;
    [SerializeField] private float m_ScaleFactor = 1f;
    [SerializeField] private float m_ReferencePixelsPerUnit = 100f;
    [SerializeField] private float m_PlaneDistance = 100f;
    [SerializeField] private Camera? m_Camera;

    public delegate void WillRenderCanvases();

    /// <summary>Raised before the canvases are laid out and their meshes rebuilt, once per frame.</summary>
    public static event WillRenderCanvases? willRenderCanvases;

    public RenderMode renderMode { get => m_RenderMode; set => m_RenderMode = value; }

    public int sortingOrder { get => m_SortingOrder; set => m_SortingOrder = value; }

    /// <summary>A nested canvas with this set sorts by its own order instead of drawing inside its parent.</summary>
    public bool overrideSorting { get => m_OverrideSorting; set => m_OverrideSorting = value; }

    /// <summary>Screen pixels per canvas unit; a nested canvas uses its root's.</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? m_ScaleFactor : rootCanvas.scaleFactor;
        set
        {
            if (!isRootCanvas) return;
            m_ScaleFactor = Math.Max(0.0001f, value);
        }
    }

    public float referencePixelsPerUnit { get => m_ReferencePixelsPerUnit; set => m_ReferencePixelsPerUnit = value; }

    /// <summary>How far in front of the UI camera the canvas sits, in world units.</summary>
    public float planeDistance { get => m_PlaneDistance; set => m_PlaneDistance = value; }

    /// <summary>The UI camera of a <see cref="RenderMode.ScreenSpaceCamera"/> canvas; without one it behaves as an overlay.</summary>
    public Camera? worldCamera { get => m_Camera; set => m_Camera = value; }

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool isRootCanvas => FindParentCanvas() is null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = FindParentCanvas(); p is not null; p = p.FindParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>The canvas this one draws into (itself when it is a root or overrides the sorting).</summary>
    internal Canvas SortingCanvas
    {
        get
        {
            var c = this;
            while (!c.m_OverrideSorting && c.FindParentCanvas() is { } p) c = p;
            return c;
        }
    }

    /// <summary>The screen area the canvas covers, in pixels.</summary>
    public Rect pixelRect => new(0f, 0f, Screen.width, Screen.height);

    /// <summary>The camera that sees this canvas for pointer events; null for an overlay.</summary>
    internal Camera? EventCamera
    {
        get
        {
            var root = rootCanvas;
            return root.m_RenderMode == RenderMode.ScreenSpaceCamera && root.m_Camera is { } cam && cam ? cam : null;
        }
    }

    private Canvas? FindParentCanvas()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && c.enabled && !c.IsDestroyed) return c;
        }
        return null;
    }

    /// <summary>Lays out and rebuilds every canvas now instead of before the next drawing.</summary>
    public static void ForceUpdateCanvases() => CanvasUpdateRegistry.PerformUpdate();

    internal static void RaiseWillRender() => willRenderCanvases?.Invoke();

    internal override void DeliverEnable()
    {
        base.DeliverEnable();
        CanvasUpdateRegistry.AddCanvas(this);
    }

    internal override void DeliverDisable()
    {
        base.DeliverDisable();
        CanvasUpdateRegistry.RemoveCanvas(this);
    }
}
