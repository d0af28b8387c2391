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
        ("fixed32", "x"), ("bool", "b"), ("string", "t"), ("group", "g"), ("message", "S"), ("bytes", "s"),
        ("uint32", "u"), ("enum", "v"), ("sfixed32", "y"), ("sfixed64", "Y"), ("sint32", "j"), ("sint64", "J"),
        ("varint", "v"), ("64bit", "q"), ("32bit", "d"), ("gstart", "!"), ("gend", "!"),
    ];

    /// <summary>The format letter of a type or wire type name, or the type name of a letter; "!" for neither.</summary>
    public static string FormatOf(string name)
    {
        foreach (var (type, format) in Formats)
        {
            if (name.Length == 1 ? format == name : type == name)
                return name.Length == 1 ? type : format;
        }
        return "!";
    }

    /// <summary>The conversions, following the int64 option of the current pb state: what an encode_ function
    /// returns is read unsigned, what a decode_ one returns signed.</summary>
    public static void Push(IntPtr L)
    {
        static Pb2Options options(IntPtr l) => Pb2Module.Options(l);
        int Integer(IntPtr l, bool unsigned, Func<long, long> convert) =>
            Bits(l, convert(Argument(l)), unsigned, options(l).Int64);
        ModuleTable.Push(L,
            ("encode_int32", l => Integer(l, true, v => (int)v)),
            ("decode_int32", l => Integer(l, false, v => (int)v)),
            ("encode_uint32", l => Integer(l, true, v => (uint)v)),
            ("decode_uint32", l => Integer(l, false, v => (uint)v)),
            ("encode_sint32", l => Integer(l, true, v => (uint)(((int)v << 1) ^ ((int)v >> 31)))),
            ("decode_sint32", l => Integer(l, false, v => (int)((uint)v >> 1) ^ -(int)(v & 1))),
            ("encode_sint64", l => Integer(l, true, v => (v << 1) ^ (v >> 63))),
            ("decode_sint64", l => Integer(l, false, v => (long)((ulong)v >> 1) ^ -(v & 1))),
            ("encode_float", l => Bits(l, BitConverter.SingleToUInt32Bits((float)ModuleArgs.Number(l, 1)), true, options(l).Int64)),
            ("decode_float", l => Real(l, BitConverter.UInt32BitsToSingle((uint)Argument(l)))),
            ("encode_double", l => Bits(l, BitConverter.DoubleToInt64Bits(ModuleArgs.Number(l, 1)), true, options(l).Int64)),
            ("decode_double", l => Real(l, BitConverter.Int64BitsToDouble(Argument(l)))));
    }

    /// <summary>An integer argument: a number, or a string of digits or "#" digits as lua-protobuf reads them.</summary>
    private static long Argument(IntPtr L)
    {
        int type = lua_type(L, 1);
        if (type == TString)
            return Pb2Wire.ParseInteger(ModuleArgs.String(L, 1));
        if (type != TNumber)
            throw ModuleArgs.TypeError(L, 1, "number/string");
        return ModuleArgs.Integer(L, 1);
    }

    private static int Bits(IntPtr L, long bits, bool unsigned, Int64Mode mode)
    {
        LuaFieldValues.PushInteger(L, bits, unsigned, mode);
        return 1;
    }

    private static int Real(IntPtr L, double value)
    {
        lua_pushnumber(L, value);
        return 1;
    }
}
