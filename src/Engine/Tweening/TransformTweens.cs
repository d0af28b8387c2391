/*
 * Creates and configures the tweens of a transform, then returns them so the caller can chain
 * further settings. Plain moves, scales and quaternion turns go through Tweens.Value with a shared
 * property accessor. Jumps, paths, shakes, punches, Euler turns and look-at turns each spawn their
 * own tween class from Tweens.Runner and fill in its fields. Those fields must be set before the
 * tween's Startup runs, because that is where start values are read and end values, paths or
 * speed-based durations are worked out.
 */
namespace Engine.Tweening;

/// <summary>
/// Tweens of a transform, as the scripts call them (<c>obj.transform:DOMove(pos, 1)</c>). Each starts at once,
/// has the transform as its target and reads its start value when it starts (after its delay). Positions, scales
/// and rotations are the transform's own: world for DOMove and DORotate, local for the DOLocal ones; scales are
/// always local.
/// </summary>
public static class TransformTweens
{
    /// <summary>
    /// Common route for the Vector3 tweens; callers without a snapping option pass false, which
    /// still sets the flag explicitly.
    /// </summary>
    private static Tween V3(Transform t, TweenProperty<Vector3> p, Vector3 end, float duration, bool snapping) =>
        Tweens.Value<Vector3, Vector3Math>(t, p, end, duration).SetSnapping(snapping);

    /// <summary>
    /// Single-axis counterpart of V3: it blends one float, so each axis can have its own end value,
    /// duration and ease.
    /// </summary>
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

    /// <summary>
    /// Differs from DOMove only in the accessor, so the end value is compared with the local
    /// position instead of the world one.
    /// </summary>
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
    /// <summary>
    /// Spreads one factor over the three axes, so 2 scales towards (2, 2, 2); the type of endValue
    /// picks between the two overloads.
    /// </summary>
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

