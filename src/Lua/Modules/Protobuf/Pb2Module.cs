using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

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
    ];

    private static readonly NativeFunction NextTypeFunction = NextType;
    private static readonly NativeFunction NextFieldFunction = NextField;

    public static int Open(IntPtr L)
    {
        LuaStrings.Push(L, StateKey);
        if (lua_rawget(L, RegistryIndex) != TUserData)
        {
            ManagedUserData.Push(L, new Pb2State(), StateMetatable);
            ModuleTable.SetField(L, RegistryIndex, StateKey);
        }
        lua_pop(L, 1);
        ModuleTable.Push(L, Functions);
        return 1;
    }

    /// <summary>The types and options of pb2 in this Lua state, kept in the registry.</summary>
    private static Pb2State State(IntPtr L)
    {
        LuaStrings.Push(L, StateKey);
        lua_rawget(L, RegistryIndex);
        var state = ManagedUserData.Get<Pb2State>(L, -1, StateMetatable);
        lua_pop(L, 1);
        return state ?? throw new InvalidOperationException("pb2 is not open in this Lua state");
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
        LuaStrings.Push(L, new LuaTableEncoder(L).Encode(type, 2));
        return 1;
    }

    private static int Decode(IntPtr L)
    {
        var state = State(L);
        var type = state.Pool.GetMessage(ModuleArgs.Text(L, 1));
        byte[] data = lua_isnoneornil(L, 2) ? [] : ModuleArgs.Bytes(L, 2);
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

    private static int Defaults(IntPtr L)
    {
        var state = State(L);
        state.PushDefaults(L, state.Pool.GetMessage(ModuleArgs.Text(L, 1)));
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
        ModuleTable.PushFunction(L, "types", NextTypeFunction);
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
        var type = State(L).Pool.FindMessage(ModuleArgs.Text(L, 1));
        var field = lua_type(L, 2) == TNumber
            ? type?.Find((int)ModuleArgs.Integer(L, 2))
            : type?.Find(ModuleArgs.Text(L, 2));
        return field is null ? 0 : PushFieldInfo(L, field);
    }

    /// <summary>pb.fields(type) → iterator, type name; the control value is the previous field's name.</summary>
    private static int Fields(IntPtr L)
    {
        var type = State(L).Pool.GetMessage(ModuleArgs.Text(L, 1));
        ModuleTable.PushFunction(L, "fields", NextFieldFunction);
        LuaStrings.Push(L, type.FullName);
        return 2;
    }

    private static int NextField(IntPtr L)
    {
        var type = State(L).Pool.GetMessage(ModuleArgs.Text(L, 1));
        int next = 0;
        if (!lua_isnoneornil(L, 2))
        {
            var previous = type.Find(ModuleArgs.Text(L, 2));
            next = previous is null ? type.Fields.Count : IndexOf(type.Fields, previous) + 1;
        }
        return next < type.Fields.Count ? PushFieldInfo(L, type.Fields[next]) : 0;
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
        else
            pool.Remove(ModuleArgs.Text(L, 1));
        return 0;
    }

    private static int Option(IntPtr L)
    {
        var state = State(L);
        string name = ModuleArgs.Text(L, 1);
        if (!state.Options.Set(name))
            throw new NativeModuleException($"invalid option '{name}'");
        state.OptionsChanged();
        return 0;
    }
}
