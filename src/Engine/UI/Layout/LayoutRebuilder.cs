namespace Engine.UI;

/// <summary>
/// Runs layout. A change marks the topmost rectangle of the chain of layout groups above it; before the UI is used,
/// each marked root is laid out: sizes are computed bottom-up and rectangles set top-down, first horizontally and
/// then vertically (so heights can depend on widths, as wrapped text does).
/// </summary>
public static class LayoutRebuilder
{
    private static readonly List<RectTransform> Queue = new();
    private static readonly List<RectTransform> Later = new();

    /// <summary>True while a layout pass runs; changes made by it are laid out in the next pass.</summary>
    public static bool IsRebuilding { get; private set; }

    internal static void Reset()
    {
        Queue.Clear();
        Later.Clear();
        IsRebuilding = false;
    }

    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect is null || !rect || rect.gameObject.IsTemplate) return;
        var root = rect;
        for (var parent = rect.parent as RectTransform; parent is not null && HasLayoutGroup(parent); parent = parent.parent as RectTransform)
            root = parent;
        if (root == rect && !HasController(root)) return;
        var into = IsRebuilding ? Later : Queue;
        if (!into.Contains(root)) into.Add(root);
    }

    /// <summary>Lays out <paramref name="layoutRoot"/> and everything below it at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        bool was = IsRebuilding;
        IsRebuilding = true;
        try { Rebuild(layoutRoot); }
        finally { IsRebuilding = was; }
    }

    internal static void RebuildQueued()
    {
        if (Later.Count > 0)
        {
            foreach (var r in Later)
                if (!Queue.Contains(r)) Queue.Add(r);
            Later.Clear();
        }
        if (Queue.Count == 0) return;
        var roots = Queue.ToArray();
        Queue.Clear();
        IsRebuilding = true;
        try
        {
            // Deeper roots first, so an outer layout sees the sizes of the inner ones.
            Array.Sort(roots, static (a, b) => Depth(b).CompareTo(Depth(a)));
            foreach (var root in roots)
                if (root && root.gameObject.activeInHierarchy) Rebuild(root);
        }
        finally { IsRebuilding = false; }
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }

    private static void Rebuild(RectTransform root)
    {
        Calculate(root, static e => e.CalculateLayoutInputHorizontal());
        Control(root, static c => c.SetLayoutHorizontal());
        Calculate(root, static e => e.CalculateLayoutInputVertical());
        Control(root, static c => c.SetLayoutVertical());
    }

    private static void Calculate(RectTransform rect, Action<ILayoutElement> action)
    {
        var elements = Active<ILayoutElement>(rect);
        if (elements.Count == 0 && Active<ILayoutGroup>(rect).Count == 0) return;
        foreach (var child in rect.ChildList.ToArray())
            if (child is RectTransform rt && child.gameObject.activeInHierarchy) Calculate(rt, action);
        foreach (var e in elements) action(e);
    }

    private static void Control(RectTransform rect, Action<ILayoutController> action)
    {
        var controllers = Active<ILayoutController>(rect);
        if (controllers.Count == 0) return;
        foreach (var c in controllers)
            if (c is ILayoutSelfController) action(c);
        foreach (var c in controllers)
            if (c is not ILayoutSelfController) action(c);
        foreach (var child in rect.ChildList.ToArray())
            if (child is RectTransform rt && child.gameObject.activeInHierarchy) Control(rt, action);
    }

    private static List<T> Active<T>(RectTransform rect) where T : class
    {
        var list = new List<T>();
        var comps = rect.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i].IsDestroyed && (comps[i] is not Behaviour b || b.isActiveAndEnabled)) list.Add(t);
        return list;
    }

    private static bool HasLayoutGroup(RectTransform rect) => Active<ILayoutGroup>(rect).Count > 0;

    private static bool HasController(RectTransform rect) => Active<ILayoutController>(rect).Count > 0;
}
