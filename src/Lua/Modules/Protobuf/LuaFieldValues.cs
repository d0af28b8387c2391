using System.Globalization;
using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>Pushes decoded field values and field defaults as Lua values, and reads Lua values for encoding.</summary>
internal static unsafe class LuaFieldValues
{
    /// <summary>Pushes a decoded value of a field that is not a message, as <paramref name="options"/> say (pbc's
    /// fixed forms when null: enums by name, integers as integers).</summary>
    public static void PushScalar(IntPtr L, ProtoField field, FieldValue value, ReadOnlySpan<byte> data, Pb2Options? options)
    {
        switch (field.Type)
        {
            case FieldType.String or FieldType.Bytes: LuaStrings.Push(L, data[value.Range]); break;
            case FieldType.Bool: lua_pushboolean(L, value.Raw != 0 ? 1 : 0); break;
            case FieldType.Float or FieldType.Double: lua_pushnumber(L, ScalarCodec.ToReal(field.Type, value.Raw)); break;
            case FieldType.Enum when options is not null:
                // A number that names no value is the varint's 64 bits, read unsigned in the int64 string forms.
                if (options.EnumAsName && field.EnumType?.Find((int)value.Raw) is ProtoEnumValue named)
                    LuaStrings.Push(L, named.NameBytes);
                else
                    PushInteger(L, (long)value.Raw, unsigned: true, options.Int64);
                break;
            case FieldType.Enum: PushEnum(L, field.EnumType, ScalarCodec.ToInteger(FieldType.Enum, value.Raw), true); break;
            default: PushInteger(L, field.Type, ScalarCodec.ToInteger(field.Type, value.Raw), options); break;
        }
    }

    /// <summary>Pushes the default of a field that is not a message: its default_value, or the zero of its type.</summary>
    public static void PushDefault(IntPtr L, ProtoField field, Pb2Options? options)
    {
        switch (field.Type)
        {
            case FieldType.String or FieldType.Bytes: LuaStrings.Push(L, field.DefaultBytes); break;
            case FieldType.Bool: lua_pushboolean(L, field.DefaultInteger != 0 ? 1 : 0); break;
            case FieldType.Float or FieldType.Double: lua_pushnumber(L, field.DefaultReal); break;
            case FieldType.Enum: PushEnum(L, field.EnumType, field.DefaultInteger, options?.EnumAsName ?? true); break;
            default: PushInteger(L, field.Type, field.DefaultInteger, options); break;
        }
    }

    /// <summary>An integer of a field; a 64-bit one as the int64 option says, unsigned types read unsigned.</summary>
    private static void PushInteger(IntPtr L, FieldType type, long value, Pb2Options? options)
    {
        var mode = options?.Int64 ?? Int64Mode.Number;
        PushInteger(L, value, type is FieldType.UInt64 or FieldType.Fixed64, FieldTypes.Is64Bit(type) ? mode : Int64Mode.Number);
    }

