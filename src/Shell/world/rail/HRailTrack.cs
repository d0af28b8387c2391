using Engine;

namespace Qx.DollyCart;

/// <summary>
/// Moves an object to numbered slots counted back from the end of a path: slot k lies at path length −
/// <see cref="spacing"/> × (k − 1), so slot 1 is the end. <see cref="RunningTrack"/> drives to a slot and calls
/// <see cref="reachCallback"/> once on arrival. A path that cannot be loaded is reported and leaves the track as it was.
/// </summary>
public sealed class HRailTrack : GameBehaviour
{
    public float spacing;
    public float speed = 1f;
    public float endPosition;
    public Action? reachCallback;
    public RailFollower? dollyCart;
    public RailPath? smoothPath;

    private float Slot(int k) => (smoothPath != null ? smoothPath.PathLength : 0f) - spacing * (k - 1);

    public void BuildWaypoint(string path)
    {
        var source = HCinemachineUtil.LoadModel(path);
        if (source == null || smoothPath == null || dollyCart == null) return;
        var points = source.waypoints;
        HCinemachineUtil.Drive(dollyCart, smoothPath, points);
        if (points.Length > 0) dollyCart.transform.localPosition = points[0].position;
        dollyCart.transform.localRotation = smoothPath.EvaluateOrientation(0f);
    }

    public void AddWaypoint(string path)
    {
        var source = HCinemachineUtil.LoadModel(path);
        if (source == null || smoothPath == null || dollyCart == null) return;
        float at = dollyCart.position;
        var points = smoothPath.waypoints.Concat(source.waypoints.Skip(1)).ToArray();
        smoothPath.waypoints = points;
        smoothPath.InvalidateDistanceCache();
        dollyCart.path = smoothPath;
        dollyCart.position = at;
    }

    public void GotoTrack(int location)
    {
        if (dollyCart == null || smoothPath == null) return;
        float at = Slot(location);
        dollyCart.MoveTo(at);
        dollyCart.transform.localRotation = smoothPath.EvaluateOrientation(dollyCart.position);
        dollyCart.speed = 0f;
    }

    public void RunningTrack(int endLocation)
    {
        if (dollyCart != null) dollyCart.speed = speed;
        endPosition = Slot(endLocation);
    }

    public void SetSpeed(float speed)
    {
        this.speed = speed;
        if (dollyCart != null && dollyCart.speed > 0f) dollyCart.speed = speed;
    }

    protected override void LateUpdate()
    {
        if (reachCallback == null || dollyCart == null || dollyCart.position < endPosition) return;
        dollyCart.MoveTo(endPosition);
        dollyCart.speed = 0f;
        var reached = reachCallback;
        reachCallback = null;
        reached();
    }
}
