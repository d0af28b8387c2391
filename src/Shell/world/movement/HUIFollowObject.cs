using Engine;

namespace Qx.DollyCart;

/// <summary>Keeps an interface element on a scene object: each frame it takes the followed object's world position.</summary>
public sealed class HUIFollowObject : GameBehaviour
{
    public GameObject? followObject;
    public bool isFollow;

    protected override void Update()
    {
        if (isFollow && followObject != null) transform.position = followObject.transform.position;
    }
}
