using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// The "pb2" module: protocol buffers with lua-protobuf's <c>pb</c> API.
/// <list type="bullet">
/// <item>pb.load(descriptor_set_bytes) → true, #bytes + 1; or false, error text when the set is malformed
/// (nothing is loaded then; a default value that cannot be parsed only leaves its field at zero). Types loaded
/// again replace the earlier ones.</item>
/// <item>pb.encode(type, table) → bytes; pb.decode(type [, bytes [, table]]) → table; pb.pack(type, ...) and
/// pb.unpack(bytes, type [, field...]) with the fields in field-number order. Errors are raised; malformed input
/// is read as lua-protobuf reads it (<see cref="FieldCursor"/>).</item>
/// <item>pb.enum(enum_type, name_or_number) → the number or the name (the last alias), nil when unknown.</item>
/// <item>pb.defaults(type [, table|nil]) → the type's default table, which is its own __index and the metatable
/// of decoded tables under use_default_metatable; "*map" and "*array" for decoded maps and arrays.</item>
/// <item>pb.hook(type [, f]) and pb.encode_hook(type [, f]): hooks run with enable_hooks / enable_enchooks.</item>
/// <item>pb.type(name) → full name, base name, "message" | "enum" | "map"; pb.types() iterates them all.</item>
/// <item>pb.field(type, name_or_number) → name, number, type, default text, label ("optional", "required",
/// "repeated" or "packed") [, oneof name, oneof index]; for an enum, name and number. pb.fields(type)
/// iterates them.</item>
/// <item>pb.clear([type [, field]]) forgets all types, one type or one field; pb.option(name) sets one of
/// lua-protobuf's options (<see cref="Pb2Options"/>); pb.state([state|nil]) swaps the set of types and options;
/// pb.typefmt(type_or_letter), pb.conv, pb.buffer (<see cref="Pb2Buffer"/>), pb.slice (<see cref="Pb2Slice"/>)
/// and pb.io (<see cref="Pb2Io"/>) as lua-protobuf has them.</item>
/// </list>
/// Type names are full names with or without the leading dot. Each Lua state has its own pb states, the current
/// one kept in its registry, so requiring the module again finds the types already loaded.
/// </summary>
public static class Pb2Module
{
    private static ReadOnlySpan<byte> StateMetatable => "pb2.state\0"u8;
    private const string StateKey = "pb2.instance";

    private static readonly (string Name, NativeFunction Function)[] Functions =
    [
        ("load", Load),
        ("encode", Encode),
        ("decode", Decode),
        ("enum", EnumValue),
        ("defaults", Defaults),
        ("type", TypeInfo),
        ("types", Types),
        ("field", Field),
        ("fields", Fields),
        ("clear", Clear),
        ("option", Option),
        ("hook", DecodeHook),
        ("encode_hook", EncodeHook),
        ("state", StateFunction),
        ("pack", Pack),
        ("unpack", Unpack),
        ("typefmt", TypeFormat),
        ("tohex", ToHex),
    ];

    private static readonly NativeFunction NextTypeFunction = NextType;
    private static readonly NativeFunction NextFieldFunction = NextField;

    private const string NextTypeKey = "pb2.next_type";
    private const string NextFieldKey = "pb2.next_field";

    public static int Open(IntPtr L)
    {
        State(L);
        // The iterators of pb.types and pb.fields are made once: a function made per call would be kept for the
        // life of the state.
        ModuleTable.PushFunction(L, "types", NextTypeFunction);
        ModuleTable.SetField(L, RegistryIndex, NextTypeKey);
        ModuleTable.PushFunction(L, "fields", NextFieldFunction);
        ModuleTable.SetField(L, RegistryIndex, NextFieldKey);
        ModuleTable.Push(L, Functions);
        Pb2Conv.Push(L);
        ModuleTable.SetField(L, -2, "conv");
        Pb2Buffer.PushModule(L);
        ModuleTable.SetField(L, -2, "buffer");
        Pb2Slice.PushModule(L);
        ModuleTable.SetField(L, -2, "slice");
        Pb2Io.Push(L);
        ModuleTable.SetField(L, -2, "io");
        return 1;
    }

    /// <summary>The current pb.State of this Lua state, kept in the registry; a new one is made when there is none
    /// (at first, or after pb.state(nil)).</summary>
    private static Pb2State State(IntPtr L)
    {
        PushStateObject(L);
        var state = ManagedUserData.Get<Pb2State>(L, -1, StateMetatable);
        lua_pop(L, 1);
        return state!;
    }

