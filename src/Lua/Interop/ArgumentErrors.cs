using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Interop;

/// <summary>
/// The message of a bad argument to a native module function, worded as the C API's <c>luaL_argerror</c> words it,
/// so the modules read like the C libraries they stand in for: the function is named as the caller called it
/// (<c>p:match(5)</c> is "bad argument #1 to 'match'", not counting self; <c>a + b</c> names the metamethod, "add"),
/// or, when the call gives no name (through <c>pcall</c>, say), by where it is found in <c>package.loaded</c>
/// ("lpeg.B").
/// </summary>
internal static unsafe class ArgumentErrors
{
    public static string Message(IntPtr L, int position, string message)
    {
        LuaDebug ar;
        if (lua_getstack(L, 0, &ar) == 0)
        {
            return $"bad argument #{position} ({message})";
        }
        fixed (byte* what = "n\0"u8) lua_getinfo(L, what, &ar);
        var name = ar.Name == null ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)ar.Name);
        var nameWhat = ar.NameWhat == null ? "" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)ar.NameWhat);
        if (nameWhat == "method")
        {
            position--;
            if (position == 0)
            {
                return $"calling '{name}' on bad self ({message})";
            }
        }
        name ??= GlobalName(L, &ar) ?? "?";
        return $"bad argument #{position} to '{name}' ({message})";
    }

    /// <summary>"lib.name" of the running function when a loaded module holds it (as <c>pushglobalfuncname</c>).</summary>
    private static string? GlobalName(IntPtr L, LuaDebug* ar)
    {
        var top = lua_gettop(L);
        try
        {
            if (lua_checkstack(L, 8) == 0)
            {
                return null;
            }
            fixed (byte* what = "f\0"u8) lua_getinfo(L, what, ar);
            var function = lua_gettop(L);
            LuaStrings.Push(L, "_LOADED"u8);
            if (lua_rawget(L, RegistryIndex) != TTable)
            {
                return null;
            }
            var name = FindField(L, function, lua_gettop(L), 2);
            return name != null && name.StartsWith("_G.", StringComparison.Ordinal) ? name[3..] : name;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private static string? FindField(IntPtr L, int function, int table, int level)
    {
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            if (lua_type(L, -2) == TString)
            {
                var key = LuaStrings.Read(L, -2);
                if (lua_rawequal(L, function, -1) != 0)
                {
                    return key;
                }
                if (level > 1 && lua_type(L, -1) == TTable && FindField(L, function, lua_gettop(L), level - 1) is { } field)
                {
                    return key + "." + field;
                }
            }
            lua_pop(L, 1);
        }
        return null;
    }
}
