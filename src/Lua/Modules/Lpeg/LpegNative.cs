using System.Runtime.InteropServices;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Lpeg;

/// <summary>
/// The entry points of the native Lua library that the pattern module needs beyond the runtime's
/// <see cref="Native.LuaApi"/> (user values and named metatables), and the stack macros of the C API. Like the
/// rest of the API, nothing here is called in a way that raises a Lua error.
/// </summary>
internal static unsafe class LpegNative
{
    private const string Library = "lua54";

    [DllImport(Library)] public static extern int lua_getiuservalue(IntPtr L, int idx, int n);
    [DllImport(Library)] public static extern int lua_setiuservalue(IntPtr L, int idx, int n);
    [DllImport(Library)] public static extern void* luaL_testudata(IntPtr L, int idx, byte* name);
    [DllImport(Library)] public static extern int luaL_newmetatable(IntPtr L, byte* name);

    public static void Insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);

    public static void Remove(IntPtr L, int idx)
    {
        lua_rotate(L, idx, -1);
        lua_pop(L, 1);
    }

    public static void Replace(IntPtr L, int idx)
    {
        lua_copy(L, -1, idx);
        lua_pop(L, 1);
    }

    public static bool IsStringOrNumber(IntPtr L, int idx) => lua_type(L, idx) is TString or TNumber;

    public static byte* ToLString(IntPtr L, int idx, out nuint length)
    {
        nuint n;
        var p = lua_tolstring(L, idx, &n);
        length = n;
        return p;
    }

    public static long ToInteger(IntPtr L, int idx, out bool isInteger)
    {
        int converted;
        var value = lua_tointegerx(L, idx, &converted);
        isInteger = converted != 0;
        return value;
    }

    /// <summary>Sets <c>t[key] = v</c> without metamethods, for the table at <paramref name="table"/> and the value on top.</summary>
    public static void SetField(IntPtr L, int table, string key)
    {
        table = lua_absindex(L, table);
        Native.LuaStrings.Push(L, key);
        Insert(L, -2);
        lua_rawset(L, table);
    }

    /// <summary>
    /// The string or number at <paramref name="idx"/> as UTF-8 text, or null for any other value. A number is
    /// converted on a copy, so the value on the stack (perhaps a key of a running traversal) stays a number.
    /// </summary>
    public static string? ToText(IntPtr L, int idx)
    {
        if (!IsStringOrNumber(L, idx))
        {
            return null;
        }
        lua_pushvalue(L, idx);
        var p = ToLString(L, -1, out var length);
        var text = System.Text.Encoding.UTF8.GetString(p, (int)length);
        lua_pop(L, 1);
        return text;
    }

    /// <summary>A NUL-terminated name for the C API, kept for the process.</summary>
    public static IntPtr CName(string name) => Marshal.StringToCoTaskMemUTF8(name);
}
