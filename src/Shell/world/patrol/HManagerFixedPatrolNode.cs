using Engine;

namespace Qx.DollyCart;

/// <summary>A marker of a scene route; the marker object's own local position is its point.</summary>
public abstract class HManagerFixedPatrolNode : GameBehaviour
{
    public bool isFocus;
    public string aniName = "";
    public Vector3 idlePoint;
    public Vector3 fallPoint;
    public bool rotateAnimation = true;
    public bool teleportation;
    public string effectName = "";
}

/// <summary>A station of a scene route: the manager idles here once per round.</summary>
public sealed class HManagerFixedPatrolIdle : HManagerFixedPatrolNode { }

/// <summary>A way point of a scene route: the manager walks here.</summary>
public sealed class HManagerFixedPatrolWalk : HManagerFixedPatrolNode { }
