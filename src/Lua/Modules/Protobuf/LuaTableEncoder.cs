using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// Encodes a Lua table as a message (pb.encode). Fields are written in field-number order, as protoc-generated code
/// writes them; table keys that name no field are ignored. Proto3 fields with implicit presence are left out when
/// they hold their zero value; repeated scalars are packed where the schema says so; map entries are written in
/// key order so the output does not depend on Lua's table order. Tables are read raw (no metamethods), so a
/// decoded table whose defaults come from a metatable encodes only its own fields.
/// </summary>
internal sealed class LuaTableEncoder(IntPtr L, Pb2State state)
{
    /// <summary>Deepest message nesting accepted; deeper (or cyclic) tables are an error, not a stack overflow.</summary>
    public const int MaxDepth = 100;

    private readonly ProtoWriter writer = new();

    /// <summary>Encodes the table at <paramref name="table"/>; with <paramref name="hookTop"/> the type's own encode
    /// hook (when enabled) sees it first, as pb.encode does and pb.pack does not.</summary>
    public byte[] Encode(ProtoMessageType type, int table, bool hookTop = false)
    {
        var top = lua_gettop(L);
        table = lua_absindex(L, table);
        if (hookTop && state.Options.EncodeHooks)
            table = Hooked(type.FullName, table);
        WriteMessage(type, table, 0);
        lua_settop(L, top);
        return writer.ToArray();
    }

    private void WriteMessage(ProtoMessageType type, int table, int depth)
    {
        if (depth > MaxDepth)
            throw new NativeModuleException($"message '{type.FullName}' nested too deeply");
        if (lua_checkstack(L, 8) == 0)
            throw new NativeModuleException("Lua stack overflow while encoding");
        foreach (var field in type.Fields)
        {
            LuaStrings.Push(L, field.NameBytes);
            if (lua_rawget(L, table) != TNil)
                WriteField(field, lua_gettop(L), depth);
            lua_pop(L, 1);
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
            WriteValue(field, value, depth, field.HasImplicitPresence && !state.Options.EncodeDefaultValues);
            return;
        }
        if (lua_type(L, value) != TTable)
            throw LuaFieldValues.ExpectedTable(L, field, value);
        int count = (int)lua_rawlen(L, value);
        if (field.IsPacked)
        {
            if (count == 0)
                return;
            writer.WriteTag(field.Number, WireType.LengthDelimited);
            int mark = writer.BeginLengthDelimited();
            for (int i = 1; i <= count; i++)
            {
                PushElement(field, value, i);
                writer.WriteRaw(field.WireType, LuaFieldValues.ToRaw(L, field, -1));
                lua_pop(L, 1);
            }
            writer.EndLengthDelimited(mark);
            return;
        }
        for (int i = 1; i <= count; i++)
        {
            PushElement(field, value, i);
            WriteValue(field, lua_gettop(L), depth, skipZero: false);
            lua_pop(L, 1);
        }
    }

    private void PushElement(ProtoField field, int array, int i)
    {
        if (lua_rawgeti(L, array, i) == TNil)
            throw new NativeModuleException($"nil element #{i} in repeated field '{field.Name}'");
    }

    private void WriteValue(ProtoField field, int value, int depth, bool skipZero)
    {
        if (!state.Options.EncodeHooks || (field.MessageType?.FullName ?? field.EnumType?.FullName) is not string typeName)
        {
            WriteHookedValue(field, value, depth, skipZero);
            return;
        }
        var top = lua_gettop(L);
        WriteHookedValue(field, Hooked(typeName, value), depth, skipZero);
        lua_settop(L, top);
    }

