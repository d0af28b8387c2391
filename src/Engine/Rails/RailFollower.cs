namespace Engine;

/// <summary>
/// Carries its object along a <see cref="RailPath"/>: each frame it advances <see cref="position"/> by
/// <see cref="speed"/> × the frame's time (scaled, or unscaled with <see cref="useUnscaledTime"/>), keeps it on the
/// path — round and round a looped path or with <see cref="loop"/>, otherwise stopped at the ends — and places and
/// turns the object where the path puts that position. Without a path it does nothing.
/// </summary>
public sealed class RailFollower : GameBehaviour
{
    /// <summary>The path followed.</summary>
    public RailPath? path;
    /// <summary>Where along the path the object is, in <see cref="positionUnits"/> (0 at the start).</summary>
    public float position;
    /// <summary>How fast <see cref="position"/> changes, in <see cref="positionUnits"/> per second; negative drives back.</summary>
    public float speed;
    public RailUnit positionUnits = RailUnit.Distance;
    /// <summary>Past the end of an open path start again at its beginning (and the other way), instead of stopping.</summary>
    public bool loop;
    public bool useUnscaledTime;
    /// <summary>Turn the object to face along the path (with the waypoints' roll); off, only its position follows.</summary>
    public bool orientToPath = true;

    protected override void Update()
    {
        if (path is null || !path) return;
        float dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        MoveTo(position + speed * dt);
    }

    /// <summary>Sets the position (kept on the path) and places the object there at once.</summary>
    public void MoveTo(float newPosition)
    {
        if (path is null || !path)
        {
            position = newPosition;
            return;
        }
        position = RailPath.Standardize(newPosition, path.MaxPosition(positionUnits), path.looped || loop);
        if (orientToPath) transform.SetPositionAndRotation(path.EvaluatePosition(position, positionUnits), path.EvaluateOrientation(position, positionUnits));
        else transform.position = path.EvaluatePosition(position, positionUnits);
    }
}
