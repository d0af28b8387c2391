using LuaRuntime.Marshalling;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules;

/// <summary>
/// Arguments of native module functions, checked the way the C API's <c>luaL_check*</c> helpers check them. A failed
/// check throws <see cref="LuaArgumentException"/>, which the entry point raises as "bad argument #n to 'f' (...)";
/// a module's own failures throw <see cref="NativeModuleException"/>.
/// </summary>
internal static unsafe class ModuleArgs
{
    public static LuaArgumentException Error(int arg, string message) => new(arg, message);

    public static LuaArgumentException TypeError(IntPtr L, int arg, string expected) =>
        new(arg, LuaMarshal.Expected(L, arg, expected));

    public static bool IsNoneOrNil(IntPtr L, int arg) => lua_type(L, arg) <= TNil;

    /// <summary>The bytes of a string argument, valid while the argument is on the stack; a number is converted in
    /// place, as Lua does.</summary>
    public static ReadOnlySpan<byte> String(IntPtr L, int arg)
    {
        if (lua_type(L, arg) is not (TString or TNumber))
        {
            throw TypeError(L, arg, "string");
        }
        nuint length;
        var text = lua_tolstring(L, arg, &length);
        return new ReadOnlySpan<byte>(text, (int)length);
    }

    public static byte[] Bytes(IntPtr L, int arg) => String(L, arg).ToArray();

    /// <summary>A string argument decoded from UTF-8.</summary>
    public static string Text(IntPtr L, int arg) => System.Text.Encoding.UTF8.GetString(String(L, arg));

    public static long Integer(IntPtr L, int arg) => LuaMarshal.ReadInteger(L, arg);

    public static long OptInteger(IntPtr L, int arg, long fallback) => IsNoneOrNil(L, arg) ? fallback : Integer(L, arg);

    public static double Number(IntPtr L, int arg) => LuaMarshal.ReadNumber(L, arg);

    public static void Table(IntPtr L, int arg)
    {
        if (lua_type(L, arg) != TTable)
        {
            throw TypeError(L, arg, "table");
        }
    }

    public static void Function(IntPtr L, int arg)
    {
        if (lua_type(L, arg) != TFunction)
        {
            throw TypeError(L, arg, "function");
        }
    }

    /// <summary>
    /// The string or number at <paramref name="idx"/> as UTF-8 text, or null for any other value. A number is
    /// converted on a copy, so the value on the stack (perhaps a key of a running traversal) stays a number.
    /// </summary>
    public static string? ToText(IntPtr L, int idx)
    {
        if (lua_type(L, idx) is not (TString or TNumber))
        {
            return null;
        }
        lua_pushvalue(L, idx);
        nuint length;
        var p = lua_tolstring(L, -1, &length);
        var text = System.Text.Encoding.UTF8.GetString(p, (int)length);
        lua_pop(L, 1);
        return text;
    }

    /// <summary>The display form of a Lua value in messages: its text for strings and numbers, else "(a type)".</summary>
    public static string Display(IntPtr L, int index) => ToText(L, index) ?? $"(a {TypeName(L, index)})";

    public static string TypeName(IntPtr L, int index) => LuaMarshal.TypeNameAt(L, index);
}
