using KeraLua;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// The "pb2" module: protocol buffers with the everyday API of lua-protobuf's "pb".
/// <list type="bullet">
/// <item>pb.load(descriptor_set_bytes) → true, #bytes + 1; or false, error text when the set is malformed
/// (nothing is loaded then). Types loaded again replace the earlier ones.</item>
/// <item>pb.encode(type, table) → bytes; pb.decode(type [, bytes]) → table. Errors are raised.</item>
/// <item>pb.enum(enum_type, name_or_number) → the number or the name, nil when unknown.</item>
/// <item>pb.defaults(type) → the shared table of the type's default values.</item>
/// <item>pb.type(name) → full name, base name, "message" | "enum" | "map"; pb.types() iterates them all.</item>
/// <item>pb.field(type, name_or_number) → name, number, type, default text, label ("optional", "required",
/// "repeated" or "packed") [, oneof name, oneof index]; pb.fields(type) iterates them.</item>
/// <item>pb.clear([type]) forgets one type or all; pb.option(name) sets enum_as_name / enum_as_value,
/// auto_default_values / no_default_values / use_default_values / use_default_metatable, int64_as_number.</item>
/// </list>
/// Type names are full names with or without the leading dot. Each Lua state has its own types, kept in its
/// registry, so requiring the module again finds the types already loaded.
/// </summary>
public static class Pb2Module
{
    private const string StateMetatable = "pb2.state";
    private const string StateKey = "pb2.instance";

