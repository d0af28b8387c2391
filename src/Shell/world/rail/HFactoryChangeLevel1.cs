using Engine;

namespace Qx.DollyCart;

/// <summary>A part moved by the first factory level: the transform and the offset added to its local position.</summary>
[Serializable]
public struct HDisplacement
{
    public Transform? obj;
    public Vector3 offset;
}

/// <summary>
/// What the factory's first level changes in the scene: objects shown, objects hidden and parts moved. The offsets
/// are added once: asking for level 1 again changes nothing more.
/// </summary>
public sealed class HFactoryChangeLevel1 : GameBehaviour
{
    public GameObject?[] showObjects = [];
    public GameObject?[] hiddenObjects = [];
    public HDisplacement[] displacement = [];
    private bool _moved;

    public void SetFactoryLevel(int level)
    {
        if (level != 1) return;
        foreach (var go in showObjects)
            if (go != null) go.SetActive(true);
        foreach (var go in hiddenObjects)
            if (go != null) go.SetActive(false);
        if (_moved) return;
        _moved = true;
        foreach (var d in displacement)
            if (d.obj != null) d.obj.localPosition += d.offset;
    }
}