    private static void PushStateObject(IntPtr L)
    {
        LuaStrings.Push(L, StateKey);
        if (lua_rawget(L, RegistryIndex) == TUserData)
            return;
        lua_pop(L, 1);
        ManagedUserData.Push(L, new Pb2State(), StateMetatable);
        lua_pushvalue(L, -1);
        ModuleTable.SetField(L, RegistryIndex, StateKey);
    }

    /// <summary>pb.state() → the current state; pb.state(s) makes s (or, for nil, a fresh state made when next
    /// needed) current and returns the one it replaces.</summary>
    private static int StateFunction(IntPtr L)
    {
        if (lua_gettop(L) == 0)
        {
            PushStateObject(L);
            return 1;
        }
        if (lua_type(L, 1) != TNil)
            ManagedUserData.Check<Pb2State>(L, 1, StateMetatable);
        LuaStrings.Push(L, StateKey);
        lua_rawget(L, RegistryIndex);
        lua_pushvalue(L, 1);
        ModuleTable.SetField(L, RegistryIndex, StateKey);
        return 1;
    }

    /// <summary>pb.hook(type [, f]) and pb.encode_hook(type [, f]): the hook in place; with a second argument (a
    /// function, or nil to remove) it is replaced and the old one returned.</summary>
    private static int DecodeHook(IntPtr L) => Hook(L, encode: false);

    private static int EncodeHook(IntPtr L) => Hook(L, encode: true);

    private static int Hook(IntPtr L, bool encode)
    {
        var state = State(L);
        string name = HookedTypeName(state.Pool, ModuleArgs.Text(L, 1));
        state.PushHook(L, encode, name);
        if (lua_gettop(L) > 2)
        {
            if (lua_type(L, 2) is not (TNil or TFunction))
                throw ModuleArgs.TypeError(L, 2, "function");
            state.SetHook(L, encode, name, 2);
        }
        return 1;
    }

    private static string HookedTypeName(DescriptorPool pool, string name) =>
        (pool.FindMessage(name)?.FullName ?? pool.FindEnum(name)?.FullName)
        ?? throw new NativeModuleException($"type '{DescriptorPool.Qualify(name)}' does not exist");

    /// <summary>pb.pack(type, ...) → the message whose fields, in field-number order, hold the values given.</summary>
    private static int Pack(IntPtr L)
    {
        var state = State(L);
        var type = state.Pool.GetMessage(ModuleArgs.Text(L, 1));
        lua_createtable(L, 0, type.Fields.Count);
        var table = lua_gettop(L);
        for (int i = 0; i < type.Fields.Count && i + 2 < table; i++)
        {
            LuaStrings.Push(L, type.Fields[i].NameBytes);
            lua_pushvalue(L, i + 2);
            lua_rawset(L, table);
        }
        LuaStrings.Push(L, new LuaTableEncoder(L, state).Encode(type, table));
        return 1;
    }

    /// <summary>pb.unpack(data, type [, field...]) → the values of the named fields, or of all fields in
    /// field-number order.</summary>
    private static int Unpack(IntPtr L)
    {
        var state = State(L);
        byte[] data = ModuleArgs.Bytes(L, 1);
        var type = state.Pool.GetMessage(ModuleArgs.Text(L, 2));
        int named = lua_gettop(L) - 2;
        var fields = new List<ProtoField>();
        for (int i = 0; i < named; i++)
            fields.Add(type.Find(ModuleArgs.Text(L, i + 3)) ?? throw new NativeModuleException($"field '{ModuleArgs.Text(L, i + 3)}' does not exist"));
        if (named == 0)
            fields.AddRange(type.Fields);
        lua_newtable(L);
        new LuaTableDecoder(L, state).Decode(type, data);
        var table = lua_gettop(L);
        if (lua_checkstack(L, fields.Count + 2) == 0)
            throw new NativeModuleException("too many fields to unpack");
        foreach (var field in fields)
        {
            LuaStrings.Push(L, field.NameBytes);
            lua_rawget(L, table);
        }
        return fields.Count;
    }

    /// <summary>pb.tohex(bytes): the bytes as hexadecimal pairs, for reading by eye.</summary>
    private static int ToHex(IntPtr L)
    {
        LuaStrings.Push(L, Pb2Wire.Hex(ModuleArgs.String(L, 1)));
        return 1;
    }

