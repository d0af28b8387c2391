using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// What "pb2" keeps for one Lua state: its loaded types, its options and, in the Lua registry, the default
/// tables it has built (dropped whenever the types or the options change).
/// </summary>
internal sealed class Pb2State
{
    private const int NoReference = -1;

    private int cacheRef = NoReference;
    private int cachedPoolVersion = -1;
    private bool optionsChanged;

    public DescriptorPool Pool { get; } = new();

    public Pb2Options Options { get; } = new();

    public void OptionsChanged() => optionsChanged = true;

    /// <summary>Pushes the shared default table of a message type (see <see cref="ProtoField.HasTableDefault"/>).</summary>
    public void PushDefaults(IntPtr L, ProtoMessageType type) => PushCached(L, "defaults", type, () =>
    {
        lua_newtable(L);
        foreach (var field in type.Fields)
        {
            if (!field.HasTableDefault)
                continue;
            LuaStrings.Push(L, field.NameBytes);
            LuaFieldValues.PushDefault(L, field, Options.EnumAsName);
            lua_rawset(L, -3);
        }
    });

    /// <summary>Pushes the metatable that hands out a type's defaults: { __index = defaults }.</summary>
    public void PushDefaultsMetatable(IntPtr L, ProtoMessageType type) => PushCached(L, "metatable", type, () =>
    {
        lua_newtable(L);
        LuaStrings.Push(L, "__index");
        PushDefaults(L, type);
        lua_rawset(L, -3);
    });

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
