/*
 * Local position, rotation and scale are the stored truth, and world values are worked out by
 * walking up the parents; only the local-to-world matrix is cached. A change to placement or
 * parent ends in Invalidate, which marks the whole subtree dirty, and the next matrix read
 * rebuilds what it needs. Each child's parent link and its entry in the parent's ChildList must
 * change together. SetParent is the checked way to do that for objects in use, while
 * SetParentForClone, AdoptRaw and TakeOver skip the checks and the world's bookkeeping and rely on
 * their callers.
 */
using System.Collections;

namespace Engine;

public enum Space { World, Self }

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to the parent, ordered children and
/// path lookup. World values are derived from the parent chain and cached until something above changes.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    private Vector3 _localPosition;
    /// <summary>
    /// The default of a quaternion is all zeros, which is no rotation at all, so identity is set
    /// explicitly; the scale below likewise must not start at zero.
    /// </summary>
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;
    private Transform? _parent;
    /// <summary>
    /// List order is sibling order, which Find, GetChild and the enumerator follow.
    /// </summary>
    internal readonly List<Transform> ChildList = new(0);
    private Matrix4x4 _localToWorld;
    private bool _worldDirty = true;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => ChildList.Count;

    public Transform GetChild(int index) =>
        index >= 0 && index < ChildList.Count ? ChildList[index] : throw new ArgumentOutOfRangeException(nameof(index), "Transform child out of bounds");

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; Invalidate(); } }
    /// <summary>
    /// Normalised on every write, so that repeated multiplication in Rotate does not let the length
    /// drift away from 1.
    /// </summary>
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Invalidate(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; Invalidate(); } }

    public Vector3 localEulerAngles { get => _localRotation.eulerAngles; set => localRotation = Quaternion.Euler(value); }
    public Vector3 eulerAngles { get => rotation.eulerAngles; set => rotation = Quaternion.Euler(value); }

    public Vector3 position
    {
        // With an unrotated parent at (10,0,0) of scale 2, local (1,0,0) reads as world (12,0,0);
        // the setter runs the same step backwards through the inverse matrix.
        get => _parent is null ? _localPosition : _parent.localToWorldMatrix.MultiplyPoint3x4(_localPosition);
        set => localPosition = _parent is null ? value : _parent.worldToLocalMatrix.MultiplyPoint3x4(value);
    }

    public Quaternion rotation
    {
        get => _parent is null ? _localRotation : _parent.rotation * _localRotation;
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    /// <summary>World scale, ignoring the skew that rotated non-uniform parents introduce.</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : Vector3.Scale(_parent.lossyScale, _localScale);

    /// <summary>
    /// Setting a direction replaces the whole rotation, so any earlier roll around that axis is
    /// lost.
    /// </summary>
    public Vector3 forward { get => rotation * Vector3.forward; set => rotation = Quaternion.LookRotation(value); }
    public Vector3 right { get => rotation * Vector3.right; set => rotation = Quaternion.FromToRotation(Vector3.right, value); }
    public Vector3 up { get => rotation * Vector3.up; set => rotation = Quaternion.FromToRotation(Vector3.up, value); }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // Reading a child's matrix also refreshes its ancestors, and Invalidate dirties all
            // descendants, so a clean transform never sits below a dirty one.
            if (_worldDirty)
            {
                var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
                _localToWorld = _parent is null ? local : _parent.localToWorldMatrix * local;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// Inverted on each read and not cached here, so keep the result when converting many points.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => localToWorldMatrix.inverse;

    /// <summary>Raised on this transform when its own or an ancestor's placement changes.</summary>
    internal int Version { get; private set; }

    /// <summary>
    /// Costs time in proportion to the subtree. Descendants are marked before this transform's own
    /// hook runs, so the hook never reads stale matrices below it.
    /// </summary>
    private void Invalidate()
    {
        Version++;
        _worldDirty = true;
        foreach (var c in ChildList) c.Invalidate();
        OnTransformChanged();
    }

    /// <summary>Hook for specialised transforms that derive layout from placement.</summary>
    private protected virtual void OnTransformChanged() { }
    private protected virtual void OnHierarchyChanged() { }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r) { _localPosition = p; _localRotation = Quaternion.Normalize(r); Invalidate(); }
    /// <summary>
    /// Both setters invalidate, so one call raises Version by two and runs the hook twice.
    /// </summary>
    public void SetPositionAndRotation(Vector3 p, Quaternion r) { rotation = r; position = p; }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Moves this transform under <paramref name="newParent"/> (last child), keeping its world placement when asked.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == _parent) return;
        // A cycle would make Invalidate and root run without end, so the move is refused and
        // nothing changes.
        if (newParent is not null && (newParent == this || newParent.IsChildOf(this)))
        {
            Debug.LogError($"SetParent: '{gameObject.name}' cannot become a child of its own descendant '{newParent.gameObject.name}'");
            return;
        }
        if (newParent is not null && newParent.gameObject.IsTemplate != gameObject.IsTemplate)
        {
            Debug.LogError($"SetParent: '{gameObject.name}' and '{newParent.gameObject.name}' do not belong to the same world (template and scene object)");
            return;
        }
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        // World values depend on the current parent chain, so they are captured before the link
        // changes.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        var old = _parent;
        old?.ChildList.Remove(this);
        _parent = newParent;
        newParent?.ChildList.Add(this);
        if (worldPositionStays)
        {
            _localRotation = newParent is null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
            _localPosition = newParent is null ? wp : newParent.worldToLocalMatrix.MultiplyPoint3x4(wp);
            var ps = newParent?.lossyScale ?? Vector3.one;
            // World scale 6 under a parent of scale 2 becomes local scale 3. Since lossyScale
            // ignores skew, the shape may still change under rotated, unevenly scaled parents.
            _localScale = new Vector3(Div(ws.x, ps.x), Div(ws.y, ps.y), Div(ws.z, ps.z));
        }
        Invalidate();
        if (!gameObject.IsTemplate) EngineHost.Current.World.OnReparented(gameObject, old);
        OnHierarchyChanged();
    }

    /// <summary>
    /// A parent axis of zero scale cannot be divided out; the world value is kept instead of
    /// becoming infinite or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Places a fresh copy under a parent without the world bookkeeping the caller does itself.</summary>
    internal void SetParentForClone(Transform newParent, bool worldPositionStays)
    {
        // The copy has no parent yet, so its local values serve as world values: (5,0,0) under a
        // plain parent at (2,0,0) becomes (3,0,0). Scale is left as it is. When worldPositionStays
        // is false, the same numbers simply become relative to the new parent.
        Vector3 wp = _localPosition;
        Quaternion wr = _localRotation;
        _parent = newParent;
        newParent.ChildList.Add(this);
        if (worldPositionStays)
        {
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
            _localPosition = newParent.worldToLocalMatrix.MultiplyPoint3x4(wp);
        }
        Invalidate();
        OnHierarchyChanged();
    }

    /// <summary>Copies placement and place in the hierarchy from the transform this one replaces.</summary>
    internal void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        // Takes the old transform's slot in the list, so the sibling order stays the same.
        if (_parent is not null) _parent.ChildList[_parent.ChildList.IndexOf(old)] = this;
        ChildList.AddRange(old.ChildList);
        foreach (var c in ChildList) c._parent = this;
        old.ChildList.Clear();
        old._parent = null;
        Invalidate();
    }

    /// <summary>Attaches a freshly cloned child without any world bookkeeping.</summary>
    internal void AdoptRaw(Transform child)
    {
        // Keeps the child's local values and does not remove it from an earlier parent's list, so
        // the child must have none.
        child._parent = this;
        ChildList.Add(child);
        child.Invalidate();
    }

    internal void CopyLocalFrom(Transform src)
    {
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        Invalidate();
    }

    public bool IsChildOf(Transform? other)
    {
        // Starts at this transform, so it counts as a child of itself; SetParent relies on that
        // when it looks for cycles.
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by a path of child names separated by "/".</summary>
    public Transform? Find(string path)
    {
        if (path is null) return null;
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "a//b" equals "a/b". The first child with a matching
            // name wins and the search does not go back to try a later namesake.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in current.ChildList)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public Transform? FindChild(string path) => Find(path);

    /// <summary>
    /// Roots have no parent list, so the world supplies their index; unbound or template roots
    /// report 0.
    /// </summary>
    public int GetSiblingIndex() => _parent?.ChildList.IndexOf(this) ?? (IsBound && !gameObject.IsTemplate ? EngineHost.Current.World.RootIndex(gameObject) : 0);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            if (!gameObject.IsTemplate) EngineHost.Current.World.SetRootIndex(gameObject, index);
            return;
        }
        var list = _parent.ChildList;
        list.Remove(this);
        // The count is taken after the removal: with three children, int.MaxValue clamps to 2,
        // which is the last place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent.OnHierarchyChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        // Iterates over a snapshot, because SetParent removes each child from ChildList.
        foreach (var c in ChildList.ToArray()) c.SetParent(null, true);
    }

    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(Vector3 p) => worldToLocalMatrix.MultiplyPoint3x4(p);
    /// <summary>
    /// Applies rotation only, whereas TransformVector also applies scale and TransformPoint adds
    /// position as well.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 TransformVector(Vector3 v) => localToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => worldToLocalMatrix.MultiplyVector(v);

    public void Translate(Vector3 t, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.World ? t : TransformDirection(t);
    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 euler, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(euler);
        // Multiplying on the right turns about the object's own axes, on the left about the
        // world's.
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }
    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = _localRotation * Quaternion.AngleAxis(angle, axis);
        else rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        // Half a turn around the origin about the up axis takes (1,0,0) to (-1,0,0); the next line
        // turns the object by the same amount.
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // Closer than about a millionth of a unit there is no usable direction, so the rotation
        // stays unchanged.
        if (dir.sqrMagnitude > 1E-12f) rotation = Quaternion.LookRotation(dir, worldUp);
    }

    /// <summary>
    /// Enumerates a copy of the direct children, so a loop body may reparent or reorder them.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => ChildList.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