    /// <summary>pb.typefmt(name): the pb.slice / pb.buffer format letter of a field type, or the type of a letter.</summary>
    private static int TypeFormat(IntPtr L)
    {
        string name = ModuleArgs.Text(L, 1);
        var mapped = Pb2Conv.FormatOf(name);
        if (mapped is null)
            throw ModuleArgs.Error(1, $"invalid type or format '{name}'");
        LuaStrings.Push(L, mapped);
        return 1;
    }

    private static int Load(IntPtr L)
    {
        byte[] data = ModuleArgs.Bytes(L, 1);
        try
        {
            State(L).Pool.Load(data);
        }
        catch (NativeModuleException e)
        {
            lua_pushboolean(L, 0);
            LuaStrings.Push(L, e.Message);
            return 2;
        }
        lua_pushboolean(L, 1);
        lua_pushinteger(L, data.Length + 1);
        return 2;
    }

    private static int Encode(IntPtr L)
    {
        var type = State(L).Pool.GetMessage(ModuleArgs.Text(L, 1));
        ModuleArgs.Table(L, 2);
        LuaStrings.Push(L, new LuaTableEncoder(L, State(L)).Encode(type, 2));
        return 1;
    }

    private static int Decode(IntPtr L)
    {
        var state = State(L);
        var type = state.Pool.GetMessage(ModuleArgs.Text(L, 1));
        byte[] data = lua_isnoneornil(L, 2) ? [] : ModuleArgs.Bytes(L, 2);
        if (lua_type(L, 3) == TTable)
            lua_pushvalue(L, 3);
        else
            lua_newtable(L);
        new LuaTableDecoder(L, state).Decode(type, data);
        return 1;
    }

    private static int EnumValue(IntPtr L)
    {
        var type = State(L).Pool.FindEnum(ModuleArgs.Text(L, 1));
        if (lua_type(L, 2) == TNumber)
        {
            if (type?.Find((int)ModuleArgs.Integer(L, 2)) is not ProtoEnumValue named)
                return 0;
            LuaStrings.Push(L, named.NameBytes);
            return 1;
        }
        if (type?.Find(ModuleArgs.Text(L, 2)) is not ProtoEnumValue value)
            return 0;
        lua_pushinteger(L, value.Number);
        return 1;
    }

    /// <summary>pb.defaults(type [, table]): the type's default table (also the metatable decoded tables get under
    /// use_default_metatable); with a second argument that table (nil: the built one again) takes its place, and
    /// the one it replaces is returned. "*map" and "*array" name the metatables of decoded maps and arrays.</summary>
    private static int Defaults(IntPtr L)
    {
        var state = State(L);
        string name = ModuleArgs.Text(L, 1);
        bool special = name is "*map" or "*array";
        if (special)
        {
            if (!state.PushSetDefaults(L, name))
                lua_pushnil(L);
        }
        else
        {
            var type = state.Pool.GetMessage(name);
            name = type.FullName;
            state.PushDefaults(L, type);
        }
        if (lua_gettop(L) > 2)
        {
            if (lua_type(L, 2) is not (TNil or TTable))
                throw ModuleArgs.TypeError(L, 2, "table");
            state.SetDefaults(L, name, 2);
        }
        return 1;
    }

    private static int TypeInfo(IntPtr L) =>
        PushTypeInfo(L, State(L).Pool, ModuleArgs.Text(L, 1));

    private static int PushTypeInfo(IntPtr L, DescriptorPool pool, string name)
    {
        if (pool.FindMessage(name) is ProtoMessageType message)
        {
            LuaStrings.Push(L, message.FullName);
            LuaStrings.Push(L, message.Name);
            LuaStrings.Push(L, message.IsMapEntry ? "map" : "message");
            return 3;
        }
        if (pool.FindEnum(name) is ProtoEnumType enumType)
        {
            LuaStrings.Push(L, enumType.FullName);
            LuaStrings.Push(L, enumType.Name);
            LuaStrings.Push(L, "enum");
            return 3;
        }
        return 0;
    }

    /// <summary>pb.types() → an iterator for a generic for; its control value is the previous type's full name.</summary>
    private static int Types(IntPtr L)
    {
        LuaStrings.Push(L, NextTypeKey);
        lua_rawget(L, RegistryIndex);
        return 1;
    }

    private static int NextType(IntPtr L)
    {
        var pool = State(L).Pool;
        int next = 0;
        if (!lua_isnoneornil(L, 2))
        {
            int previous = pool.IndexOf(ModuleArgs.Text(L, 2));
            if (previous < 0)
                return 0;
            next = previous + 1;
        }
        return next < pool.TypeNames.Count ? PushTypeInfo(L, pool, pool.TypeNames[next]) : 0;
    }

