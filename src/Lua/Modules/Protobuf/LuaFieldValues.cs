using KeraLua;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>Pushes decoded field values and field defaults as Lua values, and reads Lua values for encoding.</summary>
internal static class LuaFieldValues
{
    /// <summary>Pushes a decoded value of a field that is not a message.</summary>
    public static void PushScalar(KeraLua.Lua lua, ProtoField field, FieldValue value, ReadOnlySpan<byte> data, bool enumAsName)
    {
        switch (field.Type)
        {
            case FieldType.String or FieldType.Bytes: lua.PushBuffer(data[value.Range].ToArray()); break;
            case FieldType.Bool: lua.PushBoolean(value.Raw != 0); break;
            case FieldType.Float or FieldType.Double: lua.PushNumber(ScalarCodec.ToReal(field.Type, value.Raw)); break;
            case FieldType.Enum: PushEnum(lua, field.EnumType, ScalarCodec.ToInteger(FieldType.Enum, value.Raw), enumAsName); break;
            default: lua.PushInteger(ScalarCodec.ToInteger(field.Type, value.Raw)); break;
        }
    }

    /// <summary>Pushes the default of a field that is not a message: its default_value, or the zero of its type.</summary>
    public static void PushDefault(KeraLua.Lua lua, ProtoField field, bool enumAsName)
    {
        switch (field.Type)
        {
            case FieldType.String or FieldType.Bytes: lua.PushBuffer(field.DefaultBytes); break;
            case FieldType.Bool: lua.PushBoolean(field.DefaultInteger != 0); break;
            case FieldType.Float or FieldType.Double: lua.PushNumber(field.DefaultReal); break;
            case FieldType.Enum: PushEnum(lua, field.EnumType, field.DefaultInteger, enumAsName); break;
            default: lua.PushInteger(field.DefaultInteger); break;
        }
    }

    /// <summary>An enum value by its name when asked and known, else by its number.</summary>
    public static void PushEnum(KeraLua.Lua lua, ProtoEnumType? type, long number, bool asName)
    {
        if (asName && type?.Find((int)number) is ProtoEnumValue value)
            lua.PushBuffer(value.NameBytes);
        else
            lua.PushInteger(number);
    }

    /// <summary>
    /// Reads the Lua value at <paramref name="index"/> as the raw wire bits of a scalar field: integers (or
    /// numbers with an integer value) for integer types, numbers for float and double, booleans (or numbers,
    /// non-zero being true) for bool, and for enums a number or a value name.
    /// </summary>
    public static ulong ToRaw(KeraLua.Lua lua, ProtoField field, int index)
    {
        var type = field.Type;
        switch (type)
        {
            case FieldType.Bool:
                return lua.Type(index) switch
                {
                    LuaType.Boolean => lua.ToBoolean(index) ? 1UL : 0UL,
                    LuaType.Number => lua.ToNumber(index) != 0 ? 1UL : 0UL,
                    _ => throw Expected(lua, field, index, "boolean"),
                };
            case FieldType.Float or FieldType.Double:
                return ScalarCodec.FromReal(type, lua.ToNumberX(index) ?? throw Expected(lua, field, index, "number"));
            case FieldType.Enum when lua.Type(index) == LuaType.String:
                string name = LuaCall.CheckString(lua, index);
                var value = field.EnumType?.Find(name)
                    ?? throw new ProtobufException($"can not encode unknown enum '{name}' at field '{field.Name}'");
                return ScalarCodec.FromInteger(type, value.Number);
            default:
                if (lua.ToIntegerX(index) is long integer)
                    return ScalarCodec.FromInteger(type, integer);
                throw lua.Type(index) == LuaType.Number
                    ? new ProtobufException($"number has no integer representation for field '{field.Name}'")
                    : Expected(lua, field, index, "integer");
        }
    }

    /// <summary>Reads a string or bytes value (a Lua string, or a number in its string form) as raw bytes.</summary>
    public static byte[] ToBytes(KeraLua.Lua lua, ProtoField field, int index)
    {
        if (lua.Type(index) is not (LuaType.String or LuaType.Number))
            throw Expected(lua, field, index, "string");
        return LuaCall.CheckBytes(lua, index);
    }

    public static ProtobufException Expected(KeraLua.Lua lua, ProtoField field, int index, string expected) =>
        new($"{expected} expected for field '{field.Name}', got {LuaCall.TypeName(lua, index)}");
}
