using Engine.EventSystems;

namespace Engine;

/// <summary>
/// The placement of a UI element: a rectangle positioned relative to its parent's rectangle by two anchors (fractions
/// of the parent's size), a pivot (the fraction of its own size its position refers to), an anchored position and a
/// size delta. The anchored position is the stored value; the local position follows from it and from the parent's
/// rectangle, and is kept up to date when the parent's rectangle changes. Setting the local or world position instead
/// moves the anchored position with it.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    [SerializeField] private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_AnchoredPosition;
    [SerializeField] private Vector2 m_SizeDelta = new(100f, 100f);
    [SerializeField] private Vector2 m_Pivot = new(0.5f, 0.5f);

    /// <summary>The local x and y this transform last wrote or accepted, to tell its own writes from the caller's.</summary>
    [NonSerialized] private Vector2 _knownLocal;
    [NonSerialized] private bool _applying;
    [NonSerialized] private Rect _lastRect;
    [NonSerialized] private Transform? _lastParent;
    [NonSerialized] private bool _tracking;

    public Vector2 anchorMin { get => m_AnchorMin; set { if (m_AnchorMin.Equals(value)) return; m_AnchorMin = value; Apply(); } }
    public Vector2 anchorMax { get => m_AnchorMax; set { if (m_AnchorMax.Equals(value)) return; m_AnchorMax = value; Apply(); } }
    public Vector2 anchoredPosition { get => m_AnchoredPosition; set { if (m_AnchoredPosition.Equals(value)) return; m_AnchoredPosition = value; Apply(); } }
    public Vector2 sizeDelta { get => m_SizeDelta; set { if (m_SizeDelta.Equals(value)) return; m_SizeDelta = value; Apply(); } }
    public Vector2 pivot { get => m_Pivot; set { if (m_Pivot.Equals(value)) return; m_Pivot = value; Apply(); } }

    public Vector3 anchoredPosition3D
    {
        get => new(m_AnchoredPosition.x, m_AnchoredPosition.y, localPosition.z);
        set
        {
            m_AnchoredPosition = new Vector2(value.x, value.y);
            var lp = localPosition;
            if (lp.z != value.z) SetLocalDirect(new Vector3(lp.x, lp.y, value.z));
            Apply();
        }
    }

    /// <summary>The lower left corner relative to the lower left anchor.</summary>
    public Vector2 offsetMin
    {
        get => m_AnchoredPosition - Vector2.Scale(m_SizeDelta, m_Pivot);
        set
        {
            Vector2 d = value - offsetMin;
            m_SizeDelta -= d;
            m_AnchoredPosition += Vector2.Scale(d, Vector2.one - m_Pivot);
            Apply();
        }
    }

    /// <summary>The upper right corner relative to the upper right anchor.</summary>
    public Vector2 offsetMax
    {
        get => m_AnchoredPosition + Vector2.Scale(m_SizeDelta, Vector2.one - m_Pivot);
        set
        {
            Vector2 d = value - offsetMax;
            m_SizeDelta += d;
            m_AnchoredPosition += Vector2.Scale(d, m_Pivot);
            Apply();
        }
    }

    /// <summary>The rectangle in this transform's own space: its lower left corner is at minus pivot times size.</summary>
    public Rect rect
    {
        get
        {
            Vector2 size = ParentSize() * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;
            return new Rect(-m_Pivot.x * size.x, -m_Pivot.y * size.y, size.x, size.y);
        }
    }

    private Vector2 ParentSize() => parent is RectTransform p ? p.rect.size : Vector2.zero;

    /// <summary>Sets anchors, pivot, position and size in one step, as layout does.</summary>
    internal void SetPlacement(Vector2 aMin, Vector2 aMax, Vector2 anchored, Vector2 size)
    {
        m_AnchorMin = aMin;
        m_AnchorMax = aMax;
        m_AnchoredPosition = anchored;
        m_SizeDelta = size;
        Apply();
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var sd = m_SizeDelta;
        sd[i] = size - ParentSize()[i] * (m_AnchorMax[i] - m_AnchorMin[i]);
        sizeDelta = sd;
    }

    /// <summary>Anchors the element to one edge of its parent, <paramref name="inset"/> away from it, with a fixed size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        var aMin = m_AnchorMin; aMin[axis] = anchor;
        var aMax = m_AnchorMax; aMax[axis] = anchor;
        var sd = m_SizeDelta; sd[axis] = size;
        var ap = m_AnchoredPosition;
        ap[axis] = end ? -inset - size * (1f - m_Pivot[axis]) : inset + size * m_Pivot[axis];
        SetPlacement(aMin, aMax, ap, sd);
    }

    /// <summary>The four corners in local space: lower left, upper left, upper right, lower right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) { Debug.LogError("Calling GetLocalCorners with an array that is null or has less than 4 elements."); return; }
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>The four corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) { Debug.LogError("Calling GetWorldCorners with an array that is null or has less than 4 elements."); return; }
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = m.MultiplyPoint3x4(corners[i]);
    }

    public void ForceUpdateRectTransforms() => Apply();

    /// <summary>The point of the parent's rectangle that the anchored position is measured from.</summary>
    private Vector2 AnchorReference()
    {
        if (parent is not RectTransform p) return Vector2.zero;
        var pr = p.rect;
        Vector2 f = m_AnchorMin + Vector2.Scale(m_AnchorMax - m_AnchorMin, m_Pivot);
        return pr.min + Vector2.Scale(pr.size, f);
    }

    /// <summary>Brings the local position in line with the anchored position and tells whoever depends on the rectangle.</summary>
    private void Apply()
    {
        Vector2 xy = AnchorReference() + m_AnchoredPosition;
        var lp = localPosition;
        if (lp.x != xy.x || lp.y != xy.y) SetLocalDirect(new Vector3(xy.x, xy.y, lp.z));
        _knownLocal = xy;
        _lastParent = parent;
        var r = rect;
        if (!r.Equals(_lastRect))
        {
            bool sizeChanged = r.width != _lastRect.width || r.height != _lastRect.height;
            _lastRect = r;
            if (sizeChanged) NotifyDimensionsChanged();
            foreach (var child in ChildList)
                if (child is RectTransform rt) rt.Apply();
        }
    }

    private void SetLocalDirect(Vector3 p)
    {
        _applying = true;
        try { localPosition = p; }
        finally { _applying = false; }
    }

    private void NotifyDimensionsChanged()
    {
        if (!IsBound) return;
        var comps = gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UIBehaviour ui && ui.Awoken && !ui.IsDestroyed) ui.NotifyDimensionsChange();
        }
    }

    private protected override void OnTransformChanged()
    {
        if (_applying || !IsBound) return;
        var lp = localPosition;
        if (!_tracking)
        {
            // First call: this transform has just replaced the plain one and takes over its placement.
            _tracking = true;
            _lastParent = parent;
            _lastRect = rect;
        }
        if (lp.x == _knownLocal.x && lp.y == _knownLocal.y) return;
        // Someone placed the transform directly: the anchored position follows.
        _knownLocal = new Vector2(lp.x, lp.y);
        m_AnchoredPosition = _knownLocal - AnchorReference();
    }

    private protected override void OnHierarchyChanged()
    {
        if (!IsBound) return;
        var oldParent = _lastParent;
        var newParent = parent;
        Apply();
        if (oldParent == newParent) { NotifyChildrenChanged(this); return; }
        _lastParent = newParent;
        if (oldParent is not null && oldParent) NotifyChildrenChanged(oldParent);
        if (newParent is not null) NotifyChildrenChanged(newParent);
        NotifyParentChanged(this);
    }

    private static void NotifyChildrenChanged(Transform t)
    {
        var comps = t.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIBehaviour ui && ui.Awoken && !ui.IsDestroyed) ui.NotifyChildrenChanged();
    }

    /// <summary>Tells the moved subtree that its parent chain changed (canvas, groups and masks may differ now).</summary>
    private static void NotifyParentChanged(Transform t)
    {
        var comps = t.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIBehaviour ui && ui.Awoken && !ui.IsDestroyed) ui.NotifyParentChanged();
        foreach (var child in t.ChildList) NotifyParentChanged(child);
    }
}
