using KeraLua;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// Encodes a Lua table as a message (pb.encode). Fields are written in field-number order, as protoc-generated code
/// writes them; table keys that name no field are ignored. Proto3 fields with implicit presence are left out when
/// they hold their zero value; repeated scalars are packed where the schema says so; map entries are written in
/// key order so the output does not depend on Lua's table order. Tables are read raw (no metamethods), so a
/// decoded table whose defaults come from a metatable encodes only its own fields.
/// </summary>
internal sealed class LuaTableEncoder(KeraLua.Lua lua)
{
    /// <summary>Deepest message nesting accepted; deeper (or cyclic) tables are an error, not a stack overflow.</summary>
    public const int MaxDepth = 100;

    private readonly ProtoWriter writer = new();

    public byte[] Encode(ProtoMessageType type, int table)
    {
        WriteMessage(type, lua.AbsIndex(table), 0);
        return writer.ToArray();
    }

    private void WriteMessage(ProtoMessageType type, int table, int depth)
    {
        if (depth > MaxDepth)
            throw new ProtobufException($"message '{type.FullName}' nested too deeply");
        if (!lua.CheckStack(8))
            throw new ProtobufException("Lua stack overflow while encoding");
        foreach (var field in type.Fields)
        {
            lua.PushBuffer(field.NameBytes);
            if (lua.RawGet(table) != LuaType.Nil)
                WriteField(field, lua.GetTop(), depth);
            lua.Pop(1);
        }
    }

    private void WriteField(ProtoField field, int value, int depth)
    {
        if (field.IsMap)
        {
            WriteMap(field, value, depth);
            return;
        }
        if (!field.IsRepeated)
        {
            WriteValue(field, value, depth, field.HasImplicitPresence);
            return;
        }
        if (lua.Type(value) != LuaType.Table)
            throw LuaFieldValues.Expected(lua, field, value, "table");
        int count = lua.RawLen(value);
        if (field.IsPacked)
        {
            if (count == 0)
                return;
            writer.WriteTag(field.Number, WireType.LengthDelimited);
            int mark = writer.BeginLengthDelimited();
            for (int i = 1; i <= count; i++)
            {
                PushElement(field, value, i);
                writer.WriteRaw(field.WireType, LuaFieldValues.ToRaw(lua, field, -1));
                lua.Pop(1);
            }
            writer.EndLengthDelimited(mark);
            return;
        }
        for (int i = 1; i <= count; i++)
        {
            PushElement(field, value, i);
            WriteValue(field, lua.GetTop(), depth, skipZero: false);
            lua.Pop(1);
        }
    }

    private void PushElement(ProtoField field, int array, int i)
    {
        if (lua.RawGetInteger(array, i) == LuaType.Nil)
            throw new ProtobufException($"nil element #{i} in repeated field '{field.Name}'");
    }

    private void WriteValue(ProtoField field, int value, int depth, bool skipZero)
    {
        switch (field.Type)
        {
            case FieldType.Message:
                var type = field.MessageType ?? throw new ProtobufException($"type '{field.TypeName}' does not exist");
                if (lua.Type(value) != LuaType.Table)
                    throw LuaFieldValues.Expected(lua, field, value, "table");
                writer.WriteTag(field.Number, WireType.LengthDelimited);
                int mark = writer.BeginLengthDelimited();
                WriteMessage(type, value, depth + 1);
                writer.EndLengthDelimited(mark);
                break;
            case FieldType.String or FieldType.Bytes:
                byte[] bytes = LuaFieldValues.ToBytes(lua, field, value);
                if (skipZero && bytes.Length == 0)
                    return;
                writer.WriteTag(field.Number, WireType.LengthDelimited);
                writer.WriteLengthDelimited(bytes);
                break;
            case FieldType.Group or FieldType.None:
                throw new ProtobufException(field.Type == FieldType.Group
                    ? $"group field '{field.Name}' is not supported"
                    : $"type '{field.TypeName}' does not exist");
            default:
                ulong raw = LuaFieldValues.ToRaw(lua, field, value);
                if (skipZero && raw == 0)
                    return;
                writer.WriteTag(field.Number, field.WireType);
                writer.WriteRaw(field.WireType, raw);
                break;
        }
    }

    private void WriteMap(ProtoField field, int map, int depth)
    {
        if (lua.Type(map) != LuaType.Table)
            throw LuaFieldValues.Expected(lua, field, map, "table");
        var entry = field.MessageType!;
        var keyField = entry.Find(1) ?? throw new ProtobufException($"map entry '{entry.FullName}' has no key field");
        var valueField = entry.Find(2) ?? throw new ProtobufException($"map entry '{entry.FullName}' has no value field");
        var keys = new List<MapKey>();
        lua.PushNil();
        while (lua.Next(map))
        {
            lua.Pop(1);
            keys.Add(MapKey.Read(lua, -1));
        }
        keys.Sort();
        foreach (var key in keys)
        {
            writer.WriteTag(field.Number, WireType.LengthDelimited);
            int mark = writer.BeginLengthDelimited();
            key.Push(lua);
            WriteValue(keyField, lua.GetTop(), depth, skipZero: true);
            if (lua.RawGet(map) == LuaType.Nil)
                throw new ProtobufException($"nil value in map field '{field.Name}'");
            WriteValue(valueField, lua.GetTop(), depth + 1, valueField.HasImplicitPresence);
            lua.Pop(1);
            writer.EndLengthDelimited(mark);
        }
    }

    /// <summary>A map key copied out of the table so keys can be sorted before they are written.</summary>
    private readonly record struct MapKey(LuaType Kind, long Integer, byte[]? Bytes) : IComparable<MapKey>
    {
        public static MapKey Read(KeraLua.Lua lua, int index) => lua.Type(index) switch
        {
            LuaType.Boolean => new(LuaType.Boolean, lua.ToBoolean(index) ? 1 : 0, null),
            LuaType.Number when lua.IsInteger(index) => new(LuaType.Number, lua.ToInteger(index), null),
            LuaType.String => new(LuaType.String, 0, LuaCall.CheckBytes(lua, index)),
            _ => throw new ProtobufException($"invalid map key of type {LuaCall.TypeName(lua, index)}"),
        };

        public void Push(KeraLua.Lua lua)
        {
            switch (Kind)
            {
                case LuaType.Boolean: lua.PushBoolean(Integer != 0); break;
                case LuaType.String: lua.PushBuffer(Bytes!); break;
                default: lua.PushInteger(Integer); break;
            }
        }

        public int CompareTo(MapKey other) =>
            Kind != other.Kind ? Kind.CompareTo(other.Kind)
            : Kind == LuaType.String ? Bytes.AsSpan().SequenceCompareTo(other.Bytes)
            : Integer.CompareTo(other.Integer);
    }
}
