using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lua.Modules.Lpeg;

/// <summary>
/// The native Lua module "lpeg": parsing expression grammars in the manner of the LPeg library. <see cref="Open"/>
/// pushes the module table; patterns are userdata whose metatable gives them the operators and, through
/// <c>__index</c>, the module's functions as methods (<c>p:match(s)</c>).
/// </summary>
public static unsafe class LpegModule
{
    public const string Version = "1.0.2";

    private struct Entry(string name, delegate*<IntPtr, int> body)
    {
        public readonly string Name = name;
        public readonly delegate*<IntPtr, int> Body = body;
    }

    private static readonly Entry[] s_functions =
    [
        new("match", &LpegFunctions.Match),
        new("P", &LpegFunctions.P),
        new("S", &LpegFunctions.S),
        new("R", &LpegFunctions.R),
        new("V", &LpegFunctions.V),
        new("B", &LpegFunctions.B),
        new("C", &LpegFunctions.C),
        new("Cc", &LpegFunctions.Cc),
        new("Cp", &LpegFunctions.Cp),
        new("Carg", &LpegFunctions.Carg),
        new("Cb", &LpegFunctions.Cb),
        new("Cg", &LpegFunctions.Cg),
        new("Ct", &LpegFunctions.Ct),
        new("Cs", &LpegFunctions.Cs),
        new("Cf", &LpegFunctions.Cf),
        new("Cmt", &LpegFunctions.Cmt),
        new("locale", &LpegFunctions.Locale),
        new("type", &LpegFunctions.Type),
        new("setmaxstack", &LpegFunctions.SetMaxStack),
        new("version", &LpegFunctions.Version),
    ];

    private static readonly Entry[] s_metamethods =
    [
        new("__add", &PatternOperators.Choice),
        new("__mul", &PatternOperators.Sequence),
        new("__sub", &PatternOperators.Difference),
        new("__unm", &PatternOperators.Not),
        new("__len", &PatternOperators.And),
        new("__pow", &PatternOperators.Repeat),
        new("__div", &PatternOperators.Divide),
        new("__gc", &PatternOperators.Collect),
    ];

    /// <summary>Opens the module: pushes its table and returns 1 (a <c>lua_CFunction</c> for <c>require</c>).</summary>
    public static int Open(IntPtr L) => Protect(L, &OpenModule);

    private static int OpenModule(IntPtr L)
    {
        LuaNative.luaL_newmetatable(L, PatternUserData.MetatableName);
        Register(L, s_metamethods, 0);
        LuaNative.lua_createtable(L, 0, s_functions.Length);
        Register(L, s_functions, s_metamethods.Length);
        LuaNative.lua_pushvalue(L, -1);
        LuaNative.SetField(L, -3, "__index");
        LuaNative.Remove(L, -2);
        return 1;
    }

    /// <summary>Sets each entry as a field of the table on top; the closures carry their entry number.</summary>
    private static void Register(IntPtr L, Entry[] entries, int firstId)
    {
        for (var i = 0; i < entries.Length; i++)
        {
            LuaNative.lua_pushinteger(L, firstId + i);
            LuaNative.lua_pushcclosure(L, &Dispatch, 1);
            LuaNative.SetField(L, -2, entries[i].Name);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr L)
    {
        var id = (int)LuaNative.lua_tointegerx(L, LuaNative.RegistryIndex - 1, out _);
        var body = id < s_metamethods.Length ? s_metamethods[id].Body : s_functions[id - s_metamethods.Length].Body;
        return Protect(L, body);
    }

    /// <summary>
    /// Runs a function body, turning every managed exception into a Lua error. The error is raised only after the
    /// try block is left: lua_error jumps straight back into Lua and must not cross an active handler.
    /// </summary>
    private static int Protect(IntPtr L, delegate*<IntPtr, int> body)
    {
        string? message;
        try
        {
            return body(L);
        }
        catch (LuaErrorPendingException)
        {
            message = null;
        }
        catch (LpegException e)
        {
            message = e.Message;
        }
        catch (Exception e)
        {
            message = $"lpeg: {e.GetType().Name}: {e.Message}";
        }
        return Raise(L, message);
    }

    /// <summary>Raises <paramref name="message"/> with the caller's position, or the error value on top when null.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Raise(IntPtr L, string? message)
    {
        if (message != null)
        {
            LuaNative.luaL_where(L, 1);
            LuaNative.PushString(L, message);
            LuaNative.lua_concat(L, 2);
        }
        return LuaNative.lua_error(L);
    }
}