    /// <summary>
    /// In Fast mode each angle takes its shortest way: from 350 towards 10 the difference is 20, so
    /// the tween runs to 370. FastBeyond360 would instead run from 350 down to 10.
    /// </summary>
    public static Tween DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotationMode mode = RotationMode.Fast) =>
        Rotate(t, endValue, duration, mode, local: true);

    /// <summary>
    /// Blends quaternions directly, so no Euler angles are involved and there is no RotationMode to
    /// choose.
    /// </summary>
    public static Tween DORotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Tweens.Value<Quaternion, QuaternionMath>(t, TweenProperties.Rotation, endValue, duration);

    public static Tween DOLocalRotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Tweens.Value<Quaternion, QuaternionMath>(t, TweenProperties.LocalRotation, endValue, duration);

    /// <summary>Turns until the transform's forward axis points at <paramref name="towards"/> (world).</summary>
    public static Tween DOLookAt(this Transform t, Vector3 towards, float duration) => DOLookAt(t, towards, duration, Vector3.up);

    /// <summary>
    /// The up vector has its own overload because a struct value such as Vector3.up is not a
    /// compile-time constant and cannot be a default parameter.
    /// </summary>
    public static Tween DOLookAt(this Transform t, Vector3 towards, float duration, Vector3 up)
    {
        var tween = Tweens.Runner.Spawn<LookAtTween>();
        // The end value is left at default because LookAtTween works it out in Startup, from Point
        // and the position the transform has by then. If the two practically coincide, the end is
        // the start rotation and nothing turns.
        tween.Setup(t, TweenProperties.Rotation, default, duration);
        tween.target = t;
        tween.Point = towards;
        tween.Up = up;
        return tween;
    }

    /// <summary>Jumps to a world position in <paramref name="numJumps"/> hops <paramref name="jumpPower"/> high.</summary>
    public static Tween DOJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        Jump(t, endValue, jumpPower, numJumps, duration, snapping, local: false);

    /// <summary>
    /// The start is read from localPosition and the hops are added to the local y, so the end value
    /// is in the same local space.
    /// </summary>
    public static Tween DOLocalJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        Jump(t, endValue, jumpPower, numJumps, duration, snapping, local: true);

    /// <summary>Shakes the local position: <paramref name="vibrato"/> moves a second, each turned at most
    /// <paramref name="randomness"/> degrees from the last, shrinking to nothing when <paramref name="fadeOut"/>.</summary>
    public static Tween DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true) =>
        Shake(t, VibrationKind.Position, duration, Vector3.one * strength, vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// Takes a strength for each axis. It has no default strength, so a call giving only a duration
    /// resolves to the float overload.
    /// </summary>
    public static Tween DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true) =>
        Shake(t, VibrationKind.Position, duration, strength, vibrato, randomness, snapping, fadeOut);

    /// <summary>Shakes the local rotation by Euler offsets up to <paramref name="strength"/> degrees.</summary>
    public static Tween DOShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true) =>
        Shake(t, VibrationKind.Rotation, duration, Vector3.one * strength, vibrato, randomness, false, fadeOut);

    /// <summary>
    /// The vector is passed on unchanged, while the float overload multiplies Vector3.one, turning
    /// 90 into (90, 90, 90).
    /// </summary>
    public static Tween DOShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true) =>
        Shake(t, VibrationKind.Rotation, duration, strength, vibrato, randomness, false, fadeOut);

    /// <summary>
    /// Offers no snapping, as with the rotation shakes, and passes false for it.
    /// </summary>
    public static Tween DOShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true) =>
        Shake(t, VibrationKind.Scale, duration, Vector3.one * strength, vibrato, randomness, false, fadeOut);

    public static Tween DOShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true) =>
        Shake(t, VibrationKind.Scale, duration, strength, vibrato, randomness, false, fadeOut);

    /// <summary>Punches the local position towards <paramref name="punch"/> and swings back, each swing
    /// <paramref name="elasticity"/> (0..1) of the last, settling at the start.</summary>
    public static Tween DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f,
        bool snapping = false) =>
        PunchOf(t, VibrationKind.Position, punch, duration, vibrato, elasticity, snapping);

    /// <summary>
    /// The punch vector holds Euler angles here, and both its direction and its size are carried in
    /// the tween's Strength.
    /// </summary>
    public static Tween DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        PunchOf(t, VibrationKind.Rotation, punch, duration, vibrato, elasticity, false);

    public static Tween DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        PunchOf(t, VibrationKind.Scale, punch, duration, vibrato, elasticity, false);

    /// <summary>Moves through world waypoints from where the transform is when the tween starts; Catmull-Rom paths
    /// take <paramref name="resolution"/> length samples per segment.</summary>
    public static Tween DOPath(this Transform t, Vector3[] path, float duration, PathShape shape = PathShape.Linear,
        PathMode mode = PathMode.Full3D, int resolution = 10) =>
        Path(t, path, duration, shape, mode, resolution, local: false);

    /// <summary>
    /// Start and waypoints are both taken as local positions, and any facing along the path is
    /// written to the local rotation.
    /// </summary>
    public static Tween DOLocalPath(this Transform t, Vector3[] path, float duration, PathShape shape = PathShape.Linear,
        PathMode mode = PathMode.Full3D, int resolution = 10) =>
        Path(t, path, duration, shape, mode, resolution, local: true);

    /// <summary>
    /// The height follows the eased progress: with 2 hops, progress 0.25 is half of the first hop,
    /// where 4 · power · 0.5 · 0.5 gives the full power. At progress 1 the hop share is 0 again, so
    /// the transform lands on the end point.
    /// </summary>
    private static Tween Jump(Transform t, Vector3 end, float power, int count, float duration, bool snapping, bool local)
    {
        var tween = Tweens.Runner.Spawn<JumpTween>();
        tween.Subject = tween.target = t;
        tween.duration = duration;
        tween.End = end;
        tween.Power = power;
        // A negative count becomes 0, which leaves the hop share at 0 and the move a straight
        // line.
        tween.Count = Math.Max(0, count);
        tween.Local = local;
        return tween.SetSnapping(snapping);
    }

    /// <summary>
    /// Sets what shakes and punches have in common. It returns the concrete VibrationTween, not a
    /// Tween, so that Shake and PunchOf can go on to set the fields of their own.
    /// </summary>
    private static VibrationTween Vibration(Transform t, VibrationKind kind, float duration, Vector3 strength, int vibrato, bool snapping)
    {
        var tween = Tweens.Runner.Spawn<VibrationTween>();
        tween.Subject = tween.target = t;
        tween.duration = duration;
        tween.Kind = kind;
        tween.Strength = strength;
        // At least one move is kept, so a vibrato of 0 or less counts as 1.
        tween.Vibrato = Math.Max(1, vibrato);
        tween.SetSnapping(snapping);
        return tween;
    }

    /// <summary>
    /// Leaves Punch and Elasticity alone, so a shake depends on a newly spawned tween having Punch
    /// off.
    /// </summary>
    private static Tween Shake(Transform t, VibrationKind kind, float duration, Vector3 strength, int vibrato, float randomness,
        bool snapping, bool fadeOut)
    {
        var tween = Vibration(t, kind, duration, strength, vibrato, snapping);
        // Limits the turn between moves to half a circle: 270 becomes 180 and a negative angle
        // becomes 0.
        tween.Randomness = Math.Clamp(randomness, 0f, 180f);
        tween.FadeOut = fadeOut;
        return tween;
    }

    /// <summary>
    /// Sets Punch to tell the shared tween class which motion to run, and leaves Randomness and
    /// FadeOut as spawned.
    /// </summary>
    private static Tween PunchOf(Transform t, VibrationKind kind, Vector3 punch, float duration, int vibrato, float elasticity, bool snapping)
    {
        var tween = Vibration(t, kind, duration, punch, vibrato, snapping);
        tween.Punch = true;
        tween.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        return tween;
    }

    private static Tween Path(Transform t, Vector3[] path, float duration, PathShape shape, PathMode mode, int resolution, bool local)
    {
        var tween = Tweens.Runner.Spawn<PathTween>();
        tween.Subject = tween.target = t;
        tween.duration = duration;
        // Copies the points, so later changes to the caller's array do not affect the tween; a
        // null array throws here. AddRange appends, so the list has to be empty beforehand, which
        // PathTween.Reset sees to. The transform's own position is not added here: Startup
        // supplies it as waypoint 0.
        tween.Waypoints.AddRange(path);
        tween.Path.Shape = shape;
        // Keeps at least one length sample per segment. Shape and resolution have to be in place
        // before Startup, which builds the path from them.
        tween.Path.Resolution = Math.Max(1, resolution);
        tween.Mode = mode;
        tween.Local = local;
        return tween;
    }

    private static Tween Rotate(Transform t, Vector3 endValue, float duration, RotationMode mode, bool local)
    {
        var tween = Tweens.Runner.Spawn<RotationTween>();
        // No property accessor is needed, because RotationTween reads the transform in its own
        // Startup and overrides Write to set the rotation.
        tween.Setup(t, null, endValue, duration);
        tween.target = t;
        // Startup and Write both branch on Mode and Local: the first picks the start and end
        // angles, the second decides how they combine with the start rotation.
        tween.Mode = mode;
        tween.Local = local;
        return tween;
    }
}
