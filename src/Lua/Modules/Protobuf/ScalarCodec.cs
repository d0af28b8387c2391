namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// Converts scalar field values between their Lua form (a 64-bit integer or a double) and the raw bits that go on
/// the wire: a varint, or the little-endian word of a fixed32/fixed64 field. 64-bit unsigned values keep their
/// bits in a signed Lua integer, as Lua has no unsigned type.
/// </summary>
internal static class ScalarCodec
{
    public static ulong FromInteger(FieldType type, long value) => type switch
    {
        // Negative int32 and enum values are sign-extended to ten bytes, as the format requires.
        FieldType.Int32 or FieldType.Enum => (ulong)(long)(int)value,
        FieldType.UInt32 or FieldType.Fixed32 or FieldType.SFixed32 => (uint)value,
        FieldType.SInt32 => ZigZag32((int)value),
        FieldType.SInt64 => ZigZag64(value),
        FieldType.Bool => value != 0 ? 1UL : 0UL,
        FieldType.Float => BitConverter.SingleToUInt32Bits(value),
        FieldType.Double => BitConverter.DoubleToUInt64Bits(value),
        _ => (ulong)value,
    };

    public static ulong FromReal(FieldType type, double value) => type switch
    {
        FieldType.Float => BitConverter.SingleToUInt32Bits((float)value),
        FieldType.Double => BitConverter.DoubleToUInt64Bits(value),
        _ => FromInteger(type, (long)value),
    };

    public static long ToInteger(FieldType type, ulong raw) => type switch
    {
        FieldType.Int32 or FieldType.Enum or FieldType.SFixed32 => (int)raw,
        FieldType.UInt32 or FieldType.Fixed32 => (uint)raw,
        FieldType.SInt32 => (int)((uint)raw >> 1) ^ -(int)((uint)raw & 1),
        FieldType.SInt64 => (long)(raw >> 1) ^ -(long)(raw & 1),
        FieldType.Bool => raw != 0 ? 1 : 0,
        FieldType.Float => (long)BitConverter.UInt32BitsToSingle((uint)raw),
        FieldType.Double => (long)BitConverter.UInt64BitsToDouble(raw),
        _ => (long)raw,
    };

    public static double ToReal(FieldType type, ulong raw) => type switch
    {
        FieldType.Float => BitConverter.UInt32BitsToSingle((uint)raw),
        FieldType.Double => BitConverter.UInt64BitsToDouble(raw),
        _ => ToInteger(type, raw),
    };

    private static ulong ZigZag32(int value) => (uint)((value << 1) ^ (value >> 31));

    private static ulong ZigZag64(long value) => (ulong)((value << 1) ^ (value >> 63));
}
