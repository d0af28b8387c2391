using Engine;

namespace Qx.DollyCart;

/// <summary>A forklift drives forward along one or more joined paths.</summary>
public sealed class HForkliftForward : IDollyCartAction
{
    public readonly string[] _paths;
    public readonly HForkliftController _controller;
    public readonly GameObject? _go;
    public float tempSp;

    public HForkliftForward(HForkliftController controller, string[] paths)
    {
        _controller = controller;
        _paths = paths;
        _go = controller.carGo;
    }

    public void Enter()
    {
        if (_go != null) _go.transform.localEulerAngles = Vector3.zero;
        HCinemachineUtil.Drive(_controller.dollyCart, _controller.smoothPath, HCinemachineUtil.Join(_paths));
        tempSp = _controller.dollyCart != null ? _controller.dollyCart.speed : 0f;
    }

    public void Update() { }

    public bool IsDone() => HCinemachineUtil.Arrived(_controller.dollyCart);

    public void Leave()
    {
        if (_controller.dollyCart != null) _controller.dollyCart.path = null;
    }

    public bool IsBack() => false;
}

/// <summary>A forklift drives back along one path, turned round.</summary>
public sealed class HForkliftBack : IDollyCartAction
{
    public readonly string _path;
    public readonly HForkliftController _controller;
    public readonly GameObject? _go;

    public HForkliftBack(HForkliftController controller, string path)
    {
        _controller = controller;
        _path = path;
        _go = controller.carGo;
    }

    public void Enter()
    {
        if (_go != null) _go.transform.localEulerAngles = new Vector3(0f, 180f, 0f);
        _controller.backCallback?.Invoke();
        HCinemachineUtil.Drive(_controller.dollyCart, _controller.smoothPath, HCinemachineUtil.LoadModel2(_path));
    }

    public void Update() { }

    public bool IsDone() => HCinemachineUtil.Arrived(_controller.dollyCart);

    public void Leave() { }

    public bool IsBack() => true;
}

/// <summary>
/// A forklift turns on the spot to the yaw <see cref="_angle"/> the shorter way round, a share
/// Δt × <see cref="_rotationSpeed"/> of the remaining turn each frame, and snaps to it within 0.1°. Any angle is
/// taken modulo 360, and the remaining turn is measured the short way, so targets below 0, above 360 or at 0 from
/// the upper half all end.
/// </summary>
public sealed class HForkliftRotation : IDollyCartAction
{
    public readonly int _angle;
    public readonly float _rotationSpeed;
    public readonly GameObject? _go;
    private readonly float _target;

    public HForkliftRotation(GameObject? go, int angle, float rotationSpeed)
    {
        _go = go;
        _angle = angle;
        _rotationSpeed = rotationSpeed;
        _target = Mathf.Repeat(angle, 360f);
    }

    public void Enter()
    {
        // Without a speed the turn never ends and the forklift's queue would stall without a word.
        if (_go != null && !(_rotationSpeed > 0f) && MathF.Abs(Remaining(_go.transform.localEulerAngles.y)) >= 0.1f)
            Logger.LogErrorFormat("叉车转向速度为0，无法转到：{0}, 叉车:{1}", _angle, _go.name);
    }

    public void Update()
    {
        if (_go == null) return;
        float y = _go.transform.localEulerAngles.y;
        _go.transform.localEulerAngles = new Vector3(0f, y + Remaining(y) * Mathf.Clamp01(Time.deltaTime * _rotationSpeed), 0f);
    }

    /// <summary>The turn from <paramref name="yaw"/> to the target the shorter way, in (−180, 180].</summary>
    private float Remaining(float yaw)
    {
        float d = Mathf.Repeat(_target - yaw, 360f);
        return d > 180f ? d - 360f : d;
    }

    public bool IsDone()
    {
        if (_go == null) return true;
        if (MathF.Abs(Remaining(_go.transform.localEulerAngles.y)) >= 0.1f) return false;
        _go.transform.localEulerAngles = new Vector3(0f, _target, 0f);
        return true;
    }

    public void Leave() { }

    public bool IsBack() => true;
}