    private static int Field(IntPtr L)
    {
        var pool = State(L).Pool;
        if (pool.FindEnum(ModuleArgs.Text(L, 1)) is ProtoEnumType enumType)
        {
            var member = lua_type(L, 2) == TNumber ? enumType.Find((int)ModuleArgs.Integer(L, 2)) : enumType.Find(ModuleArgs.Text(L, 2));
            return member is null ? 0 : PushEnumInfo(L, member);
        }
        var type = pool.FindMessage(ModuleArgs.Text(L, 1));
        var field = lua_type(L, 2) == TNumber
            ? type?.Find((int)ModuleArgs.Integer(L, 2))
            : type?.Find(ModuleArgs.Text(L, 2));
        return field is null ? 0 : PushFieldInfo(L, field);
    }

    /// <summary>pb.fields(type) → iterator, type name; the control value is the previous field's name.</summary>
    private static int Fields(IntPtr L)
    {
        var pool = State(L).Pool;
        string name = ModuleArgs.Text(L, 1);
        var fullName = pool.FindEnum(name)?.FullName ?? pool.GetMessage(name).FullName;
        LuaStrings.Push(L, NextFieldKey);
        lua_rawget(L, RegistryIndex);
        LuaStrings.Push(L, fullName);
        return 2;
    }

    /// <summary>The next field of a message (name, number, type, ...) or, for an enum, the next value (name, number).</summary>
    private static int NextField(IntPtr L)
    {
        var pool = State(L).Pool;
        if (pool.FindEnum(ModuleArgs.Text(L, 1)) is ProtoEnumType enumType)
        {
            int nextValue = 0;
            if (!lua_isnoneornil(L, 2))
            {
                var previous = enumType.Find(ModuleArgs.Text(L, 2));
                nextValue = previous is null ? enumType.Values.Count : IndexOfValue(enumType.Values, previous) + 1;
            }
            return nextValue < enumType.Values.Count ? PushEnumInfo(L, enumType.Values[nextValue]) : 0;
        }
        var type = pool.GetMessage(ModuleArgs.Text(L, 1));
        int next = 0;
        if (!lua_isnoneornil(L, 2))
        {
            var previous = type.Find(ModuleArgs.Text(L, 2));
            next = previous is null ? type.Fields.Count : IndexOf(type.Fields, previous) + 1;
        }
        return next < type.Fields.Count ? PushFieldInfo(L, type.Fields[next]) : 0;
    }

    private static int PushEnumInfo(IntPtr L, ProtoEnumValue value)
    {
        LuaStrings.Push(L, value.NameBytes);
        lua_pushinteger(L, value.Number);
        return 2;
    }

    private static int IndexOfValue(IReadOnlyList<ProtoEnumValue> values, ProtoEnumValue value)
    {
        for (int i = 0; i < values.Count; i++)
            if (values[i] == value)
                return i;
        return -1;
    }

    private static int IndexOf(IReadOnlyList<ProtoField> fields, ProtoField field)
    {
        for (int i = 0; i < fields.Count; i++)
            if (fields[i] == field)
                return i;
        return -1;
    }

    private static int PushFieldInfo(IntPtr L, ProtoField field)
    {
        LuaStrings.Push(L, field.NameBytes);
        lua_pushinteger(L, field.Number);
        LuaStrings.Push(L, field.TypeDisplayName);
        if (field.DefaultText is string text)
            LuaStrings.Push(L, text);
        else
            lua_pushnil(L);
        LuaStrings.Push(L, field.Label switch
        {
            FieldLabel.Repeated => field.IsPacked ? "packed" : "repeated",
            FieldLabel.Required => "required",
            _ => "optional",
        });
        if (field.OneofName is not string oneof)
            return 5;
        LuaStrings.Push(L, oneof);
        lua_pushinteger(L, field.OneofIndex!.Value);
        return 7;
    }

    private static int Clear(IntPtr L)
    {
        var pool = State(L).Pool;
        if (lua_isnoneornil(L, 1))
            pool.Clear();
        else if (lua_isnoneornil(L, 2))
            pool.Remove(ModuleArgs.Text(L, 1));
        else
            pool.RemoveField(ModuleArgs.Text(L, 1), ModuleArgs.Text(L, 2));
        return 0;
    }

    private static int Option(IntPtr L)
    {
        var state = State(L);
        string name = ModuleArgs.Text(L, 1);
        if (!state.Options.Set(name))
            throw ModuleArgs.Error(1, $"invalid option '{name}'");
        state.OptionsChanged();
        return 0;
    }
}
