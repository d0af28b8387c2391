using LuaRuntime.Interop;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Binding;

/// <summary>All overloads exposed under one Lua name. With one overload the call goes straight to its glue; with
/// several, the first (in <see cref="Overload.Compare"/> order) whose parameters fit the Lua types is called.</summary>
internal sealed class MethodGroup : ILuaCallable
{
    private readonly Overload[] overloads;

    public MethodGroup(string name, IEnumerable<Overload> overloads)
    {
        Name = name;
        this.overloads = [.. overloads];
    }

    public string Name { get; }

    public int Call(IntPtr L, LuaState state)
    {
        var list = overloads;
        if (list.Length == 1) return list[0].Glue(L, state);
        int top = lua_gettop(L);
        foreach (var o in list)
            if (o.Accepts(L, top, state)) return o.Glue(L, state);
        foreach (var o in list)
            if (top >= o.MinArgs) return o.Glue(L, state);
        throw new ArgumentException($"no overload of '{Name}' takes {top} argument(s)");
    }

    /// <summary>Calls the first overload that fits, or returns false when none does.</summary>
    public bool TryCall(IntPtr L, LuaState state, out int results)
    {
        int top = lua_gettop(L);
        foreach (var o in overloads)
        {
            if (!o.Accepts(L, top, state)) continue;
            results = o.Glue(L, state);
            return true;
        }
        results = 0;
        return false;
    }
}
