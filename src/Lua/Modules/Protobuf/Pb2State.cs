using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// One "pb2" state (lua-protobuf's <c>pb.State</c>): its loaded types, its options and, in Lua tables it holds by
/// registry references, the default tables it has built (dropped whenever the types or the options change), the
/// default tables set with <c>pb.defaults(type, table)</c> (also "*map" and "*array") and the decode and encode
/// hooks by type name.
/// </summary>
internal sealed class Pb2State
{
    private const int NoReference = -1;

    private int cacheRef = NoReference;
    private int cachedPoolVersion = -1;
    private bool optionsChanged;
    private int setDefaultsRef = NoReference;
    private int decodeHooksRef = NoReference;
    private int encodeHooksRef = NoReference;

    public DescriptorPool Pool { get; } = new();

    public Pb2Options Options { get; } = new();

    public void OptionsChanged() => optionsChanged = true;

    /// <summary>
    /// Pushes the default table of a message type: the one set with pb.defaults(type, table), or the shared one
    /// built from the fields (see <see cref="ProtoField.HasTableDefault"/>), whose <c>__index</c> is itself so it
    /// serves as the metatable of decoded tables.
    /// </summary>
    public void PushDefaults(IntPtr L, ProtoMessageType type)
    {
        if (PushSetDefaults(L, type.FullName))
            return;
        PushCached(L, "defaults", type, () =>
        {
            lua_newtable(L);
            foreach (var field in type.Fields)
            {
                if (!field.HasTableDefault)
                    continue;
                LuaStrings.Push(L, field.NameBytes);
                LuaFieldValues.PushDefault(L, field, Options);
                lua_rawset(L, -3);
            }
            lua_pushvalue(L, -1);
            ModuleTable.SetField(L, -2, "__index");
        });
    }

    /// <summary>Pushes the table set for <paramref name="name"/> (a type's full name, "*map" or "*array"); false
    /// (nothing pushed) when none is set.</summary>
    public bool PushSetDefaults(IntPtr L, string name)
    {
        if (setDefaultsRef == NoReference)
            return false;
        lua_rawgeti(L, RegistryIndex, setDefaultsRef);
        LuaStrings.Push(L, name);
        if (lua_rawget(L, -2) == TNil)
        {
            lua_pop(L, 2);
            return false;
        }
        lua_remove(L, -2);
        return true;
    }

    /// <summary>Sets (or, for nil, clears) the default table of <paramref name="name"/> to the value at <paramref name="value"/>.</summary>
    public void SetDefaults(IntPtr L, string name, int value) => SetIn(L, ref setDefaultsRef, name, value);

    /// <summary>Forgets the default table of a type, set or built, so the next one asked for is built anew
    /// (pb.defaults(type, true)).</summary>
    public void ForgetDefaults(IntPtr L, string name)
    {
        lua_pushnil(L);
        SetDefaults(L, name, -1);
        lua_pop(L, 1);
        if (cacheRef == NoReference)
            return;
        lua_rawgeti(L, RegistryIndex, cacheRef);
        LuaStrings.Push(L, "defaults");
        if (lua_rawget(L, -2) == TTable)
        {
            LuaStrings.Push(L, name);
            lua_pushnil(L);
            lua_rawset(L, -3);
        }
        lua_pop(L, 2);
    }

    public void PushHook(IntPtr L, bool encode, string name)
    {
        var reference = encode ? encodeHooksRef : decodeHooksRef;
        if (reference == NoReference)
        {
            lua_pushnil(L);
            return;
        }
        lua_rawgeti(L, RegistryIndex, reference);
        LuaStrings.Push(L, name);
        lua_rawget(L, -2);
        lua_remove(L, -2);
    }

    public void SetHook(IntPtr L, bool encode, string name, int value)
    {
        if (encode)
            SetIn(L, ref encodeHooksRef, name, value);
        else
            SetIn(L, ref decodeHooksRef, name, value);
    }

    private static void SetIn(IntPtr L, ref int reference, string name, int value)
    {
        value = lua_absindex(L, value);
        if (reference == NoReference)
        {
            lua_newtable(L);
            reference = luaL_ref(L, RegistryIndex);
        }
        lua_rawgeti(L, RegistryIndex, reference);
        LuaStrings.Push(L, name);
        lua_pushvalue(L, value);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>
    /// Pushes cache[kind][type name], building it first when missing. The cache is a table held by a registry
    /// reference and replaced by an empty one when the types or options changed since it was filled.
    /// </summary>
    private void PushCached(IntPtr L, string kind, ProtoMessageType type, Action build)
    {
        if (cacheRef == NoReference || cachedPoolVersion != Pool.Version || optionsChanged)
        {
            if (cacheRef != NoReference)
                luaL_unref(L, RegistryIndex, cacheRef);
            lua_newtable(L);
            cacheRef = luaL_ref(L, RegistryIndex);
            cachedPoolVersion = Pool.Version;
            optionsChanged = false;
        }
        lua_rawgeti(L, RegistryIndex, cacheRef);
        LuaStrings.Push(L, kind);
        if (lua_rawget(L, -2) != TTable)
        {
            lua_pop(L, 1);
            lua_newtable(L);
            LuaStrings.Push(L, kind);
            lua_pushvalue(L, -2);
            lua_rawset(L, -4);
        }
        lua_remove(L, -2);
        LuaStrings.Push(L, type.FullName);
        if (lua_rawget(L, -2) != TTable)
        {
            lua_pop(L, 1);
            build();
            LuaStrings.Push(L, type.FullName);
            lua_pushvalue(L, -2);
            lua_rawset(L, -4);
        }
        lua_remove(L, -2);
    }
}
