using Engine;

namespace Qx.DollyCart;

/// <summary>A forklift on the factory's rails: forward and back actions, and turns on the spot.</summary>
public sealed class HForkliftController : VehicleController
{
    protected override bool UpdatesActions => true;

    public void InitCarObject(GameObject mCarGo) => carGo = mCarGo;

    public void AddForwardWaypoints(string[] mPaths) => Enqueue(new HForkliftForward(this, mPaths ?? []));

    public void AddBackWaypoint(string[] mPaths)
    {
        if (FirstPath(mPaths) is { } path) Enqueue(new HForkliftBack(this, path));
    }

    public void AddRotation(int angle, float rotationSpeed) => Enqueue(new HForkliftRotation(carGo, angle, rotationSpeed));

    public void SetSpeed(float speed)
    {
        if (dollyCart != null) dollyCart.speed = speed;
    }
}
