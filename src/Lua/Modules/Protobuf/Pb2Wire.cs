using System.Text;
using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// The value letters shared by <c>pb.buffer</c>'s pack and <c>pb.slice</c>'s unpack, as lua-protobuf has them:
/// v varint, d fixed32, q fixed64, s length-delimited bytes, c raw bytes (unpack: of a given count), b bool,
/// f float, F double, i int32, j sint32, u uint32, x fixed32, y sfixed32, I int64, J sint64, U uint64, X fixed64,
/// Y sfixed64. Integers may be given as lua-protobuf's "#"-prefixed strings.
/// </summary>
internal static unsafe class Pb2Wire
{
    public static void Write(IntPtr L, ProtoWriter writer, char letter, int arg)
    {
        switch (letter)
        {
            case 'v' or 'I' or 'U' or 'i' or 'u': writer.WriteVarint(letter == 'u' ? (uint)Integer(L, arg) : (ulong)Integer(L, arg)); break;
            case 'j': writer.WriteVarint(ScalarCodec.FromInteger(FieldType.SInt32, Integer(L, arg))); break;
            case 'J': writer.WriteVarint(ScalarCodec.FromInteger(FieldType.SInt64, Integer(L, arg))); break;
            case 'd' or 'x' or 'y': writer.WriteFixed32((uint)Integer(L, arg)); break;
            case 'q' or 'X' or 'Y': writer.WriteFixed64((ulong)Integer(L, arg)); break;
            case 'b': writer.WriteVarint(lua_toboolean(L, arg) != 0 ? 1UL : 0UL); break;
            case 'f': writer.WriteFixed32(BitConverter.SingleToUInt32Bits((float)ModuleArgs.Number(L, arg))); break;
            case 'F': writer.WriteFixed64(BitConverter.DoubleToUInt64Bits(ModuleArgs.Number(L, arg))); break;
            case 's': writer.WriteLengthDelimited(ModuleArgs.String(L, arg)); break;
            case 'c': writer.WriteBytes(ModuleArgs.String(L, arg)); break;
            default: throw ModuleArgs.Error(2, $"invalid formater: '{letter}'");
        }
    }

    /// <summary>Reads one value by its letter and pushes it; <paramref name="count"/> is the byte count for 'c'. A
    /// value cut short is an error with lua-protobuf's message and offset.</summary>
    public static void Read(IntPtr L, ref ProtoReader reader, ReadOnlySpan<byte> data, char letter, int count)
    {
        switch (letter)
        {
            case 'v' or 'I' or 'U': lua_pushinteger(L, (long)Varint(ref reader)); break;
            case 'i': lua_pushinteger(L, (int)Varint(ref reader)); break;
            case 'u': lua_pushinteger(L, (uint)Varint(ref reader)); break;
            case 'j': lua_pushinteger(L, ScalarCodec.ToInteger(FieldType.SInt32, Varint(ref reader))); break;
            case 'J': lua_pushinteger(L, ScalarCodec.ToInteger(FieldType.SInt64, Varint(ref reader))); break;
            case 'd' or 'x': lua_pushinteger(L, (uint)Fixed(ref reader, WireType.Fixed32)); break;
            case 'y': lua_pushinteger(L, (int)Fixed(ref reader, WireType.Fixed32)); break;
            case 'q' or 'X' or 'Y': lua_pushinteger(L, (long)Fixed(ref reader, WireType.Fixed64)); break;
            case 'b': lua_pushboolean(L, Varint(ref reader) != 0 ? 1 : 0); break;
            case 'f': lua_pushnumber(L, BitConverter.UInt32BitsToSingle((uint)Fixed(ref reader, WireType.Fixed32))); break;
            case 'F': lua_pushnumber(L, BitConverter.UInt64BitsToDouble(Fixed(ref reader, WireType.Fixed64))); break;
            case 's':
            {
                int at = reader.Position;
                if (!reader.TryReadVarint(out ulong size) || size > (ulong)(data.Length - reader.Position))
                {
                    reader.Seek(at);
                    throw new NativeModuleException($"invalid bytes value at offset {at + 1}");
                }
                LuaStrings.Push(L, data.Slice(reader.Position, (int)size));
                reader.Advance((int)size);
                break;
            }
            case 'c':
            {
                var start = reader.Position;
                if (count < 0 || count > data.Length - start)
                    throw new NativeModuleException($"invalid sub string at offset {start + 1}");
                LuaStrings.Push(L, data.Slice(start, count));
                reader.Advance(count);
                break;
            }
            default: throw ModuleArgs.Error(2, $"invalid formater: '{letter}'");
        }
    }

    private static ulong Varint(ref ProtoReader reader) =>
        reader.TryReadVarint(out ulong value) ? value
            : throw new NativeModuleException($"invalid varint value at offset {reader.Position + 1}");

    private static ulong Fixed(ref ProtoReader reader, WireType wire) =>
        reader.TryReadRaw(wire, out ulong value) ? value
            : throw new NativeModuleException(
                $"invalid {(wire == WireType.Fixed32 ? "fixed32" : "fixed64")} value at offset {reader.Position + 1}");

    private static long Integer(IntPtr L, int arg)
    {
        if (lua_type(L, arg) == TString && LuaFieldValues.TryParseHashInteger(ModuleArgs.String(L, arg), out var hashed))
            return hashed;
        if (lua_type(L, arg) == TNumber && lua_isinteger(L, arg) == 0)
            return (long)ModuleArgs.Number(L, arg);
        return ModuleArgs.Integer(L, arg);
    }

    /// <summary>The part of <paramref name="data"/> that optional 1-based inclusive bounds at <paramref name="arg"/>
    /// and the next select (negative ones count from the end), as string.sub reads them.</summary>
    public static ReadOnlySpan<byte> Range(IntPtr L, ReadOnlySpan<byte> data, int arg)
    {
        long i = ModuleArgs.OptInteger(L, arg, 1), j = ModuleArgs.OptInteger(L, arg + 1, -1);
        var (start, end) = Bounds(i, j, data.Length);
        return start > end ? [] : data[start..end];
    }

    /// <summary>0-based start and end (exclusive) of string.sub-style bounds.</summary>
    public static (int Start, int End) Bounds(long i, long j, int length)
    {
        if (i < 0) i = Math.Max(length + i + 1, 1);
        else if (i == 0) i = 1;
        if (j < 0) j = length + j + 1;
        else if (j > length) j = length;
        return ((int)Math.Min(i - 1, length), (int)Math.Max(j, 0));
    }

    public static string Hex(ReadOnlySpan<byte> bytes)
    {
        var text = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            if (text.Length > 0)
                text.Append(' ');
            text.Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }
}
