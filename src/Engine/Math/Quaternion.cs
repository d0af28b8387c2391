/*
 * Stores a rotation as four floats and converts it to and from Euler angles, an axis with an
 * angle, and direction vectors. Public angles are in degrees; the maths halves them and works in
 * radians. Rotating vectors, comparing and interpolating expect unit length, which Normalize
 * restores where a step loses it. A quaternion and its negation are the same rotation, so
 * comparing and blending accept either sign, while Equals looks at the raw components.
 */
namespace Engine;

/// <summary>
/// A rotation. Euler angles follow the engine's convention: a rotation of z degrees about Z, then x about X,
/// then y about Y (left-handed, Y up, Z forward); angles read back lie in [0, 360).
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x, y, z, w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    /// <summary>
    /// Composes two rotations: (l * r) * v equals l * (r * v), so r acts first and swapping the
    /// operands changes the result.
    /// </summary>
    public static Quaternion operator *(Quaternion l, Quaternion r) => new(
        l.w * r.x + l.x * r.w + l.y * r.z - l.z * r.y,
        l.w * r.y + l.y * r.w + l.z * r.x - l.x * r.z,
        l.w * r.z + l.z * r.w + l.x * r.y - l.y * r.x,
        l.w * r.w - l.x * r.x - l.y * r.y - l.z * r.z);

    /// <summary>
    /// Applies the rotation matrix of q, built from doubled products. No length is divided out, so
    /// q must have unit length or the vector is distorted as well as turned.
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Equal when the rotations are the same up to float error (either sign of the quaternion).</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(Dot(a, b)) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public static Quaternion Euler(float ex, float ey, float ez)
    {
        float hx = ex * Mathf.Deg2Rad * 0.5f, hy = ey * Mathf.Deg2Rad * 0.5f, hz = ez * Mathf.Deg2Rad * 0.5f;
        var qx = new Quaternion(MathF.Sin(hx), 0f, 0f, MathF.Cos(hx));
        var qy = new Quaternion(0f, MathF.Sin(hy), 0f, MathF.Cos(hy));
        var qz = new Quaternion(0f, 0f, MathF.Sin(hz), MathF.Cos(hz));
        // The rightmost factor acts first, which gives Z, then X, then Y; eulerAngles relies on
        // this order. Euler(0, 90, 0) gives (0, 0.7071, 0, 0.7071), which turns (0, 0, 1) into (1,
        // 0, 0).
        return qy * qx * qz;
    }
    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

    /// <summary>
    /// X comes from an arcsine, so it reads back in [0, 90] or [270, 360). Other inputs return as
    /// an equivalent triple: (120, 0, 0) reads as (60, 180, 180).
    /// </summary>
    public Vector3 eulerAngles
    {
        readonly get
        {
            // Rotation matrix entries of R = Ry * Rx * Rz.
            Quaternion q = Normalize(this);
            float m02 = 2f * (q.x * q.z + q.w * q.y);
            float m12 = 2f * (q.y * q.z - q.w * q.x);
            float m22 = 1f - 2f * (q.x * q.x + q.y * q.y);
            float m10 = 2f * (q.x * q.y + q.w * q.z);
            float m11 = 1f - 2f * (q.x * q.x + q.z * q.z);
            float m00 = 1f - 2f * (q.y * q.y + q.z * q.z);
            float m20 = 2f * (q.x * q.z - q.w * q.y);
            // m12 is -sin(x); rounding can push it just past 1 in size, where Asin would return
            // NaN.
            float sx = Mathf.Clamp(-m12, -1f, 1f);
            float ax = MathF.Asin(sx), ay, az;
            if (MathF.Abs(sx) < 0.9999f)
            {
                ay = MathF.Atan2(m02, m22);
                az = MathF.Atan2(m10, m11);
            }
            else
            {
                // Within about 0.8 degrees of straight up or down, cos(x) shrinks the entries used
                // above towards zero, and Y and Z turn about the same line. Z is fixed at 0 and Y
                // takes the combined turn: (90, 30, 10) reads as (90, 20, 0).
                ay = MathF.Atan2(-m20, m00);
                az = 0f;
            }
            return new(Wrap360(ax * Mathf.Rad2Deg), Wrap360(ay * Mathf.Rad2Deg), Wrap360(az * Mathf.Rad2Deg));
        }
        set => this = Euler(value);
    }

    private static float Wrap360(float deg)
    {
        float r = deg % 360f;
        if (r < 0f) r += 360f;
        // Adding 360 to a tiny negative remainder can round to exactly 360, which must become 0 to
        // stay below the upper bound.
        return r >= 360f ? 0f : r;
    }

    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        Vector3 n = axis.normalized;
        float h = angle * Mathf.Deg2Rad * 0.5f, s = MathF.Sin(h);
        return new(n.x * s, n.y * s, n.z * s, MathF.Cos(h));
    }

    /// <summary>
    /// Negates the vector part and divides by the squared length, so it also undoes a quaternion
    /// that is not unit length. A zero quaternion gives identity.
    /// </summary>
    public static Quaternion Inverse(Quaternion q)
    {
        float n = Dot(q, q);
        return n > 0f ? new(-q.x / n, -q.y / n, -q.z / n, q.w / n) : identity;
    }

    /// <summary>
    /// A quaternion too short to have a direction, such as the default struct value, becomes
    /// identity instead of being divided by zero.
    /// </summary>
    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(Dot(q, q));
        return m < Mathf.Epsilon ? identity : new(q.x / m, q.y / m, q.z / m, q.w / m);
    }
    public readonly Quaternion normalized => Normalize(this);

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);
    /// <summary>
    /// Turns Z onto forward exactly; up is only a hint, bent until it is perpendicular to forward.
    /// A forward without a direction gives identity.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.normalized;
        if (f.sqrMagnitude < 1E-10f) return identity;
        Vector3 r = Vector3.Cross(up, f);
        // An up parallel to forward leaves no right axis, so world up stands in, or world right
        // when forward itself is nearly vertical.
        if (r.sqrMagnitude < 1E-10f) r = Vector3.Cross(MathF.Abs(f.y) < 0.999f ? Vector3.up : Vector3.right, f);
        r = r.normalized;
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    /// <summary>The rotation whose matrix has the given columns.</summary>
    internal static Quaternion FromBasis(Vector3 c0, Vector3 c1, Vector3 c2)
    {
        // The columns must be perpendicular unit vectors forming a rotation, not a mirror image.
        float m00 = c0.x, m10 = c0.y, m20 = c0.z, m01 = c1.x, m11 = c1.y, m21 = c1.z, m02 = c2.x, m12 = c2.y, m22 = c2.z;
        // The trace equals 4w² - 1. The branches divide by four times a component that is large
        // enough, since w can be zero: a half turn about Y has diagonal (-1, 1, -1), takes the m11
        // branch with s = 4 and gives (0, 1, 0, 0).
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.normalized, b = to.normalized;
        float d = Vector3.Dot(a, b);
        if (d >= 1f - 1E-6f) return identity;
        // For opposite vectors the cross product and 1 + d both vanish, so a half turn about some
        // axis perpendicular to a is used; the second choice covers a lying along X.
        if (d <= -1f + 1E-6f)
        {
            Vector3 axis = Vector3.Cross(Vector3.right, a);
            if (axis.sqrMagnitude < 1E-6f) axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(a, b);
        // The cross product has length sin(angle) and w is 1 + cos(angle), which after normalizing
        // is the half-angle form. From X to Y this is (0, 0, 1, 1), a quarter turn about Z.
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // The dot product is the cosine of half the angle. Its absolute value ignores the sign of
        // the quaternions, and the cap keeps Acos in its domain.
        float d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float d = Dot(a, b);
        // Negating b keeps its rotation but makes the blend take the shorter way round.
        if (d < 0f) { b = new(-b.x, -b.y, -b.z, -b.w); d = -d; }
        // Near 1 the sine below approaches zero, so close rotations are blended linearly and
        // normalized.
        if (d > 0.9995f) return LerpUnclamped(a, b, t);
        float theta = MathF.Acos(d), s = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / s, wb = MathF.Sin(t * theta) / s;
        return new(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    private static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Dot(a, b) < 0f) b = new(-b.x, -b.y, -b.z, -b.w);
        return Normalize(new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // Angle returns 0 for nearly equal rotations, which would divide by zero here. With 90
        // degrees to go and a limit of 30, t is 1/3; the cap at 1 prevents overshoot.
        return angle == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public readonly bool Equals(Quaternion o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F5}, {y:F5}, {z:F5}, {w:F5})");
}
