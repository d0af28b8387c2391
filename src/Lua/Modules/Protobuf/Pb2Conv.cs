using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// <c>pb.conv</c>: lua-protobuf's conversions between Lua numbers and the wire forms of protobuf's number types
/// (32-bit truncation and sign, zig-zag, the bits of floats and doubles), and the format letters of
/// <c>pb.typefmt</c>.
/// </summary>
internal static class Pb2Conv
{
    private static readonly (string Type, string Format)[] Formats =
    [
        ("double", "F"), ("float", "f"), ("int64", "I"), ("uint64", "U"), ("int32", "i"), ("fixed64", "X"),
        ("fixed32", "x"), ("bool", "b"), ("string", "s"), ("bytes", "s"), ("message", "s"), ("uint32", "u"),
        ("enum", "v"), ("sfixed32", "y"), ("sfixed64", "Y"), ("sint32", "j"), ("sint64", "J"),
    ];

    /// <summary>The format letter of a type name, or the type name of a letter; null for neither.</summary>
    public static string? FormatOf(string name)
    {
        foreach (var (type, format) in Formats)
        {
            if (type == name)
                return format;
            if (format == name)
                return type;
        }
        return null;
    }

    public static void Push(IntPtr L) => ModuleTable.Push(L,
        ("encode_int32", l => Integer(l, v => (uint)(int)v)),
        ("decode_int32", l => Integer(l, v => (int)v)),
        ("encode_uint32", l => Integer(l, v => (uint)v)),
        ("decode_uint32", l => Integer(l, v => (uint)v)),
        ("encode_sint32", l => Integer(l, v => (uint)(((int)v << 1) ^ ((int)v >> 31)))),
        ("decode_sint32", l => Integer(l, v => (int)((uint)v >> 1) ^ -(int)(v & 1))),
        ("encode_sint64", l => Integer(l, v => (v << 1) ^ (v >> 63))),
        ("decode_sint64", l => Integer(l, v => (long)((ulong)v >> 1) ^ -(v & 1))),
        ("encode_float", l => Bits(l, BitConverter.SingleToUInt32Bits((float)ModuleArgs.Number(l, 1)))),
        ("decode_float", l => Real(l, BitConverter.UInt32BitsToSingle((uint)ModuleArgs.Integer(l, 1)))),
        ("encode_double", l => Bits(l, BitConverter.DoubleToInt64Bits(ModuleArgs.Number(l, 1)))),
        ("decode_double", l => Real(l, BitConverter.Int64BitsToDouble(ModuleArgs.Integer(l, 1)))));

    private static int Integer(IntPtr L, Func<long, long> convert) => Bits(L, convert(ModuleArgs.Integer(L, 1)));

    private static int Bits(IntPtr L, long bits)
    {
        lua_pushinteger(L, bits);
        return 1;
    }

    private static int Real(IntPtr L, double value)
    {
        lua_pushnumber(L, value);
        return 1;
    }
}
