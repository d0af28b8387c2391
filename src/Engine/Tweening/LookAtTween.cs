namespace Engine.Tweening;

/// <summary>Turns a transform until it faces a point (the turn is fixed when the tween starts).</summary>
internal sealed class LookAtTween : ValueTween<Quaternion, QuaternionMath>
{
    internal Vector3 Point, Up;

    private protected override bool Startup()
    {
        var tf = (Transform)Subject!;
        StartValue = tf.rotation;
        var dir = Point - tf.position;
        EndValue = dir.sqrMagnitude > 1e-12f ? Quaternion.LookRotation(dir, Up) : StartValue;
        TakeSpeed();
        return true;
    }

    private protected override bool StartFrom(bool isRelative)
    {
        Debug.LogWarning("A look-at tween turns towards its point, not from it");
        return false;
    }

    internal override void Reset()
    {
        base.Reset();
        Point = Up = default;
    }
}
