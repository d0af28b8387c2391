/*
 * Builds, combines, applies and inverts 4×4 transforms. Since vectors are columns, the right-hand
 * factor of a product acts first, and TRS accordingly scales, then rotates, then translates.
 * Translation sits in the last column, which points pick up and directions do not. TRS and Ortho
 * leave the bottom row at 0, 0, 0, 1, whereas Perspective uses it to put the depth into w, so its
 * results need the division done by MultiplyPoint. The loops go through the row and column
 * indexer.
 */
namespace Engine;

/// <summary>A 4×4 matrix acting on column vectors; mRC is row R, column C.</summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    public static Matrix4x4 identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };
    public static Matrix4x4 zero => default;

    public float this[int row, int col]
    {
        readonly get => row switch
        {
            0 => col switch { 0 => m00, 1 => m01, 2 => m02, 3 => m03, _ => throw new IndexOutOfRangeException() },
            1 => col switch { 0 => m10, 1 => m11, 2 => m12, 3 => m13, _ => throw new IndexOutOfRangeException() },
            2 => col switch { 0 => m20, 1 => m21, 2 => m22, 3 => m23, _ => throw new IndexOutOfRangeException() },
            3 => col switch { 0 => m30, 1 => m31, 2 => m32, 3 => m33, _ => throw new IndexOutOfRangeException() },
            _ => throw new IndexOutOfRangeException(),
        };
        set
        {
            // Folds row and column into one row-major number: row 1, column 2 gives 6, which is
            // m12.
            switch (row * 4 + col)
            {
                case 0: m00 = value; break; case 1: m01 = value; break; case 2: m02 = value; break; case 3: m03 = value; break;
                case 4: m10 = value; break; case 5: m11 = value; break; case 6: m12 = value; break; case 7: m13 = value; break;
                case 8: m20 = value; break; case 9: m21 = value; break; case 10: m22 = value; break; case 11: m23 = value; break;
                case 12: m30 = value; break; case 13: m31 = value; break; case 14: m32 = value; break; case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    /// <summary>
    /// The quaternion must have unit length, or the upper 3×3 part is no pure rotation times scale.
    /// Each column is multiplied by one scale component, which is what makes the scale act before
    /// the rotation.
    /// </summary>
    public static Matrix4x4 TRS(Vector3 t, Quaternion q, Vector3 s)
    {
        // Doubling here gives every product below the factor 2 of the quaternion formula. For 90°
        // about z, z and w are both about 0.707, so zz and wz are 1; that makes m00 = 0 and m10 =
        // 1, and the x axis turns onto y.
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2, xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Matrix4x4
        {
            m00 = (1f - (yy + zz)) * s.x, m01 = (xy - wz) * s.y, m02 = (xz + wy) * s.z, m03 = t.x,
            m10 = (xy + wz) * s.x, m11 = (1f - (xx + zz)) * s.y, m12 = (yz - wx) * s.z, m13 = t.y,
            m20 = (xz - wy) * s.x, m21 = (yz + wx) * s.y, m22 = (1f - (xx + yy)) * s.z, m23 = t.z,
            m33 = 1f,
        };
    }

    public static Matrix4x4 Translate(Vector3 t) => TRS(t, Quaternion.identity, Vector3.one);
    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.zero, q, Vector3.one);
    public static Matrix4x4 Scale(Vector3 s) => TRS(Vector3.zero, Quaternion.identity, s);

    /// <summary>
    /// The order matters. With a scale of 2 and a move of 3 along x, Translate * Scale takes x = 1
    /// to 5, while Scale * Translate takes it to 8.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        Matrix4x4 r = default;
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                r[i, j] = a[i, 0] * b[0, j] + a[i, 1] * b[1, j] + a[i, 2] * b[2, j] + a[i, 3] * b[3, j];
        return r;
    }

    /// <summary>
    /// Uses w as given and does not divide by the resulting w; that is left to the caller.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>An OpenGL-style perspective projection (camera looking down -z, depth mapped to -1…1).</summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        // The angle is the full vertical field of view in degrees; 90 gives f = 1. Dividing by
        // aspect, width over height, narrows x on wide screens.
        float f = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        // Negative when the far plane lies beyond the near one; the two must differ. With near 1
        // and far 3, m22 is -2 and m23 is -3: z = -1 gives -1 with w = 1, and z = -3 gives 3 with
        // w = 3, so the depths after division are -1 and 1.
        float depth = zNear - zFar;
        return new Matrix4x4
        {
            m00 = f / aspect, m11 = f,
            m22 = (zFar + zNear) / depth, m23 = 2f * zFar * zNear / depth,
            m32 = -1f,
        };
    }

    /// <summary>An OpenGL-style orthographic projection of the box left…right, bottom…top, near…far.</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar) => new()
    {
        m00 = 2f / (right - left), m03 = -(right + left) / (right - left),
        m11 = 2f / (top - bottom), m13 = -(top + bottom) / (top - bottom),
        m22 = -2f / (zFar - zNear), m23 = -(zFar + zNear) / (zFar - zNear),
        m33 = 1f,
    };

    public readonly Vector4 GetColumn(int c) => new(this[0, c], this[1, c], this[2, c], this[3, c]);
    /// <summary>
    /// This is where TRS puts the translation, so it is the image of the origin under such a
    /// matrix.
    /// </summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        float y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        float z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        // A w of 1 needs no division, and a w of 0 has no finite point, so the undivided values
        // come back. Under Perspective, a point at z = -2 has w = 2 and its coordinates are
        // halved.
        return w != 0f && w != 1f ? new(x / w, y / w, z / w) : new(x, y, z);
    }

    /// <summary>
    /// Ignores the bottom row, which saves work and matches MultiplyPoint for matrices from TRS.
    /// For a perspective matrix it returns the values before division.
    /// </summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>
    /// Leaves out the last column, so moving an object does not change its directions. Scale still
    /// applies, so the length may change.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>
    /// For a pure rotation this equals the inverse, without the cost of the cofactors.
    /// </summary>
    public readonly Matrix4x4 transpose
    {
        get
        {
            Matrix4x4 r = default;
            for (int i = 0; i < 4; i++)
                for (int j = 0; j < 4; j++)
                    r[i, j] = this[j, i];
            return r;
        }
    }

    /// <summary>The inverse by cofactors; a singular matrix gives the zero matrix.</summary>
    public readonly Matrix4x4 inverse
    {
        get
        {
            Span<float> m = stackalloc float[16];
            Span<float> inv = stackalloc float[16];
            // Flattened row by row, so m[6] is m12 and m[row * 4 + column] holds in general; inv
            // uses the same layout.
            for (int i = 0; i < 16; i++) m[i] = this[i / 4, i % 4];
            // Each entry is a signed 3×3 determinant, stored already transposed: inv[4], at row 1
            // and column 0, is the cofactor of m[1], at row 0 and column 1. The signs alternate
            // like a chessboard, so a change to one term has to respect both index and sign.
            inv[0] = m[5] * m[10] * m[15] - m[5] * m[11] * m[14] - m[9] * m[6] * m[15] + m[9] * m[7] * m[14] + m[13] * m[6] * m[11] - m[13] * m[7] * m[10];
            inv[4] = -m[4] * m[10] * m[15] + m[4] * m[11] * m[14] + m[8] * m[6] * m[15] - m[8] * m[7] * m[14] - m[12] * m[6] * m[11] + m[12] * m[7] * m[10];
            inv[8] = m[4] * m[9] * m[15] - m[4] * m[11] * m[13] - m[8] * m[5] * m[15] + m[8] * m[7] * m[13] + m[12] * m[5] * m[11] - m[12] * m[7] * m[9];
            inv[12] = -m[4] * m[9] * m[14] + m[4] * m[10] * m[13] + m[8] * m[5] * m[14] - m[8] * m[6] * m[13] - m[12] * m[5] * m[10] + m[12] * m[6] * m[9];
            inv[1] = -m[1] * m[10] * m[15] + m[1] * m[11] * m[14] + m[9] * m[2] * m[15] - m[9] * m[3] * m[14] - m[13] * m[2] * m[11] + m[13] * m[3] * m[10];
            inv[5] = m[0] * m[10] * m[15] - m[0] * m[11] * m[14] - m[8] * m[2] * m[15] + m[8] * m[3] * m[14] + m[12] * m[2] * m[11] - m[12] * m[3] * m[10];
            inv[9] = -m[0] * m[9] * m[15] + m[0] * m[11] * m[13] + m[8] * m[1] * m[15] - m[8] * m[3] * m[13] - m[12] * m[1] * m[11] + m[12] * m[3] * m[9];
            inv[13] = m[0] * m[9] * m[14] - m[0] * m[10] * m[13] - m[8] * m[1] * m[14] + m[8] * m[2] * m[13] + m[12] * m[1] * m[10] - m[12] * m[2] * m[9];
            inv[2] = m[1] * m[6] * m[15] - m[1] * m[7] * m[14] - m[5] * m[2] * m[15] + m[5] * m[3] * m[14] + m[13] * m[2] * m[7] - m[13] * m[3] * m[6];
            inv[6] = -m[0] * m[6] * m[15] + m[0] * m[7] * m[14] + m[4] * m[2] * m[15] - m[4] * m[3] * m[14] - m[12] * m[2] * m[7] + m[12] * m[3] * m[6];
            inv[10] = m[0] * m[5] * m[15] - m[0] * m[7] * m[13] - m[4] * m[1] * m[15] + m[4] * m[3] * m[13] + m[12] * m[1] * m[7] - m[12] * m[3] * m[5];
            inv[14] = -m[0] * m[5] * m[14] + m[0] * m[6] * m[13] + m[4] * m[1] * m[14] - m[4] * m[2] * m[13] - m[12] * m[1] * m[6] + m[12] * m[2] * m[5];
            inv[3] = -m[1] * m[6] * m[11] + m[1] * m[7] * m[10] + m[5] * m[2] * m[11] - m[5] * m[3] * m[10] - m[9] * m[2] * m[7] + m[9] * m[3] * m[6];
            inv[7] = m[0] * m[6] * m[11] - m[0] * m[7] * m[10] - m[4] * m[2] * m[11] + m[4] * m[3] * m[10] + m[8] * m[2] * m[7] - m[8] * m[3] * m[6];
            inv[11] = -m[0] * m[5] * m[11] + m[0] * m[7] * m[9] + m[4] * m[1] * m[11] - m[4] * m[3] * m[9] - m[8] * m[1] * m[7] + m[8] * m[3] * m[5];
            inv[15] = m[0] * m[5] * m[10] - m[0] * m[6] * m[9] - m[4] * m[1] * m[10] + m[4] * m[2] * m[9] + m[8] * m[1] * m[6] - m[8] * m[2] * m[5];
            // Expands the determinant along the first row, reusing the four cofactors in the first
            // column of inv.
            float det = m[0] * inv[0] + m[1] * inv[4] + m[2] * inv[8] + m[3] * inv[12];
            Matrix4x4 r = default;
            // Only an exact zero counts as singular; a nearly singular matrix is still divided and
            // can give very large entries.
            if (det == 0f) return r;
            det = 1f / det;
            // For a diagonal of 2, 2, 2, 1 the determinant is 8 and inv[0] is 4, so the first
            // entry becomes 4 / 8 = 0.5.
            for (int i = 0; i < 16; i++) r[i / 4, i % 4] = inv[i] * det;
            return r;
        }
    }

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);
    /// <summary>
    /// Compares exactly, with no tolerance, and the operators forward here. Matrices that reach the
    /// same transform by different calculations may therefore differ through rounding.
    /// </summary>
    public readonly bool Equals(Matrix4x4 o)
    {
        for (int i = 0; i < 16; i++)
            if (!this[i / 4, i % 4].Equals(o[i / 4, i % 4])) return false;
        return true;
    }
    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    /// <summary>
    /// Hashes only the diagonal and the translation. Equal matrices still hash alike, but rotations
    /// by 30° and -30° about one axis collide, and Equals has to tell them apart.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(m00, m11, m22, m33, m03, m13, m23);
}
