namespace Engine.Tweening;

/// <summary>
/// Tweens of a transform, as the scripts call them (<c>obj.transform:DOMove(pos, 1)</c>). Each starts at once,
/// has the transform as its target and reads its start value when it starts (after its delay). Positions, scales
/// and rotations are the transform's own: world for DOMove and DORotate, local for the DOLocal ones; scales are
/// always local.
/// </summary>
public static class TransformTweens
{
    private static Tween V3(Transform t, TweenProperty<Vector3> p, Vector3 end, float duration, bool snapping) =>
        Tweens.Value<Vector3, Vector3Math>(t, p, end, duration).SetSnapping(snapping);

    private static Tween F(Transform t, TweenProperty<float> p, float end, float duration, bool snapping) =>
        Tweens.Value<float, FloatMath>(t, p, end, duration).SetSnapping(snapping);

    public static Tween DOMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        V3(t, TweenProperties.Position, endValue, duration, snapping);
    public static Tween DOMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        F(t, TweenProperties.PositionX, endValue, duration, snapping);
    public static Tween DOMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        F(t, TweenProperties.PositionY, endValue, duration, snapping);
    public static Tween DOMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        F(t, TweenProperties.PositionZ, endValue, duration, snapping);

    public static Tween DOLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        V3(t, TweenProperties.LocalPosition, endValue, duration, snapping);
    public static Tween DOLocalMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        F(t, TweenProperties.LocalPositionX, endValue, duration, snapping);
    public static Tween DOLocalMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        F(t, TweenProperties.LocalPositionY, endValue, duration, snapping);
    public static Tween DOLocalMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        F(t, TweenProperties.LocalPositionZ, endValue, duration, snapping);

    public static Tween DOScale(this Transform t, Vector3 endValue, float duration) =>
        V3(t, TweenProperties.LocalScale, endValue, duration, false);
    public static Tween DOScale(this Transform t, float endValue, float duration) =>
        V3(t, TweenProperties.LocalScale, new Vector3(endValue, endValue, endValue), duration, false);
    public static Tween DOScaleX(this Transform t, float endValue, float duration) =>
        F(t, TweenProperties.ScaleX, endValue, duration, false);
    public static Tween DOScaleY(this Transform t, float endValue, float duration) =>
        F(t, TweenProperties.ScaleY, endValue, duration, false);
    public static Tween DOScaleZ(this Transform t, float endValue, float duration) =>
        F(t, TweenProperties.ScaleZ, endValue, duration, false);

    /// <summary>World rotation towards Euler angles (the short way unless <paramref name="mode"/> says otherwise).</summary>
    public static Tween DORotate(this Transform t, Vector3 endValue, float duration, RotationMode mode = RotationMode.Fast) =>
        Rotate(t, endValue, duration, mode, local: false);

    public static Tween DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotationMode mode = RotationMode.Fast) =>
        Rotate(t, endValue, duration, mode, local: true);

    public static Tween DORotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Tweens.Value<Quaternion, QuaternionMath>(t, TweenProperties.Rotation, endValue, duration);

    public static Tween DOLocalRotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Tweens.Value<Quaternion, QuaternionMath>(t, TweenProperties.LocalRotation, endValue, duration);

    /// <summary>Turns until the transform's forward axis points at <paramref name="towards"/> (world).</summary>
    public static Tween DOLookAt(this Transform t, Vector3 towards, float duration) => DOLookAt(t, towards, duration, Vector3.up);

    public static Tween DOLookAt(this Transform t, Vector3 towards, float duration, Vector3 up)
    {
        var tween = Tweens.Runner.Spawn<LookAtTween>();
        tween.Setup(t, TweenProperties.Rotation, default, duration);
        tween.target = t;
        tween.Point = towards;
        tween.Up = up;
        return tween;
    }

    private static Tween Rotate(Transform t, Vector3 endValue, float duration, RotationMode mode, bool local)
    {
        var tween = Tweens.Runner.Spawn<RotationTween>();
        tween.Setup(t, null, endValue, duration);
        tween.target = t;
        tween.Mode = mode;
        tween.Local = local;
        return tween;
    }
}