    private void WriteHookedValue(ProtoField field, int value, int depth, bool skipZero)
    {
        switch (field.Type)
        {
            case FieldType.Message:
                if ((field.MessageType ?? state.Pool.Unloaded(field)) is not ProtoMessageType type)
                    return;
                if (lua_type(L, value) != TTable)
                    throw LuaFieldValues.ExpectedTable(L, field, value);
                writer.WriteTag(field.Number, WireType.LengthDelimited);
                int mark = writer.BeginLengthDelimited();
                WriteMessage(type, value, depth + 1);
                writer.EndLengthDelimited(mark);
                break;
            case FieldType.String or FieldType.Bytes:
                byte[] bytes = LuaFieldValues.ToBytes(L, field, value);
                if (skipZero && bytes.Length == 0)
                    return;
                writer.WriteTag(field.Number, WireType.LengthDelimited);
                writer.WriteLengthDelimited(bytes);
                break;
            case FieldType.Group or FieldType.None:
                throw new NativeModuleException(field.Type == FieldType.Group
                    ? $"group field '{field.Name}' is not supported"
                    : field.TypeName is null ? "unknown type <unknown>" : $"type '{field.TypeName}' does not exist");
            default:
                ulong raw = LuaFieldValues.ToRaw(L, field, value);
                if (skipZero && raw == 0)
                    return;
                writer.WriteTag(field.Number, field.WireType);
                writer.WriteRaw(field.WireType, raw);
                break;
        }
    }

    /// <summary>With encode hooks enabled, the value the type's hook returns for the value at <paramref name="value"/>
    /// (left on the stack), or that value itself when there is no hook or it returns nil.</summary>
    private int Hooked(string typeName, int value)
    {
        state.PushHook(L, encode: true, typeName);
        if (lua_type(L, -1) != TFunction)
        {
            lua_pop(L, 1);
            return value;
        }
        lua_pushvalue(L, value);
        if (lua_pcall(L, 1, 1, 0) != StatusOk)
            throw new LuaErrorPendingException();
        if (lua_type(L, -1) == TNil)
        {
            lua_pop(L, 1);
            return value;
        }
        return lua_gettop(L);
    }

    private void WriteMap(ProtoField field, int map, int depth)
    {
        if (lua_type(L, map) != TTable)
            throw LuaFieldValues.ExpectedTable(L, field, map);
        var entry = field.MessageType!;
        var keyField = entry.Find(1) ?? throw new NativeModuleException($"map entry '{entry.FullName}' has no key field");
        var valueField = entry.Find(2) ?? throw new NativeModuleException($"map entry '{entry.FullName}' has no value field");
        var keys = new List<MapKey>();
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            lua_pop(L, 1);
            keys.Add(MapKey.Read(L, -1));
        }
        keys.Sort();
        foreach (var key in keys)
        {
            writer.WriteTag(field.Number, WireType.LengthDelimited);
            int mark = writer.BeginLengthDelimited();
            key.Push(L);
            WriteValue(keyField, lua_gettop(L), depth, skipZero: true);
            if (lua_rawget(L, map) == TNil)
                throw new NativeModuleException($"nil value in map field '{field.Name}'");
            WriteValue(valueField, lua_gettop(L), depth + 1, valueField.HasImplicitPresence);
            lua_pop(L, 1);
            writer.EndLengthDelimited(mark);
        }
    }

    /// <summary>A map key copied out of the table so keys can be sorted before they are written.</summary>
    private readonly unsafe record struct MapKey(int Kind, long Integer, byte[]? Bytes) : IComparable<MapKey>
    {
        public static MapKey Read(IntPtr L, int index) => lua_type(L, index) switch
        {
            TBoolean => new(TBoolean, lua_toboolean(L, index) != 0 ? 1 : 0, null),
            TNumber when lua_isinteger(L, index) != 0 => new(TNumber, lua_tointegerx(L, index, null), null),
            TString => new(TString, 0, ModuleArgs.Bytes(L, index)),
            _ => throw new NativeModuleException($"invalid map key of type {ModuleArgs.TypeName(L, index)}"),
        };

        public void Push(IntPtr L)
        {
            switch (Kind)
            {
                case TBoolean: lua_pushboolean(L, Integer != 0 ? 1 : 0); break;
                case TString: LuaStrings.Push(L, Bytes!); break;
                default: lua_pushinteger(L, Integer); break;
            }
        }

        public int CompareTo(MapKey other) =>
            Kind != other.Kind ? Kind.CompareTo(other.Kind)
            : Kind == TString ? Bytes.AsSpan().SequenceCompareTo(other.Bytes)
            : Integer.CompareTo(other.Integer);
    }
}
