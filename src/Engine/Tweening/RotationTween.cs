namespace Engine.Tweening;

/// <summary>How a rotation tween turns towards its Euler angles.</summary>
public enum RotationMode
{
    /// <summary>Each angle the short way (never more than 180 degrees).</summary>
    Fast,
    /// <summary>Through every degree between the start and the given angles (720 turns twice).</summary>
    FastBeyond360,
    /// <summary>Adds the angles to the start rotation about the world axes.</summary>
    WorldAxisAdd,
    /// <summary>Adds the angles to the start rotation about the object's own axes.</summary>
    LocalAxisAdd,
}

/// <summary>A world or local rotation tween towards Euler angles, in one of the <see cref="RotationMode"/>s.</summary>
internal sealed class RotationTween : ValueTween<Vector3, Vector3Math>
{
    internal RotationMode Mode;
    internal bool Local;
    private Quaternion _startRotation;

    private protected override bool Startup()
    {
        var tf = (Transform)Subject!;
        _startRotation = Local ? tf.localRotation : tf.rotation;
        var angles = Local ? tf.localEulerAngles : tf.eulerAngles;
        switch (Mode)
        {
            case RotationMode.Fast:
                StartValue = angles;
                EndValue = relative ? angles + EndValue : angles + new Vector3(
                    Mathf.DeltaAngle(angles.x, EndValue.x), Mathf.DeltaAngle(angles.y, EndValue.y), Mathf.DeltaAngle(angles.z, EndValue.z));
                break;
            case RotationMode.FastBeyond360:
                StartValue = angles;
                if (relative) EndValue = angles + EndValue;
                break;
            default:
                StartValue = Vector3.zero;
                break;
        }
        TakeSpeed();
        return true;
    }

    /// <summary>Turns from the given angles (or the current ones plus them) back to the current rotation.</summary>
    private protected override bool StartFrom(bool isRelative)
    {
        if (Mode is RotationMode.WorldAxisAdd or RotationMode.LocalAxisAdd)
        {
            Debug.LogWarning("An additive rotation tween cannot run from a value");
            return false;
        }
        var tf = (Transform)Subject!;
        _startRotation = Local ? tf.localRotation : tf.rotation;
        var angles = Local ? tf.localEulerAngles : tf.eulerAngles;
        var from = isRelative ? angles + EndValue : EndValue;
        EndValue = Mode == RotationMode.Fast
            ? from + new Vector3(Mathf.DeltaAngle(from.x, angles.x), Mathf.DeltaAngle(from.y, angles.y), Mathf.DeltaAngle(from.z, angles.z))
            : angles;
        StartValue = from;
        TakeSpeed();
        Write(StartValue);
        return true;
    }

    private protected override void Write(Vector3 value)
    {
        var tf = (Transform)Subject!;
        var q = Mode switch
        {
            RotationMode.WorldAxisAdd => Quaternion.Euler(value) * _startRotation,
            RotationMode.LocalAxisAdd => _startRotation * Quaternion.Euler(value),
            _ => Quaternion.Euler(value),
        };
        if (Local) tf.localRotation = q;
        else tf.rotation = q;
    }

    internal override void Reset()
    {
        base.Reset();
        Mode = RotationMode.Fast;
        Local = false;
    }
}
