using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// Decodes a message into a Lua table (pb.decode), as lua-protobuf does: fields by name, repeated fields as arrays,
/// maps as tables, enums by value name (or number), 64-bit integers by the int64 option, strings and bytes byte for
/// byte, and for each oneof that was set its name mapped to the field's name. A singular message field that occurs
/// more than once is merged, as the format specifies. Missing fields are filled according to the default mode
/// (proto3 defaults include empty tables for repeated and map fields); with hooks enabled, a type's hook is called
/// with each decoded table of that type, and what it returns (when not nil) takes the table's place.
/// </summary>
internal sealed class LuaTableDecoder(IntPtr L, Pb2State state)
{
    private Pb2Options Options => state.Options;

    /// <summary>What an element of a removed type decodes as.</summary>
    private readonly HashSet<ProtoMessageType> defaulting = [];

    private static readonly ProtoMessageType EmptyType = new(".", isProto3: false, isMapEntry: false, [], []);

    /// <summary>Decodes into the table on top of the stack, which may be replaced by the type's hook.</summary>
    public void Decode(ProtoMessageType type, ReadOnlySpan<byte> data) => DecodeInto(type, data, 0, lua_gettop(L), 0);

    /// <summary>Decodes into the table on top the fields the data holds, without the defaults and the hook of the
    /// outer type (pb.unpack fills those in its own way).</summary>
    public void DecodeFields(ProtoMessageType type, ReadOnlySpan<byte> data) =>
        DecodeInto(type, data, 0, lua_gettop(L), 0, outer: false);

    /// <summary>Pushes what pb.unpack gives for a field the data did not hold: for a field of message type (also a
    /// repeated or map one) the default table of that type, else the field's default value (nil for a proto2
    /// field without one), as lua-protobuf does.</summary>
    public void PushUnpackDefault(ProtoField field)
    {
        if (field.Type == FieldType.Message)
        {
            lua_newtable(L);
            if (MessageTypeOf(field) is ProtoMessageType type)
                DecodeInto(type, [], 0, lua_gettop(L), 1, hook: false);
        }
        else if (field.Owner.IsProto3 || field.DefaultText is not null)
            LuaFieldValues.PushDefault(L, field, Options);
        else
            lua_pushnil(L);
    }

    // origin: where data starts in the outermost message, for the offsets of errors.
    private void DecodeInto(ProtoMessageType type, ReadOnlySpan<byte> data, int origin, int table, int depth,
        bool outer = true, bool hook = true)
    {
        if (depth > LuaTableEncoder.MaxDepth)
            throw new NativeModuleException($"message '{type.FullName}' nested too deeply");
        if (lua_checkstack(L, 8) == 0)
            throw new NativeModuleException("Lua stack overflow while decoding");
        var cursor = FieldCursor.LuaProtobuf(data, type, origin);
        while (cursor.MoveNext(out var field, out var value))
        {
            if (field.IsMap)
            {
                PushFieldTable(table, field, "*map");
                DecodeMapEntry(field.MessageType!, data[value.Range], origin + value.Range.Start.Value, lua_gettop(L), depth);
                lua_pop(L, 1);
            }
            else if (field.IsRepeated)
            {
                PushFieldTable(table, field, "*array");
                int array = lua_gettop(L);
                int count = (int)lua_rawlen(L, array);
                PushValue(field, value, data, origin, depth);
                lua_rawseti(L, array, count + 1);
                lua_pop(L, 1);
            }
            else if (field.Type == FieldType.Message)
            {
                if (MessageTypeOf(field) is null)
                    continue;
                PushFieldTable(table, field, null);
                DecodeInto(MessageTypeOf(field)!, data[value.Range], origin + value.Range.Start.Value, lua_gettop(L), depth + 1);
                SetFieldFromTop(table, field);
            }
            else
            {
                LuaStrings.Push(L, field.NameBytes);
                PushScalar(field, value, data);
                lua_rawset(L, table);
            }
            if (field.OneofName is string oneof && !IsSynthetic(field))
            {
                LuaStrings.Push(L, oneof);
                LuaStrings.Push(L, field.NameBytes);
                lua_rawset(L, table);
            }
        }
        if (!outer)
            return;
        ApplyDefaults(type, table, depth);
        if (hook)
            CallHook(type.FullName, table);
    }

    /// <summary>The oneof protoc makes for a proto3 optional field is no oneof of the message's author.</summary>
    private static bool IsSynthetic(ProtoField field) =>
        field.Owner.IsProto3 && field.OneofName == "_" + field.Name;

    private void PushValue(ProtoField field, FieldValue value, ReadOnlySpan<byte> data, int origin, int depth)
    {
        if (field.Type != FieldType.Message)
        {
            PushScalar(field, value, data);
            return;
        }
        lua_newtable(L);
        DecodeInto(MessageTypeOf(field) ?? EmptyType, data[value.Range], origin + value.Range.Start.Value, lua_gettop(L), depth + 1);
    }

    /// <summary>A scalar value; an enum value goes through its enum type's hook, as lua-protobuf's do.</summary>
    private void PushScalar(ProtoField field, FieldValue value, ReadOnlySpan<byte> data)
    {
        LuaFieldValues.PushScalar(L, field, value, data, Options);
        if (field.EnumType is not null)
            CallHook(field.EnumType.FullName, lua_gettop(L));
    }

