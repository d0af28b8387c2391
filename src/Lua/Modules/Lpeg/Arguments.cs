namespace Lua.Modules.Lpeg;

/// <summary>Checks of the arguments of the module's functions, failing with Lua's usual argument messages.</summary>
internal static unsafe class Arguments
{
    public static LpegException Error(int argument, string function, string message) =>
        new($"bad argument #{argument} to '{function}' ({message})");

    public static LpegException TypeError(IntPtr L, int argument, string function, string expected, int index) =>
        Error(argument, function, $"{expected} expected, got {TypeDisplay(L, index)}");

    /// <summary>The type of a value for messages: its metatable's <c>__name</c> when it has one, else its Lua type.</summary>
    private static string TypeDisplay(IntPtr L, int index)
    {
        if (LuaNative.lua_getmetatable(L, index) == 0)
        {
            return LuaNative.TypeName(L, index);
        }
        LuaNative.PushString(L, "__name");
        LuaNative.lua_rawget(L, -2);
        var name = LuaNative.lua_type(L, -1) == LuaNative.TypeString ? LuaNative.ToText(L, -1) : null;
        LuaNative.Pop(L, 2);
        return name ?? LuaNative.TypeName(L, index);
    }

    public static long Integer(IntPtr L, int index, string function)
    {
        var value = LuaNative.lua_tointegerx(L, index, out var isNumber);
        if (isNumber != 0)
        {
            return value;
        }
        if (LuaNative.lua_type(L, index) == LuaNative.TypeNumber)
        {
            throw Error(index, function, "number has no integer representation");
        }
        throw TypeError(L, index, function, "number", index);
    }

    public static ReadOnlySpan<byte> String(IntPtr L, int index, string function)
    {
        if (LuaNative.lua_isstring(L, index) == 0)
        {
            throw TypeError(L, index, function, "string", index);
        }
        var text = LuaNative.lua_tolstring(L, index, out var length);
        return new ReadOnlySpan<byte>(text, (int)length);
    }

    public static void Function(IntPtr L, int index, string function)
    {
        if (LuaNative.lua_type(L, index) != LuaNative.TypeFunction)
        {
            throw TypeError(L, index, function, "function", index);
        }
    }

    /// <summary>The display form of a Lua value in messages: its text for strings and numbers, else "(a type)".</summary>
    public static string Display(IntPtr L, int index) =>
        LuaNative.ToText(L, index) ?? $"(a {LuaNative.TypeName(L, index)})";
}
