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
    /// <summary>Writes argument <paramref name="arg"/> by its format letter: 'v', 'd', 'q' a raw varint, fixed32 or
    /// fixed64 (numbers or integer text), 's' length-prefixed bytes, 'c' bytes as they are, and the letters of the
    /// field types (<see cref="Pb2Conv"/>) the value as a field of that type is written, as lua-protobuf does.</summary>
    public static void Write(IntPtr L, ProtoWriter writer, char letter, int arg)
    {
        switch (letter)
        {
            case 'v': writer.WriteVarint((ulong)Integer(L, arg)); break;
            case 'd': writer.WriteFixed32((uint)Integer(L, arg)); break;
            case 'q': writer.WriteFixed64((ulong)Integer(L, arg)); break;
            case 's': writer.WriteLengthDelimited(Pb2Data.Bytes(L, arg)); break;
            case 'c': writer.WriteBytes(Pb2Data.Bytes(L, arg)); break;
            default: WriteTyped(L, writer, TypeOfLetter(letter), arg); break;
        }
    }

    private static FieldType TypeOfLetter(char letter) => letter switch
    {
        'F' => FieldType.Double, 'f' => FieldType.Float, 'I' => FieldType.Int64, 'U' => FieldType.UInt64,
        'i' => FieldType.Int32, 'X' => FieldType.Fixed64, 'x' => FieldType.Fixed32, 'b' => FieldType.Bool,
        't' => FieldType.String, 'u' => FieldType.UInt32, 'y' => FieldType.SFixed32, 'Y' => FieldType.SFixed64,
        'j' => FieldType.SInt32, 'J' => FieldType.SInt64,
        _ => throw ModuleArgs.Error(1, $"invalid formater: '{letter}'"),
    };

    private static void WriteTyped(IntPtr L, ProtoWriter writer, FieldType type, int arg)
    {
        var wire = FieldTypes.WireTypeOf(type);
        switch (type)
        {
            case FieldType.Bool:
                writer.WriteVarint(lua_toboolean(L, arg) != 0 ? 1UL : 0UL);
                return;
            case FieldType.Double or FieldType.Float:
                int isNumber;
                double real = lua_tonumberx(L, arg, &isNumber);
                if (isNumber == 0)
                    throw TypeExpected(L, "number", type, arg);
                writer.WriteRaw(wire, ScalarCodec.FromReal(type, real));
                return;
            case FieldType.String:
                if (lua_type(L, arg) != TString)
                    throw TypeExpected(L, "string", type, arg);
                writer.WriteLengthDelimited(ModuleArgs.String(L, arg));
                return;
            default:
                int isInteger;
                long value = lua_tointegerx(L, arg, &isInteger);
                if (isInteger == 0 && !(lua_type(L, arg) == TString && LuaFieldValues.TryParseHashInteger(ModuleArgs.String(L, arg), out value)))
                    throw TypeExpected(L, "number", type, arg);
                writer.WriteRaw(wire, ScalarCodec.FromInteger(type, value));
                return;
        }
    }

    private static LuaArgumentException TypeExpected(IntPtr L, string expected, FieldType type, int arg) =>
        ModuleArgs.Error(arg, $"{expected} expected for type '{FieldTypes.Name(type)}', got {ModuleArgs.TypeName(L, arg)}");

    /// <summary>Reads one value by its letter and pushes it; <paramref name="count"/> is the byte count for 'c'. A
    /// value cut short is an error with lua-protobuf's message and offset.</summary>
    public static void Read(IntPtr L, ref ProtoReader reader, ReadOnlySpan<byte> data, char letter, int count, Int64Mode mode)
    {
        switch (letter)
        {
            case 'v' or 'U': LuaFieldValues.PushInteger(L, (long)Varint(ref reader), unsigned: true, mode); break;
            case 'I': LuaFieldValues.PushInteger(L, (long)Varint(ref reader), unsigned: false, mode); break;
            case 'i': lua_pushinteger(L, (int)Varint(ref reader)); break;
            case 'u': lua_pushinteger(L, (uint)Varint(ref reader)); break;
            case 'j': lua_pushinteger(L, ScalarCodec.ToInteger(FieldType.SInt32, Varint(ref reader))); break;
            case 'J': LuaFieldValues.PushInteger(L, ScalarCodec.ToInteger(FieldType.SInt64, Varint(ref reader)), unsigned: false, mode); break;
            case 'd' or 'x': lua_pushinteger(L, (uint)Fixed(ref reader, WireType.Fixed32)); break;
            case 'y': lua_pushinteger(L, (int)Fixed(ref reader, WireType.Fixed32)); break;
            case 'q' or 'X': LuaFieldValues.PushInteger(L, (long)Fixed(ref reader, WireType.Fixed64), unsigned: true, mode); break;
            case 'Y': LuaFieldValues.PushInteger(L, (long)Fixed(ref reader, WireType.Fixed64), unsigned: false, mode); break;
            case 'b': lua_pushboolean(L, Varint(ref reader) != 0 ? 1 : 0); break;
            case 'f': lua_pushnumber(L, BitConverter.UInt32BitsToSingle((uint)Fixed(ref reader, WireType.Fixed32))); break;
            case 'F': lua_pushnumber(L, BitConverter.UInt64BitsToDouble(Fixed(ref reader, WireType.Fixed64))); break;
            case 's' or 't':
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

    /// <summary>An integer argument: a number, or integer text as <see cref="ParseInteger"/> reads it.</summary>
    public static long Integer(IntPtr L, int arg)
    {
        int isInteger;
        long value = lua_tointegerx(L, arg, &isInteger);
        if (isInteger != 0)
            return value;
        if (lua_type(L, arg) is not (TString or TNumber))
            throw ModuleArgs.TypeError(L, arg, "number/string");
        return ParseInteger(ModuleArgs.String(L, arg));
    }

    /// <summary>
    /// An integer written as lua-protobuf reads one from a string: any run of '#', '+' and '-' (each '-' flips the
    /// sign), then decimal digits or "0x" and hexadecimal digits, wrapping at 64 bits; anything else is
    /// "integer format error".
    /// </summary>
    public static long ParseInteger(ReadOnlySpan<byte> text)
    {
        int i = 0;
        bool negative = false;
        for (; i < text.Length && text[i] is (byte)'#' or (byte)'+' or (byte)'-'; i++)
            negative ^= text[i] == '-';
        ulong value = 0;
        bool hex = i + 1 < text.Length && text[i] == '0' && (text[i + 1] | 0x20) == 'x';
        for (i += hex ? 2 : 0; i < text.Length; i++)
        {
            int digit = text[i] switch
            {
                >= (byte)'0' and <= (byte)'9' => text[i] - '0',
                >= (byte)'a' and <= (byte)'f' when hex => text[i] - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' when hex => text[i] - 'A' + 10,
                _ => -1,
            };
            if (digit < 0)
                throw new NativeModuleException($"integer format error: '{Encoding.UTF8.GetString(text)}'");
            value = hex ? value << 4 | (uint)digit : value * 10 + (uint)digit;
        }
        return negative ? -(long)value : (long)value;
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

    /// <summary>The bytes spelt by pairs of hexadecimal digits; other characters are passed over, a digit left
    /// alone at the end is dropped.</summary>
    public static byte[] FromHex(ReadOnlySpan<byte> text)
    {
        var bytes = new List<byte>(text.Length / 2);
        int current = 0, digits = 0;
        foreach (var c in text)
        {
            int n = c switch
            {
                >= (byte)'0' and <= (byte)'9' => c - '0',
                >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
                _ => -1,
            };
            if (n < 0)
                continue;
            current = current << 4 | n;
            if (++digits % 2 == 0)
            {
                bytes.Add((byte)current);
                current = 0;
            }
        }
        return [.. bytes];
    }
}
