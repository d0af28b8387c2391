using KeraLua;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// Decodes a message into a Lua table (pb.decode): fields by name, repeated fields as arrays, maps as tables,
/// enums by value name (or number, see <see cref="Pb2Options"/>), 64-bit integers as Lua integers, strings and bytes
/// byte for byte. A singular message field that occurs more than once is merged, as the format specifies. Missing
/// fields are filled according to the default mode.
/// </summary>
internal sealed class LuaTableDecoder(KeraLua.Lua lua, Pb2State state)
{
    private bool EnumAsName => state.Options.EnumAsName;

    /// <summary>Decodes into the table on top of the stack.</summary>
    public void Decode(ProtoMessageType type, ReadOnlySpan<byte> data) => DecodeInto(type, data, lua.GetTop(), 0);

    private void DecodeInto(ProtoMessageType type, ReadOnlySpan<byte> data, int table, int depth)
    {
        if (depth > LuaTableEncoder.MaxDepth)
            throw new ProtobufException($"message '{type.FullName}' nested too deeply");
        if (!lua.CheckStack(8))
            throw new ProtobufException("Lua stack overflow while decoding");
        var cursor = new FieldCursor(data, type);
        while (cursor.MoveNext(out var field, out var value))
        {
            if (field.IsMap)
            {
                PushFieldTable(table, field);
                DecodeMapEntry(field.MessageType!, data[value.Range], lua.GetTop(), depth);
                lua.Pop(1);
            }
            else if (field.IsRepeated)
            {
                PushFieldTable(table, field);
                int array = lua.GetTop();
                int count = lua.RawLen(array);
                PushValue(field, value, data, depth);
                lua.RawSetInteger(array, count + 1);
                lua.Pop(1);
            }
            else if (field.Type == FieldType.Message)
            {
                PushFieldTable(table, field);
                DecodeInto(MessageTypeOf(field), data[value.Range], lua.GetTop(), depth + 1);
                lua.Pop(1);
            }
            else
            {
                lua.PushBuffer(field.NameBytes);
                LuaFieldValues.PushScalar(lua, field, value, data, EnumAsName);
                lua.RawSet(table);
            }
        }
        ApplyDefaults(type, table);
    }

    private void PushValue(ProtoField field, FieldValue value, ReadOnlySpan<byte> data, int depth)
    {
        if (field.Type != FieldType.Message)
        {
            LuaFieldValues.PushScalar(lua, field, value, data, EnumAsName);
            return;
        }
        lua.NewTable();
        DecodeInto(MessageTypeOf(field), data[value.Range], lua.GetTop(), depth + 1);
    }

    /// <summary>Pushes table[field], creating it as an empty table when absent.</summary>
    private void PushFieldTable(int table, ProtoField field)
    {
        lua.PushBuffer(field.NameBytes);
        if (lua.RawGet(table) == LuaType.Table)
            return;
        lua.Pop(1);
        lua.NewTable();
        lua.PushBuffer(field.NameBytes);
        lua.PushCopy(-2);
        lua.RawSet(table);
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
            throw new ProtobufException($"map entry '{entry.FullName}' needs a key and a value field");
        if (hasKey)
            LuaFieldValues.PushScalar(lua, keyField, key, data, EnumAsName);
        else
            LuaFieldValues.PushDefault(lua, keyField, EnumAsName);
        if (valueField.Type == FieldType.Message)
        {
            lua.NewTable();
            DecodeInto(MessageTypeOf(valueField), hasValue ? data[value.Range] : [], lua.GetTop(), depth + 1);
        }
        else if (hasValue)
            LuaFieldValues.PushScalar(lua, valueField, value, data, EnumAsName);
        else
            LuaFieldValues.PushDefault(lua, valueField, EnumAsName);
        lua.RawSet(map);
    }

    private void ApplyDefaults(ProtoMessageType type, int table)
    {
        var mode = state.Options.DefaultMode;
        if (mode == DefaultMode.Auto)
            mode = type.IsProto3 ? DefaultMode.Copy : DefaultMode.None;
        if (mode == DefaultMode.Metatable)
        {
            state.PushDefaultsMetatable(lua, type);
            lua.SetMetaTable(table);
            return;
        }
        if (mode != DefaultMode.Copy)
            return;
        foreach (var field in type.Fields)
        {
            if (!field.HasTableDefault)
                continue;
            lua.PushBuffer(field.NameBytes);
            if (lua.RawGet(table) == LuaType.Nil)
            {
                lua.PushBuffer(field.NameBytes);
                LuaFieldValues.PushDefault(lua, field, EnumAsName);
                lua.RawSet(table);
            }
            lua.Pop(1);
        }
    }

    private static ProtoMessageType MessageTypeOf(ProtoField field) =>
        field.MessageType ?? throw new ProtobufException($"type '{field.TypeName}' does not exist");
}
