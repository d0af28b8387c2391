using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// The "pb2" module: protocol buffers with lua-protobuf's <c>pb</c> API.
/// <list type="bullet">
/// <item>pb.load(descriptor_set_bytes) and pb.loadfile(name) → true, #bytes + 1; or false and the 1-based offset
/// in the set where reading failed (nothing is loaded then; a default value that cannot be parsed only leaves its
/// field at zero). Types loaded again replace the earlier ones.</item>
/// <item>pb.encode(type, table [, buffer]) → bytes (or the buffer, added to); pb.decode(type [, data [, table]])
/// → table; pb.pack(type, [buffer,] ...) and pb.unpack(type, data) with the fields in field-number order. Data may
/// be a string, a pb.buffer or a pb.slice. Errors are raised; malformed input is read as lua-protobuf reads it
/// (<see cref="FieldCursor"/>).</item>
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
/// pb.typefmt(type_or_letter), pb.tohex, pb.fromhex, pb.result, pb.conv, pb.buffer (<see cref="Pb2Buffer"/>), pb.slice (<see cref="Pb2Slice"/>)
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
        ("loadfile", LoadFile),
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
        ("tohex", Pb2Data.ToHex),
        ("fromhex", Pb2Data.FromHex),
        ("result", Pb2Data.Result),
    ];

    private static readonly (string, NativeFunction)[] StateMethods = [("setdefault", StateFunction)];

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

    /// <summary>The options of the current pb state, which pb.conv and pb.slice follow too.</summary>
    internal static Pb2Options Options(IntPtr L) => State(L).Options;

    private static void PushStateObject(IntPtr L)
    {
        LuaStrings.Push(L, StateKey);
        if (lua_rawget(L, RegistryIndex) == TUserData)
            return;
        lua_pop(L, 1);
        ManagedUserData.Push(L, new Pb2State(), StateMetatable);
        if (lua_getmetatable(L, -1) != 0)
        {
            ModuleTable.Push(L, StateMethods);
            ModuleTable.SetField(L, -2, "__index");
            lua_pop(L, 1);
        }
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
        (pool.FindMessage(name)?.FullName ?? pool.FindEnum(name)?.FullName) ?? throw ModuleArgs.Error(1, "type not found");

    /// <summary>The message type named by argument <paramref name="arg"/>, worded as lua-protobuf reports a missing one.</summary>
    private static ProtoMessageType MessageArgument(IntPtr L, Pb2State state, int arg)
    {
        string name = ModuleArgs.Text(L, arg);
        return state.Pool.FindMessage(name) ?? throw ModuleArgs.Error(arg, $"type '{name}' does not exists");
    }

    /// <summary>Encoding errors are argument errors against the value (#2), as lua-protobuf raises them.</summary>
    private static byte[] EncodeArgument(IntPtr L, Pb2State state, ProtoMessageType type, int table, bool hookTop)
    {
        try
        {
            return new LuaTableEncoder(L, state).Encode(type, table, hookTop);
        }
        catch (NativeModuleException e)
        {
            throw ModuleArgs.Error(2, e.Message);
        }
    }

    /// <summary>pb.pack(type, [buffer,] ...) → the message whose fields, in field-number order, hold the values
    /// given (nil leaves a field out); with a buffer the bytes are added to it and it is returned.</summary>
    private static int Pack(IntPtr L)
    {
        var state = State(L);
        var type = MessageArgument(L, state, 1);
        var buffer = ManagedUserData.Get<ProtoWriter>(L, 2, Pb2Buffer.Metatable);
        int first = buffer is null ? 2 : 3, top = lua_gettop(L);
        lua_createtable(L, 0, type.Fields.Count);
        var table = lua_gettop(L);
        for (int i = 0; i < type.Fields.Count && first + i <= top; i++)
        {
            LuaStrings.Push(L, type.Fields[i].NameBytes);
            lua_pushvalue(L, first + i);
            lua_rawset(L, table);
        }
        var bytes = EncodeArgument(L, state, type, table, hookTop: false);
        if (buffer is null)
            LuaStrings.Push(L, bytes);
        else
        {
            buffer.WriteBytes(bytes);
            lua_pushvalue(L, 2);
        }
        return 1;
    }

    /// <summary>pb.unpack(type, data) → the values of all fields in field-number order, nil for those the data
    /// does not hold; where defaults are in use (proto3, use_default_values, use_default_metatable) a missing field
    /// gives its default, a message-typed one the default table of its type, as lua-protobuf's unpack does.</summary>
    private static int Unpack(IntPtr L)
    {
        var state = State(L);
        var type = MessageArgument(L, state, 1);
        var data = Pb2Data.Bytes(L, 2);
        var fields = type.Fields;
        if (lua_checkstack(L, fields.Count + 4) == 0)
            throw new NativeModuleException("too many fields to unpack");
        lua_newtable(L);
        var decoder = new LuaTableDecoder(L, state);
        decoder.DecodeFields(type, data);
        var table = lua_gettop(L);
        var mode = state.Options.DefaultMode;
        bool defaults = mode is DefaultMode.Copy or DefaultMode.Metatable || (mode == DefaultMode.Auto && type.IsProto3);
        foreach (var field in fields)
        {
            LuaStrings.Push(L, field.NameBytes);
            if (lua_rawget(L, table) != TNil || !defaults)
                continue;
            lua_pop(L, 1);
            decoder.PushUnpackDefault(field);
        }
        return fields.Count;
    }


    /// <summary>pb.typefmt(name): the pb.slice / pb.buffer format letter of a field type, or the type of a letter.</summary>
    private static int TypeFormat(IntPtr L)
    {
        string name = ModuleArgs.Text(L, 1);
        var pool = State(L).Pool;
        bool loaded = name.Length > 1 && (pool.FindMessage(name) is not null || pool.FindEnum(name) is not null);
        LuaStrings.Push(L, loaded ? "message" : Pb2Conv.FormatOf(name));
        return 1;
    }

    private static int Load(IntPtr L) => LoadSet(L, Pb2Data.Bytes(L, 1).ToArray());

    /// <summary>pb.loadfile(name): pb.load of a file's bytes; nil, "name: reason", error number when it cannot be
    /// read, as pb.io.read.</summary>
    private static int LoadFile(IntPtr L)
    {
        string name = ModuleArgs.Text(L, 1);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(name);
        }
        catch (Exception e) when (Pb2Io.IsFileError(e))
        {
            return Pb2Io.Failure(L, name, e);
        }
        return LoadSet(L, data);
    }

    private static int LoadSet(IntPtr L, byte[] data)
    {
        try
        {
            State(L).Pool.Load(data);
        }
        catch (NativeModuleException e)
        {
            // As lua-protobuf: false and the 1-based offset in the set where reading failed.
            lua_pushboolean(L, 0);
            lua_pushinteger(L, e.Offset ?? data.Length + 1);
            return 2;
        }
        lua_pushboolean(L, 1);
        lua_pushinteger(L, data.Length + 1);
        return 2;
    }

    private static int Encode(IntPtr L)
    {
        var state = State(L);
        var type = MessageArgument(L, state, 1);
        ModuleArgs.Table(L, 2);
        var bytes = EncodeArgument(L, state, type, 2, hookTop: true);
        if (ManagedUserData.Get<ProtoWriter>(L, 3, Pb2Buffer.Metatable) is not ProtoWriter buffer)
            LuaStrings.Push(L, bytes);
        else
        {
            buffer.WriteBytes(bytes);
            lua_pushvalue(L, 3);
        }
        return 1;
    }

    private static int Decode(IntPtr L)
    {
        var state = State(L);
        var type = MessageArgument(L, state, 1);
        var data = lua_isnoneornil(L, 2) ? [] : Pb2Data.Bytes(L, 2);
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
            var type = state.Pool.FindMessage(name) ?? throw ModuleArgs.Error(1, "type not found");
            name = type.FullName;
            state.PushDefaults(L, type);
        }
        if (lua_gettop(L) > 2 && lua_type(L, 2) is not (TNil or TTable) && lua_toboolean(L, 2) != 0)
        {
            // pb.defaults(type, true): returns the table and forgets it, so the next one is built anew.
            state.ForgetDefaults(L, name);
        }
        else if (lua_gettop(L) > 2)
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
