/*
 * Gives generic tween code one set of operations for float, vector, color and quaternion values.
 * Each struct holds no state and serves only as a type argument, so its static methods are called
 * without an instance. Interpolation is unclamped throughout, because eases such as Back and
 * Elastic go past the end value.
 */
namespace Engine.Tweening;

/// <summary>The arithmetic a value tween needs of its value type, resolved at compile time per type.</summary>
internal interface ITweenMath<T> where T : struct
{
    /// <summary>The value a share <paramref name="t"/> of the way from a to b (t may leave 0..1).</summary>
    static abstract T Lerp(T a, T b, float t);
    /// <summary>
    /// Operand order matters for rotations, so pass the base value first and the change second.
    /// </summary>
    static abstract T Add(T a, T b);
    static abstract float Distance(T a, T b);
    static abstract T Snap(T v);
}

internal readonly struct FloatMath : ITweenMath<float>
{
    /// <summary>
    /// With a = 10, b = 20 and t = 1.2 this gives 22, past the end value.
    /// </summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float a, float b) => a + b;
    public static float Distance(float a, float b) => MathF.Abs(b - a);
    /// <summary>
    /// Halves round to the even neighbour: 0.5 gives 0, while 1.5 and 2.5 both give 2.
    /// </summary>
    public static float Snap(float v) => MathF.Round(v);
}

internal readonly struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.LerpUnclamped(a, b, t);
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);
    public static Vector2 Snap(Vector2 v) => new(MathF.Round(v.x), MathF.Round(v.y));
}

internal readonly struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.LerpUnclamped(a, b, t);
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
    public static Vector3 Snap(Vector3 v) => new(MathF.Round(v.x), MathF.Round(v.y), MathF.Round(v.z));
}

internal readonly struct Vector4Math : ITweenMath<Vector4>
{
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);
    public static Vector4 Add(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static float Distance(Vector4 a, Vector4 b) => MathF.Sqrt((b - a).sqrMagnitude);
    public static Vector4 Snap(Vector4 v) => new(MathF.Round(v.x), MathF.Round(v.y), MathF.Round(v.z), MathF.Round(v.w));
}

internal readonly struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    public static Color Add(Color a, Color b) => a + b;
    /// <summary>
    /// Measured as a Vector4 so that alpha counts too: transparent black to opaque white is 2.
    /// </summary>
    public static float Distance(Color a, Color b) => ((Vector4)b - (Vector4)a).magnitude;
    /// <summary>
    /// Left unrounded, since whole numbers would reduce channels in 0..1 to fully off or on.
    /// </summary>
    public static Color Snap(Color v) => v;
}

/// <summary>Rotations turn the shortest way from a to b; relative means "turned further by b".</summary>
internal readonly struct QuaternionMath : ITweenMath<Quaternion>
{
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.SlerpUnclamped(a, b, t);
    /// <summary>
    /// The product applies b in the local axes of a; swapping them would turn about the outer axes.
    /// </summary>
    public static Quaternion Add(Quaternion a, Quaternion b) => a * b;
    /// <summary>
    /// The angle is in degrees, so distances here run from 0 to 180.
    /// </summary>
    public static float Distance(Quaternion a, Quaternion b) => Quaternion.Angle(a, b);
    /// <summary>
    /// Rounding the components would break the unit length a rotation needs.
    /// </summary>
    public static Quaternion Snap(Quaternion v) => v;
}
