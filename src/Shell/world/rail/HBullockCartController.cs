using Engine;

namespace Qx.DollyCart;

/// <summary>A cart on the factory's rails: forward and back actions at its own speed, waiting for carts in its way.</summary>
public sealed class HBullockCartController : VehicleController
{
    public CartRectCollision? collision;
    public float _speed;

    protected override bool UpdatesActions => false;

    protected override void Awake() => collision = gameObject.AddComponent<CartRectCollision>();

    /// <summary>The cart's model, and its rectangle from the model's box collider, placed by the follower's object.</summary>
    public void InitCarObject(GameObject mCarGo, float addWidth, float addLong, float frontDis)
    {
        carGo = mCarGo;
        collision?.InitRectAndPointsByGO(dollyCart != null ? dollyCart.gameObject : gameObject, mCarGo, addWidth, addLong, frontDis);
    }

    public void AddForwardWaypoints(string[] mPaths) => Enqueue(new HBullockCartForward(this, mPaths ?? []));

    public void AddBackWaypoint(string[] mPaths)
    {
        if (FirstPath(mPaths) is { } path) Enqueue(new HBullockCartBack(this, path));
    }

    public void SetSpeed(float speed)
    {
        _speed = speed;
        if (dollyCart != null) dollyCart.speed = speed;
    }

    public float GetSpeed() => _speed;
}
