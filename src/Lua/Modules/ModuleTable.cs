using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules;

/// <summary>Helpers for native modules: functions pushed through the runtime's guarded entry point, kept alive as
/// long as the state.</summary>
public static class ModuleTable
{
    /// <summary>Pushes a new table holding <paramref name="functions"/> under their names.</summary>
    public static void Push(IntPtr L, params (string Name, NativeFunction Function)[] functions)
    {
        var state = StateOf(L);
        lua_createtable(L, 0, functions.Length);
        foreach (var (name, function) in functions)
        {
            LuaStrings.Push(L, name);
            state.PushFunction(L, name, function);
            lua_rawset(L, -3);
        }
    }

    /// <summary>Pushes one guarded function (for metatables and closures a module builds itself).</summary>
    public static void PushFunction(IntPtr L, string name, NativeFunction function) => StateOf(L).PushFunction(L, name, function);

    /// <summary>Sets <c>t[key] = v</c> without metamethods, for the table at <paramref name="table"/> and the value on top.</summary>
    public static void SetField(IntPtr L, int table, string key)
    {
        table = lua_absindex(L, table);
        LuaStrings.Push(L, key);
        lua_insert(L, -2);
        lua_rawset(L, table);
    }

    private static LuaState StateOf(IntPtr L) =>
        LuaState.FromHandle(L) ?? throw new InvalidOperationException("native modules run only in a LuaState");
}
