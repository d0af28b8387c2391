using LuaRuntime.Marshalling;
using static LuaRuntime.Modules.Lpeg.LpegNative;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Lpeg;

/// <summary>Checks of the arguments of the module's functions; the runtime reports them as "bad argument #n to 'f' (...)".</summary>
internal static unsafe class Arguments
{
    public static LuaArgumentException Error(int argument, string message) => new(argument, message);

    public static LuaArgumentException TypeError(IntPtr L, int argument, string expected) =>
        new(argument, LuaMarshal.Expected(L, argument, expected));

    /// <summary>The bytes of a string argument (a number is converted in place, as Lua does).</summary>
    public static ReadOnlySpan<byte> String(IntPtr L, int argument)
    {
        if (!IsStringOrNumber(L, argument))
        {
            throw TypeError(L, argument, "string");
        }
        var text = ToLString(L, argument, out var length);
        return new ReadOnlySpan<byte>(text, (int)length);
    }

    public static void Function(IntPtr L, int argument)
    {
        if (lua_type(L, argument) != TFunction)
        {
            throw TypeError(L, argument, "function");
        }
    }

    /// <summary>The display form of a Lua value in messages: its text for strings and numbers, else "(a type)".</summary>
    public static string Display(IntPtr L, int index) =>
        ToText(L, index) ?? $"(a {LuaMarshal.TypeNameAt(L, index)})";
}