    /// <summary>Stores the (possibly hook-replaced) table on top as table[field] and pops it.</summary>
    private void SetFieldFromTop(int table, ProtoField field)
    {
        LuaStrings.Push(L, field.NameBytes);
        lua_insert(L, -2);
        lua_rawset(L, table);
    }

    /// <summary>Pushes table[field], creating it as an empty table when absent (with the "*map" or "*array"
    /// default table as its metatable when one is set).</summary>
    private void PushFieldTable(int table, ProtoField field, string? kind)
    {
        LuaStrings.Push(L, field.NameBytes);
        if (lua_rawget(L, table) == TTable)
            return;
        lua_pop(L, 1);
        NewFieldTable(kind);
        LuaStrings.Push(L, field.NameBytes);
        lua_pushvalue(L, -2);
        lua_rawset(L, table);
    }

    private void NewFieldTable(string? kind)
    {
        lua_newtable(L);
        if (kind is not null && state.PushSetDefaults(L, kind))
            lua_setmetatable(L, -2);
    }

    /// <summary>Adds one entry to the map table at <paramref name="map"/>; a missing key or value is its zero.</summary>
    private void DecodeMapEntry(ProtoMessageType entry, ReadOnlySpan<byte> data, int origin, int map, int depth)
    {
        var keyField = entry.Find(1);
        var valueField = entry.Find(2);
        FieldValue key = default, value = default;
        bool hasKey = false, hasValue = false;
        var cursor = FieldCursor.LuaProtobuf(data, entry, origin);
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
            LuaFieldValues.PushScalar(L, keyField, key, data, Options);
        else
            LuaFieldValues.PushDefault(L, keyField, Options);
        if (valueField.Type == FieldType.Message)
        {
            lua_newtable(L);
            DecodeInto(MessageTypeOf(valueField) ?? EmptyType, hasValue ? data[value.Range] : [], origin + value.Range.Start.Value, lua_gettop(L), depth + 1);
        }
        else if (hasValue)
            LuaFieldValues.PushScalar(L, valueField, value, data, Options);
        else
            LuaFieldValues.PushDefault(L, valueField, Options);
        lua_rawset(L, map);
    }

    /// <summary>Fills the missing fields; under decode_default_message a missing message decodes as the message of
    /// no bytes, all the way down except into a type already being filled further up (a type that holds itself
    /// would otherwise never end).</summary>
    private void ApplyDefaults(ProtoMessageType type, int table, int depth)
    {
        var mode = Options.DefaultMode;
        if (mode == DefaultMode.Auto)
            mode = type.IsProto3 ? DefaultMode.Copy : DefaultMode.None;
        if (mode == DefaultMode.Metatable)
        {
            state.PushDefaults(L, type);
            lua_setmetatable(L, table);
        }
        foreach (var field in type.Fields)
        {
            var copy = mode == DefaultMode.Copy && field.HasTableDefault;
            // As lua-protobuf: proto3 gets empty tables with copied or metatable defaults (or either decode_default_
            // option), proto2 only under decode_default_array.
            var emptyTable = field.IsRepeated && (Options.DecodeDefaultArray
                || type.IsProto3 && (mode is DefaultMode.Copy or DefaultMode.Metatable || Options.DecodeDefaultMessage));
            var emptyMessage = !field.IsRepeated && field.Type == FieldType.Message && Options.DecodeDefaultMessage;
            if (!copy && !emptyTable && !emptyMessage)
                continue;
            LuaStrings.Push(L, field.NameBytes);
            var present = lua_rawget(L, table) != TNil;
            lua_pop(L, 1);
            if (present)
                continue;
            if (copy)
            {
                LuaStrings.Push(L, field.NameBytes);
                LuaFieldValues.PushDefault(L, field, Options);
                lua_rawset(L, table);
            }
            else if (emptyTable)
            {
                PushFieldTable(table, field, field.IsMap ? "*map" : "*array");
                lua_pop(L, 1);
            }
            else if (MessageTypeOf(field) is ProtoMessageType message && defaulting.Add(message))
            {
                lua_newtable(L);
                DecodeInto(message, [], 0, lua_gettop(L), depth + 1);
                defaulting.Remove(message);
                SetFieldFromTop(table, field);
            }
        }
    }

    /// <summary>With hooks enabled, replaces the table at <paramref name="table"/> (the top) by what the type's hook
    /// returns for it, when that is not nil.</summary>
    private void CallHook(string typeName, int table)
    {
        if (!Options.DecodeHooks)
            return;
        state.PushHook(L, encode: false, typeName);
        if (lua_type(L, -1) != TFunction)
        {
            lua_pop(L, 1);
            return;
        }
        lua_pushvalue(L, table);
        if (lua_pcall(L, 1, 1, 0) != StatusOk)
            throw new LuaErrorPendingException();
        if (lua_type(L, -1) == TNil)
            lua_pop(L, 1);
        else
            lua_replace(L, table);
    }

    private ProtoMessageType? MessageTypeOf(ProtoField field) => field.MessageType ?? state.Pool.Unloaded(field);
}
