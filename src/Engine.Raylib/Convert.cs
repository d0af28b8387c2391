using NMatrix = System.Numerics.Matrix4x4;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>Engine values in the form raylib takes them.</summary>
internal static class Convert
{
    public static RColor ToRaylib(Color c) => new(Color.To8Bit(c.r), Color.To8Bit(c.g), Color.To8Bit(c.b), Color.To8Bit(c.a));

    /// <summary>
    /// Raylib-cs passes a System.Numerics matrix to raylib field by field, Mij being row i, column j of the matrix
    /// that multiplies column vectors — the engine's own layout.
    /// </summary>
    public static NMatrix ToRaylib(in Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);
}