    /// <summary>
    /// An integer; one outside the 32-bit range as int64_as_string ("#123") or int64_as_hexstring ("#0x7B") say,
    /// read unsigned when <paramref name="unsigned"/>.
    /// </summary>
    public static void PushInteger(IntPtr L, long value, bool unsigned, Int64Mode mode)
    {
        var fits = unsigned ? (ulong)value <= uint.MaxValue : value is >= int.MinValue and <= uint.MaxValue;
        if (mode == Int64Mode.Number || fits)
        {
            lua_pushinteger(L, value);
            return;
        }
        var text = mode == Int64Mode.String
            ? "#" + (unsigned ? ((ulong)value).ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture))
            : unsigned || value >= 0 ? $"#0x{(ulong)value:X}" : $"#-0x{(ulong)-value:X}";
        LuaStrings.Push(L, text);
    }

    /// <summary>An integer given as lua-protobuf's "#"-prefixed text ("#123", "#-0x7B"); false when it is none.</summary>
    public static bool TryParseHashInteger(ReadOnlySpan<byte> text, out long value)
    {
        value = 0;
        if (text.Length < 2 || text[0] != '#')
            return false;
        var body = text[1..];
        var negative = body[0] == '-';
        if (negative)
            body = body[1..];
        ulong magnitude;
        bool ok = body.Length > 2 && body[0] == '0' && (body[1] | 0x20) == 'x'
            ? ulong.TryParse(body[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out magnitude)
            : ulong.TryParse(body, NumberStyles.None, CultureInfo.InvariantCulture, out magnitude);
        value = negative ? -(long)magnitude : (long)magnitude;
        return ok;
    }

    /// <summary>An enum value by its name when asked and known, else by its number.</summary>
    public static void PushEnum(IntPtr L, ProtoEnumType? type, long number, bool asName)
    {
        if (asName && type?.Find((int)number) is ProtoEnumValue value)
            LuaStrings.Push(L, value.NameBytes);
        else
            lua_pushinteger(L, number);
    }

    /// <summary>
    /// Reads the Lua value at <paramref name="index"/> as the raw wire bits of a scalar field: integers (or
    /// numbers with an integer value) for integer types, numbers for float and double, any value for bool (Lua's
    /// truth), and for enums a number, a value name or a "#" integer.
    /// </summary>
    public static ulong ToRaw(IntPtr L, ProtoField field, int index)
    {
        var type = field.Type;
        switch (type)
        {
            case FieldType.Bool:
                // Lua's truth, as lua-protobuf reads a bool: only nil and false are false.
                return lua_toboolean(L, index) != 0 ? 1UL : 0UL;
            case FieldType.Float or FieldType.Double:
                int isNumber;
                double real = lua_tonumberx(L, index, &isNumber);
                return isNumber != 0 ? ScalarCodec.FromReal(type, real) : throw Expected(L, field, index, "number");
            case FieldType.Enum when lua_type(L, index) == TString:
                string name = ModuleArgs.Text(L, index);
                if (field.EnumType?.Find(name) is ProtoEnumValue value)
                    return ScalarCodec.FromInteger(type, value.Number);
                if (TryParseHashInteger(ModuleArgs.String(L, index), out long number))
                    return ScalarCodec.FromInteger(type, number);
                throw new NativeModuleException($"can not encode unknown enum '{name}' at field '{field.Name}'");
            default:
                int isInteger;
                long integer = lua_tointegerx(L, index, &isInteger);
                if (isInteger != 0)
                    return ScalarCodec.FromInteger(type, integer);
                if (lua_type(L, index) == TString && TryParseHashInteger(ModuleArgs.String(L, index), out integer))
                    return ScalarCodec.FromInteger(type, integer);
                throw lua_type(L, index) == TNumber
                    ? new NativeModuleException($"number has no integer representation for field '{field.Name}'")
                    : field.Type == FieldType.Enum
                        ? new NativeModuleException($"number/string expected at field '{field.Name}', got {ModuleArgs.TypeName(L, index)}")
                        : Expected(L, field, index, "number");
        }
    }

    /// <summary>Reads a string or bytes value: a Lua string, a pb.buffer or a pb.slice, as lua-protobuf takes
    /// them (a number is no string here).</summary>
    public static byte[] ToBytes(IntPtr L, ProtoField field, int index)
    {
        if (lua_type(L, index) is not (TString or TUserData))
            throw Expected(L, field, index, "string");
        try
        {
            return Pb2Data.Bytes(L, index).ToArray();
        }
        catch (LuaArgumentException)
        {
            throw Expected(L, field, index, "string");
        }
    }

    public static NativeModuleException ExpectedTable(IntPtr L, ProtoField field, int index) =>
        new($"table expected at field '{field.Name}', got {ModuleArgs.TypeName(L, index)}");

    public static NativeModuleException Expected(IntPtr L, ProtoField field, int index, string expected) =>
        new($"{expected} expected for field '{field.Name}', got {ModuleArgs.TypeName(L, index)}");
}
