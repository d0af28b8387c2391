using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// Decodes a message into a Lua table (pb.decode): fields by name, repeated fields as arrays, maps as tables,
/// enums by value name (or number, see <see cref="Pb2Options"/>), 64-bit integers as Lua integers, strings and bytes
/// byte for byte. A singular message field that occurs more than once is merged, as the format specifies. Missing
/// fields are filled according to the default mode.
/// </summary>
internal sealed class LuaTableDecoder(IntPtr L, Pb2State state)
{
    private bool EnumAsName => state.Options.EnumAsName;

    /// <summary>Decodes into the table on top of the stack.</summary>
    public void Decode(ProtoMessageType type, ReadOnlySpan<byte> data) => DecodeInto(type, data, lua_gettop(L), 0);

    private void DecodeInto(ProtoMessageType type, ReadOnlySpan<byte> data, int table, int depth)
    {
        if (depth > LuaTableEncoder.MaxDepth)
            throw new NativeModuleException($"message '{type.FullName}' nested too deeply");
        if (lua_checkstack(L, 8) == 0)
            throw new NativeModuleException("Lua stack overflow while decoding");
        var cursor = new FieldCursor(data, type);
        while (cursor.MoveNext(out var field, out var value))
        {
            if (field.IsMap)
            {
                PushFieldTable(table, field);
                DecodeMapEntry(field.MessageType!, data[value.Range], lua_gettop(L), depth);
                lua_pop(L, 1);
            }
            else if (field.IsRepeated)
            {
                PushFieldTable(table, field);
                int array = lua_gettop(L);
                int count = (int)lua_rawlen(L, array);
                PushValue(field, value, data, depth);
                lua_rawseti(L, array, count + 1);
                lua_pop(L, 1);
            }
            else if (field.Type == FieldType.Message)
            {
                PushFieldTable(table, field);
                DecodeInto(MessageTypeOf(field), data[value.Range], lua_gettop(L), depth + 1);
                lua_pop(L, 1);
            }
            else
            {
                LuaStrings.Push(L, field.NameBytes);
                LuaFieldValues.PushScalar(L, field, value, data, EnumAsName);
                lua_rawset(L, table);
            }
        }
        ApplyDefaults(type, table);
    }

    private void PushValue(ProtoField field, FieldValue value, ReadOnlySpan<byte> data, int depth)
    {
        if (field.Type != FieldType.Message)
        {
            LuaFieldValues.PushScalar(L, field, value, data, EnumAsName);
            return;
        }
        lua_newtable(L);
        DecodeInto(MessageTypeOf(field), data[value.Range], lua_gettop(L), depth + 1);
    }

    /// <summary>Pushes table[field], creating it as an empty table when absent.</summary>
    private void PushFieldTable(int table, ProtoField field)
    {
        LuaStrings.Push(L, field.NameBytes);
        if (lua_rawget(L, table) == TTable)
            return;
        lua_pop(L, 1);
        lua_newtable(L);
        LuaStrings.Push(L, field.NameBytes);
        lua_pushvalue(L, -2);
        lua_rawset(L, table);
    }

    /// <summary>Adds one entry to the map table at <paramref name="map"/>; a missing key or value is its zero.</summary>
    private void DecodeMapEntry(ProtoMessageType entry, ReadOnlySpan<byte> data, int map, int depth)
    {
        var keyField = entry.Find(1);
        var valueField = entry.Find(2);
        FieldValue key = default, value = default;
        bool hasKey = false, hasValue = false;
        var cursor = new FieldCursor(data, entry);
        while (cursor.MoveNext(out var field, out var current))
        {
            if (field == keyField)
                (key, hasKey) = (current, true);
            else if (field == valueField)
                (value, hasValue) = (current, true);
        }
        if (keyField is null || valueField is null)
            throw new NativeModuleException($"map entry '{entry.FullName}' needs a key and a value field");
        if (hasKey)
            LuaFieldValues.PushScalar(L, keyField, key, data, EnumAsName);
        else
            LuaFieldValues.PushDefault(L, keyField, EnumAsName);
        if (valueField.Type == FieldType.Message)
        {
            lua_newtable(L);
            DecodeInto(MessageTypeOf(valueField), hasValue ? data[value.Range] : [], lua_gettop(L), depth + 1);
        }
        else if (hasValue)
            LuaFieldValues.PushScalar(L, valueField, value, data, EnumAsName);
        else
            LuaFieldValues.PushDefault(L, valueField, EnumAsName);
        lua_rawset(L, map);
    }

    private void ApplyDefaults(ProtoMessageType type, int table)
    {
        var mode = state.Options.DefaultMode;
        if (mode == DefaultMode.Auto)
            mode = type.IsProto3 ? DefaultMode.Copy : DefaultMode.None;
        if (mode == DefaultMode.Metatable)
        {
            state.PushDefaultsMetatable(L, type);
            lua_setmetatable(L, table);
            return;
        }
        if (mode != DefaultMode.Copy)
            return;
        foreach (var field in type.Fields)
        {
            if (!field.HasTableDefault)
                continue;
            LuaStrings.Push(L, field.NameBytes);
            if (lua_rawget(L, table) == TNil)
            {
                LuaStrings.Push(L, field.NameBytes);
                LuaFieldValues.PushDefault(L, field, EnumAsName);
                lua_rawset(L, table);
            }
            lua_pop(L, 1);
        }
    }

    private static ProtoMessageType MessageTypeOf(ProtoField field) =>
        field.MessageType ?? throw new NativeModuleException($"type '{field.TypeName}' does not exist");
}
