/*
 * Moves a cart by handing waypoints to the controller's one shared rail path and setting its
 * follower at the start. Both actions do this in Enter, then work in IsDone rather than Update: it
 * refreshes the rectangle that other carts test their probes against and reports arrival. Forward
 * also sets the follower's speed there. IsDone is therefore no plain query, and the wait time is
 * only right if it runs once per frame.
 */
using Engine;

namespace Qx.DollyCart;

/// <summary>
/// A cart drives forward along one or more joined paths, stopping while another cart blocks its probes: at most
/// <see cref="MaxWait"/> seconds, after which it drives on and reports the long wait when the action ends.
/// </summary>
public sealed class HBullockCartForward : IDollyCartAction
{
    public const float MaxWait = 15f;

    public readonly string[] _paths;
    public readonly RailFollower? _dollyCart;
    public readonly RailPath? _smoothPath;
    public readonly GameObject? _go;
    public readonly CartRectCollision? _collision;
    public readonly HBullockCartController _controller;
    public float willCrashTime;
    public bool wait;

    /// <summary>
    /// The follower, path, model and collision are copied here, so the controller must have them
    /// before the action is built; only the speed is read afresh.
    /// </summary>
    public HBullockCartForward(HBullockCartController controller, string[] paths)
    {
        _controller = controller;
        _paths = paths;
        _dollyCart = controller.dollyCart;
        _smoothPath = controller.smoothPath;
        _go = controller.carGo;
        _collision = controller.collision;
    }

    public void Enter()
    {
        if (_go != null) _go.transform.localEulerAngles = Vector3.zero;
        HCinemachineUtil.Drive(_dollyCart, _smoothPath, HCinemachineUtil.Join(_paths));
    }

    public void Update() { }

    public bool IsDone()
    {
        if (_collision != null)
        {
            _collision.UpdateRectAndPoints();
            if (_collision.IsWillCrash())
            {
                // Counts one unbroken block: at 14.99 s a 0.02 s frame gives 15.01, past the
                // limit, and the cart drives on until a clear frame restarts the count from 0.
                willCrashTime += Time.deltaTime;
                if (willCrashTime <= MaxWait) SetSpeed(0f);
                else
                {
                    wait = true;
                    SetSpeed(_controller.GetSpeed());
                }
            }
            else
            {
                willCrashTime = 0f;
                SetSpeed(_controller.GetSpeed());
            }
        }
        return HCinemachineUtil.Arrived(_dollyCart);
    }

    private void SetSpeed(float speed)
    {
        if (_dollyCart != null) _dollyCart.speed = speed;
    }

    public void Leave()
    {
        if (wait) Debug.Log(string.Format("{0}，此路段发生碰撞时间大于设置时间！", _go));
        willCrashTime = 0f;
        // Arrived counts a follower without a path as arrived, so the next action has to call
        // Drive on entry.
        if (_dollyCart != null) _dollyCart.path = null;
    }

    public bool IsBack() => false;
}

/// <summary>A cart drives back along one path, turned round; it shows its rectangle to the others but does not look itself.</summary>
public sealed class HBullockCartBack : IDollyCartAction
{
    public readonly string _path;
    public readonly CartRectCollision? _collision;
    public readonly GameObject? _go;
    public readonly HBullockCartController _controller;

    public HBullockCartBack(HBullockCartController controller, string path)
    {
        _controller = controller;
        _path = path;
        _collision = controller.collision;
        _go = controller.carGo;
    }

    public void Enter()
    {
        // A forward action can arrive in a blocked frame and leave the speed at 0; nothing later
        // in this action would restore it.
        if (_controller.dollyCart != null) _controller.dollyCart.speed = _controller.GetSpeed();
        _controller.backCallback?.Invoke();
        if (_go != null) _go.transform.localEulerAngles = new Vector3(0f, 180f, 0f);
        HCinemachineUtil.Drive(_controller.dollyCart, _controller.smoothPath, HCinemachineUtil.LoadModel2(_path));
    }

    public void Update() { }

    public bool IsDone()
    {
        _collision?.UpdateRectAndPoints();
        return HCinemachineUtil.Arrived(_controller.dollyCart);
    }

    public void Leave() { }

    public bool IsBack() => true;
}