    private static readonly (string Name, KeraLua.LuaFunction Function)[] Functions =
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
    ];

    private static readonly KeraLua.LuaFunction NextTypeFunction = NextType;
    private static readonly KeraLua.LuaFunction NextFieldFunction = NextField;

    public static int Open(IntPtr L) => LuaCall.Run(L, lua =>
    {
        if (lua.GetField(LuaRegistry.Index, StateKey) != LuaType.UserData)
        {
            ManagedUserData.Push(lua, new Pb2State(), StateMetatable);
            lua.SetField((int)LuaRegistry.Index, StateKey);
        }
        lua.Pop(1);
        ModuleTable.Push(lua.Handle, Functions);
        return 1;
    });

    /// <summary>The types and options of pb2 in this Lua state, kept in the registry.</summary>
    private static Pb2State State(KeraLua.Lua lua)
    {
        lua.GetField(LuaRegistry.Index, StateKey);
        var state = ManagedUserData.Get<Pb2State>(lua, -1, StateMetatable);
        lua.Pop(1);
        return state ?? throw new InvalidOperationException("pb2 is not open in this Lua state");
    }

    private static int Load(IntPtr L) => LuaCall.Run(L, lua =>
    {
        byte[] data = LuaCall.CheckBytes(lua, 1);
        try
        {
            State(lua).Pool.Load(data);
        }
        catch (ProtobufException e)
        {
            lua.PushBoolean(false);
            lua.PushString(e.Message);
            return 2;
        }
        lua.PushBoolean(true);
        lua.PushInteger(data.Length + 1);
        return 2;
    });

    private static int Encode(IntPtr L) => LuaCall.Run(L, lua =>
    {
        var type = State(lua).Pool.GetMessage(LuaCall.CheckString(lua, 1));
        LuaCall.CheckTable(lua, 2);
        lua.PushBuffer(new LuaTableEncoder(lua).Encode(type, 2));
        return 1;
    });

    private static int Decode(IntPtr L) => LuaCall.Run(L, lua =>
    {
        var state = State(lua);
        var type = state.Pool.GetMessage(LuaCall.CheckString(lua, 1));
        byte[] data = lua.IsNoneOrNil(2) ? [] : LuaCall.CheckBytes(lua, 2);
        lua.NewTable();
        new LuaTableDecoder(lua, state).Decode(type, data);
        return 1;
    });

    private static int EnumValue(IntPtr L) => LuaCall.Run(L, lua =>
    {
        var type = State(lua).Pool.FindEnum(LuaCall.CheckString(lua, 1));
        if (lua.Type(2) == LuaType.Number)
        {
            if (type?.Find((int)LuaCall.CheckInteger(lua, 2)) is not ProtoEnumValue named)
                return 0;
            lua.PushBuffer(named.NameBytes);
            return 1;
        }
        if (type?.Find(LuaCall.CheckString(lua, 2)) is not ProtoEnumValue value)
            return 0;
        lua.PushInteger(value.Number);
        return 1;
    });

    private static int Defaults(IntPtr L) => LuaCall.Run(L, lua =>
    {
        var state = State(lua);
        state.PushDefaults(lua, state.Pool.GetMessage(LuaCall.CheckString(lua, 1)));
        return 1;
    });

    private static int TypeInfo(IntPtr L) => LuaCall.Run(L, lua =>
        PushTypeInfo(lua, State(lua).Pool, LuaCall.CheckString(lua, 1)));

    private static int PushTypeInfo(KeraLua.Lua lua, DescriptorPool pool, string name)
    {
        if (pool.FindMessage(name) is ProtoMessageType message)
        {
            lua.PushString(message.FullName);
            lua.PushString(message.Name);
            lua.PushString(message.IsMapEntry ? "map" : "message");
            return 3;
        }
        if (pool.FindEnum(name) is ProtoEnumType enumType)
        {
            lua.PushString(enumType.FullName);
            lua.PushString(enumType.Name);
            lua.PushString("enum");
            return 3;
        }
        return 0;
    }

    /// <summary>pb.types() → an iterator for a generic for; its control value is the previous type's full name.</summary>
    private static int Types(IntPtr L) => LuaCall.Run(L, lua =>
    {
        ModuleTable.PushFunction(lua.Handle, "types", NextTypeFunction);
        return 1;
    });

    private static int NextType(IntPtr L) => LuaCall.Run(L, lua =>
    {
        var pool = State(lua).Pool;
        int next = 0;
        if (!lua.IsNoneOrNil(2))
        {
            int previous = pool.IndexOf(LuaCall.CheckString(lua, 2));
            if (previous < 0)
                return 0;
            next = previous + 1;
        }
        return next < pool.TypeNames.Count ? PushTypeInfo(lua, pool, pool.TypeNames[next]) : 0;
    });

    private static int Field(IntPtr L) => LuaCall.Run(L, lua =>
    {
        var type = State(lua).Pool.FindMessage(LuaCall.CheckString(lua, 1));
        var field = lua.Type(2) == LuaType.Number
            ? type?.Find((int)LuaCall.CheckInteger(lua, 2))
            : type?.Find(LuaCall.CheckString(lua, 2));
        return field is null ? 0 : PushFieldInfo(lua, field);
    });

    /// <summary>pb.fields(type) → iterator, type name; the control value is the previous field's name.</summary>
    private static int Fields(IntPtr L) => LuaCall.Run(L, lua =>
    {
        var type = State(lua).Pool.GetMessage(LuaCall.CheckString(lua, 1));
        ModuleTable.PushFunction(lua.Handle, "fields", NextFieldFunction);
        lua.PushString(type.FullName);
        return 2;
    });

    private static int NextField(IntPtr L) => LuaCall.Run(L, lua =>
    {
        var type = State(lua).Pool.GetMessage(LuaCall.CheckString(lua, 1));
        int next = 0;
        if (!lua.IsNoneOrNil(2))
        {
            var previous = type.Find(LuaCall.CheckString(lua, 2));
            next = previous is null ? type.Fields.Count : IndexOf(type.Fields, previous) + 1;
        }
        return next < type.Fields.Count ? PushFieldInfo(lua, type.Fields[next]) : 0;
    });

    private static int IndexOf(IReadOnlyList<ProtoField> fields, ProtoField field)
    {
        for (int i = 0; i < fields.Count; i++)
            if (fields[i] == field)
                return i;
        return -1;
    }

    private static int PushFieldInfo(KeraLua.Lua lua, ProtoField field)
    {
        lua.PushBuffer(field.NameBytes);
        lua.PushInteger(field.Number);
        lua.PushString(field.TypeDisplayName);
        if (field.DefaultText is string text)
            lua.PushString(text);
        else
            lua.PushNil();
        lua.PushString(field.Label switch
        {
            FieldLabel.Repeated => field.IsPacked ? "packed" : "repeated",
            FieldLabel.Required => "required",
            _ => "optional",
        });
        if (field.OneofName is not string oneof)
            return 5;
        lua.PushString(oneof);
        lua.PushInteger(field.OneofIndex!.Value);
        return 7;
    }

    private static int Clear(IntPtr L) => LuaCall.Run(L, lua =>
    {
        var pool = State(lua).Pool;
        if (lua.IsNoneOrNil(1))
            pool.Clear();
        else
            pool.Remove(LuaCall.CheckString(lua, 1));
        return 0;
    });

    private static int Option(IntPtr L) => LuaCall.Run(L, lua =>
    {
        var state = State(lua);
        string name = LuaCall.CheckString(lua, 1);
        if (!state.Options.Set(name))
            throw new ProtobufException($"invalid option '{name}'");
        state.OptionsChanged();
        return 0;
    });
}
