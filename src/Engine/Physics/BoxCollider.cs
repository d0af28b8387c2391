namespace Engine;

/// <summary>
/// A box that stands for an object's solid shape: <see cref="center"/> and <see cref="size"/> in the object's own
/// space (before its scale). Gameplay code reads it for footprints and overlaps; the engine runs no physics on it.
/// </summary>
public sealed class BoxCollider : Behaviour
{
    public Vector3 center;
    public Vector3 size = Vector3.one;
    public bool isTrigger;

    /// <summary>The world-space box around the collider's eight corners.</summary>
    public Bounds bounds
    {
        get
        {
            var half = size * 0.5f;
            var b = new Bounds(transform.TransformPoint(center - half), Vector3.zero);
            for (int i = 1; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -half.x : half.x, (i & 2) == 0 ? -half.y : half.y, (i & 4) == 0 ? -half.z : half.z);
                b.Encapsulate(transform.TransformPoint(center + corner));
            }
            return b;
        }
    }
}
