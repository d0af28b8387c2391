using KeraLua;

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
    public void PushDefaults(KeraLua.Lua lua, ProtoMessageType type) => PushCached(lua, "defaults", type, () =>
    {
        lua.NewTable();
        foreach (var field in type.Fields)
        {
            if (!field.HasTableDefault)
                continue;
            lua.PushBuffer(field.NameBytes);
            LuaFieldValues.PushDefault(lua, field, Options.EnumAsName);
            lua.RawSet(-3);
        }
    });

    /// <summary>Pushes the metatable that hands out a type's defaults: { __index = defaults }.</summary>
    public void PushDefaultsMetatable(KeraLua.Lua lua, ProtoMessageType type) => PushCached(lua, "metatable", type, () =>
    {
        lua.NewTable();
        lua.PushString("__index");
        PushDefaults(lua, type);
        lua.RawSet(-3);
    });

    /// <summary>
    /// Pushes cache[kind][type name], building it first when missing. The cache is a table held by a registry
    /// reference and replaced by an empty one when the types or options changed since it was filled.
    /// </summary>
    private void PushCached(KeraLua.Lua lua, string kind, ProtoMessageType type, Action build)
    {
        if (cacheRef == NoReference || cachedPoolVersion != Pool.Version || optionsChanged)
        {
            if (cacheRef != NoReference)
                lua.Unref(LuaRegistry.Index, cacheRef);
            lua.NewTable();
            cacheRef = lua.Ref(LuaRegistry.Index);
            cachedPoolVersion = Pool.Version;
            optionsChanged = false;
        }
        lua.RawGetInteger(LuaRegistry.Index, cacheRef);
        lua.PushString(kind);
        if (lua.RawGet(-2) != LuaType.Table)
        {
            lua.Pop(1);
            lua.NewTable();
            lua.PushString(kind);
            lua.PushCopy(-2);
            lua.RawSet(-4);
        }
        lua.Remove(-2);
        lua.PushString(type.FullName);
        if (lua.RawGet(-2) != LuaType.Table)
        {
            lua.Pop(1);
            build();
            lua.PushString(type.FullName);
            lua.PushCopy(-2);
            lua.RawSet(-4);
        }
        lua.Remove(-2);
    }
}
