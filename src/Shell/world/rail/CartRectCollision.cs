using Engine;

namespace Qx.DollyCart;

/// <summary>
/// A cart's footprint on the ground plane and its two probes ahead of it. Points (world space): 0 rear left, 1 front
/// left, 2 front right, 3 rear right, 4 left probe, 5 right probe. A cart whose probe lies inside another's rectangle
/// (edges included) waits for it, unless that one already waits for this one: of two carts that block each other
/// the first to look waits and the other drives on.
/// </summary>
public sealed class CartRectCollision : GameBehaviour
{
    public static readonly List<CartRectCollision> _list = new();

    public Vector3[] rectAndPoints = [];
    public CartRectCollision? willCrasher;
    public float _rectAndPointsWidth;
    public float _rectAndPointsLong;
    public GameObject? _go;
    public GameObject? _boundGo;
    public float _addWidth;
    public float _addLong;
    public float _frontDis;

    protected override void Awake() => _list.Add(this);

    protected override void OnDestroy() => _list.Remove(this);

    public void InitRectAndPointsByGO(GameObject go, GameObject boundGo, float addWidth, float addLong, float frontDis)
    {
        _go = go;
        _boundGo = boundGo;
        _addWidth = addWidth;
        _addLong = addLong;
        _frontDis = frontDis;
        FixtRectAndPoints();
    }

    /// <summary>Width and length from the model's box collider (its own size, without scale), plus the extra width.</summary>
    public void FixtRectAndPoints()
    {
        var box = _boundGo != null ? _boundGo.GetComponent<BoxCollider>() ?? _boundGo.GetComponentInChildren<BoxCollider>() : null;
        if (box == null) return;
        _rectAndPointsWidth = box.size.x + _addWidth;
        _rectAndPointsLong = box.size.z;
    }

    public void InitRectAndPoints(float rectWidth, float rectLong)
    {
        _rectAndPointsWidth = rectWidth;
        _rectAndPointsLong = rectLong;
    }

    public void UpdateRectAndPoints()
    {
        if (_go == null) return;
        var t = _go.transform;
        Vector3 p = t.position, f = t.forward, r = t.right;
        float w = _rectAndPointsWidth, l = _rectAndPointsLong;
        var rear = p - f * (l / 2f);
        var p0 = rear - r * (w / 2f);
        var p3 = rear + r * (w / 2f);
        if (rectAndPoints.Length != 6) rectAndPoints = new Vector3[6];
        rectAndPoints[0] = p0;
        rectAndPoints[1] = p0 + f * (l + _addLong);
        rectAndPoints[2] = p3 + f * (l + _addLong);
        rectAndPoints[3] = p3;
        rectAndPoints[4] = p0 + f * (l + _frontDis);
        rectAndPoints[5] = p3 + f * (l + _frontDis);
    }

    public bool IsWillCrash()
    {
        if (rectAndPoints.Length == 0) return false;
        foreach (var c in _list)
        {
            if (ReferenceEquals(c, this) || c.rectAndPoints.Length == 0) continue;
            if (ReferenceEquals(willCrasher, c) && ReferenceEquals(c.willCrasher, this)) return false;
            if (!IsPointInRect(rectAndPoints[4], c) && !IsPointInRect(rectAndPoints[5], c)) continue;
            if (ReferenceEquals(c.willCrasher, this)) return false;
            willCrasher = c;
            return true;
        }
        willCrasher = null;
        return false;
    }

    private static float GetCross(Vector3 a, Vector3 b, Vector3 p) => (b.x - a.x) * (p.z - a.z) - (p.x - a.x) * (b.z - a.z);

    private static bool IsPointInRect(Vector3 p, CartRectCollision c)
    {
        var q = c.rectAndPoints;
        return GetCross(q[0], q[1], p) * GetCross(q[2], q[3], p) >= 0f && GetCross(q[1], q[2], p) * GetCross(q[3], q[0], p) >= 0f;
    }
}
