using Engine.UI;

namespace Engine;

/// <summary>
/// One graphic in drawing order with what the branch above it applies: canvas-group alpha and mask clipping. A mask
/// that hides its own graphic leaves it undrawn, but it still catches rays.
/// </summary>
internal readonly record struct DrawItem(Graphic Graphic, float Alpha, bool Clipped, Rect Clip, bool Drawn);

/// <summary>A canvas that draws on its own (a root, or a nested canvas overriding the sorting) and its graphics in order.</summary>
internal sealed class SortingCanvas
{
    public SortingCanvas(Canvas canvas) => Canvas = canvas;

    public Canvas Canvas { get; }
    /// <summary>The walk that last filled this one.</summary>
    public int Generation;
    /// <summary>Place in the drawing order of all sorting canvases (higher draws later, on top).</summary>
    public int Order;
    /// <summary>From world space to screen pixels (origin bottom-left).</summary>
    public Matrix4x4 WorldToScreen;
    public readonly List<DrawItem> Items = new();
}

/// <summary>
/// Walks the canvases in drawing order: sorting canvases by sorting order, then by place in the hierarchy; inside each,
/// active graphics depth-first in hierarchy order. Along the way it multiplies canvas-group alphas and intersects the
/// clip rectangles of masks, and numbers each graphic's depth. The result is kept until the next walk, for drawing and
/// for ray casting.
/// </summary>
internal static class CanvasTraversal
{
    private static readonly List<SortingCanvas> Sorted = new();
    private static readonly List<Canvas> Roots = new(), Gone = new();
    private static readonly Dictionary<Canvas, SortingCanvas> Walks = new();
    private static int generation;

    public static IReadOnlyList<SortingCanvas> Canvases => Sorted;

    /// <summary>The walk of the sorting canvas <paramref name="c"/> draws into, or null when it was not walked.</summary>
    public static SortingCanvas? Find(Canvas c)
    {
        foreach (var s in Sorted)
            if (s.Canvas == c) return s;
        return null;
    }

    public static void Refresh(IReadOnlyList<Canvas> enabled)
    {
        // The walks and lists are kept from frame to frame: a frame whose canvases are those of the last one makes
        // nothing new.
        Sorted.Clear();
        Roots.Clear();
        for (int i = 0; i < enabled.Count; i++)
            if (enabled[i] is var c && c && c.gameObject.activeInHierarchy && c.SortingCanvas == c) Roots.Add(c);
        Roots.Sort(static (a, b) =>
        {
            int o = a.sortingOrder.CompareTo(b.sortingOrder);
            return o != 0 ? o : CompareHierarchy(a.transform, b.transform);
        });
        generation++;
        foreach (var c in Roots)
        {
            if (!Walks.TryGetValue(c, out var sc)) Walks[c] = sc = new SortingCanvas(c);
            sc.Items.Clear();
            sc.Generation = generation;
            sc.WorldToScreen = WorldToScreen(c.rootCanvas);
            sc.Order = Sorted.Count;
            int depth = 0;
            Walk(sc, c.transform, InheritedAlpha(c.transform), false, default, ref depth);
            Sorted.Add(sc);
        }
        if (Walks.Count == Sorted.Count) return;
        Gone.Clear();
        foreach (var (canvas, sc) in Walks)
            if (sc.Generation != generation) Gone.Add(canvas);
        foreach (var canvas in Gone) Walks.Remove(canvas);
    }

    /// <summary>The mapping from world space to screen pixels for everything below <paramref name="root"/>.</summary>
    public static Matrix4x4 WorldToScreen(Canvas root)
    {
        float s = root.scaleFactor;
        var canvasToScreen = Matrix4x4.TRS(new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f), Quaternion.identity, new Vector3(s, s, 1f));
        return canvasToScreen * root.transform.worldToLocalMatrix;
    }

    /// <summary>The screen-space bounding box of a rectangle.</summary>
    public static Rect ScreenRect(RectTransform rt, in Matrix4x4 worldToScreen) => ScreenRect(rt, rt.rect, worldToScreen);

    /// <summary>The screen-space bounding box of a rectangle <paramref name="r"/> in the local space of <paramref name="rt"/>.</summary>
    public static Rect ScreenRect(Transform rt, Rect r, in Matrix4x4 worldToScreen)
    {
        var m = worldToScreen * rt.localToWorldMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = m.MultiplyPoint3x4(new Vector3(i < 2 ? r.xMin : r.xMax, i % 2 == 0 ? r.yMin : r.yMax, 0f));
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y); x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    private static void Walk(SortingCanvas sc, Transform t, float alpha, bool clipped, Rect clip, ref int depth)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        Graphic? graphic = null;
        IClipper? clipper = null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c when c != sc.Canvas && c.enabled && c.overrideSorting:
                    return;
                case CanvasGroup g when g.enabled:
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    break;
                case Graphic gr when gr.isActiveAndEnabled && graphic is null:
                    graphic = gr;
                    break;
                case IClipper m when ((Behaviour)comps[i]).isActiveAndEnabled:
                    clipper = m;
                    break;
            }
        }
        if (graphic is not null)
        {
            graphic.depth = depth++;
            bool clips = clipped && graphic is not MaskableGraphic { maskable: false };
            sc.Items.Add(new DrawItem(graphic, alpha, clips, clip, clipper is null || clipper.DrawsOwnGraphic));
        }
        if (clipper is not null)
        {
            var own = ScreenRect(t, clipper.LocalClip, sc.WorldToScreen);
            clip = clipped ? Intersect(clip, own) : own;
            clipped = true;
        }
        foreach (var child in t.ChildList) Walk(sc, child, alpha, clipped, clip, ref depth);
    }

    /// <summary>The overlap of two rectangles (empty, at the nearer corner, when they do not overlap).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Max(x0, MathF.Min(a.xMax, b.xMax)), y1 = MathF.Max(y0, MathF.Min(a.yMax, b.yMax));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>The alpha the canvas groups above a nested canvas apply to it.</summary>
    private static float InheritedAlpha(Transform t)
    {
        float alpha = 1f;
        for (var p = t.parent; p is not null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            alpha *= g.alpha;
            if (g.ignoreParentGroups) break;
        }
        return alpha;
    }

    /// <summary>Hierarchy order: the sibling indices from the root down compared in turn, an ancestor before its descendants.</summary>
    private static int CompareHierarchy(Transform a, Transform b)
    {
        int da = Depth(a), db = Depth(b);
        Transform x = a, y = b;
        for (int d = da; d > db; d--) x = x.parent!;
        for (int d = db; d > da; d--) y = y.parent!;
        if (x == y) return da.CompareTo(db);
        while (x.parent != y.parent)
        {
            x = x.parent!;
            y = y.parent!;
        }
        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (var p = t.parent; p is not null; p = p.parent) depth++;
        return depth;
    }
}
