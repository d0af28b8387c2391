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
    ];

    /// <summary>
    /// Raises the errors of the native functions. A native function never raises a Lua error itself (that would
    /// longjmp across managed frames): it returns the marker <c>fail</c> followed by the error value, and this
    /// wrapper raises the value unchanged. Messages carry the caller's position already.
    /// </summary>
    private const string Wrapper = """
        local functions, metamethods, metatable, fail = ...
        local error = error
        local function check(first, ...)
          if first == fail then error((...), 0) end
          return first, ...
        end
        local function wrap(f)
          return function(...) return check(f(...)) end
        end
        local module = {}
        for name, f in pairs(functions) do module[name] = wrap(f) end
        for name, f in pairs(metamethods) do metatable[name] = wrap(f) end
        metatable.__index = module
        return module
        """;

    /// <summary>The marker a native function returns first when it failed (a light userdata nothing else has).</summary>
    private static readonly IntPtr s_failure = (IntPtr)NativeMemory.Alloc(1);

    /// <summary>
    /// Opens the module: pushes its table and returns 1 (a <c>lua_CFunction</c> for <c>require</c>). Opening only
    /// builds tables and runs the wrapper chunk in protected mode; should that ever fail, the module value is the
    /// error message.
    /// </summary>
    public static int Open(IntPtr L)
    {
        try
        {
            LuaNative.luaL_newmetatable(L, PatternUserData.MetatableName);
            var metatable = LuaNative.lua_gettop(L);
            LuaNative.lua_pushcclosure(L, &Collect, 0);
            LuaNative.SetField(L, metatable, "__gc");
            if (LoadWrapper(L) != 0)
            {
                return 1;
            }
            PushNatives(L, s_functions, 0);
            PushNatives(L, s_metamethods, s_functions.Length);
            LuaNative.lua_pushvalue(L, metatable);
            LuaNative.lua_pushlightuserdata(L, s_failure);
            LuaNative.PCall(L, 4, 1);
            return 1;
        }
        catch (Exception e)
        {
            LuaNative.PushString(L, $"lpeg: {e.Message}");
            return 1;
        }
    }

    private static int LoadWrapper(IntPtr L)
    {
        var chunk = System.Text.Encoding.UTF8.GetBytes(Wrapper);
        var name = "=lpeg"u8;
        fixed (byte* code = chunk)
        fixed (byte* chunkName = name)
        {
            return LuaNative.luaL_loadbufferx(L, code, (nuint)chunk.Length, chunkName, null);
        }
    }

    /// <summary>Pushes a table of the entries as native closures that carry their entry number.</summary>
    private static void PushNatives(IntPtr L, Entry[] entries, int firstId)
    {
        LuaNative.lua_createtable(L, 0, entries.Length);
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
        var body = id < s_functions.Length ? s_functions[id].Body : s_metamethods[id - s_functions.Length].Body;
        return Protect(L, body);
    }

    /// <summary><c>__gc</c> of patterns: releases the pattern (nothing here can fail).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Collect(IntPtr L)
    {
        PatternUserData.Release(L, 1);
        return 0;
    }

    /// <summary>
    /// Runs a function body. A managed exception becomes the failure marker and the error value (the message with
    /// the position of the Lua code that called the module function, or the pending error of a Lua function).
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
        return PushFailure(L, message);
    }

    private static int PushFailure(IntPtr L, string? message)
    {
        if (message != null)
        {
            // Level 0 is this function, 1 the wrapper, 2 the Lua code that called the module.
            LuaNative.luaL_where(L, 2);
            LuaNative.PushString(L, message);
            LuaNative.lua_concat(L, 2);
        }
        LuaNative.lua_pushlightuserdata(L, s_failure);
        LuaNative.Insert(L, -2);
        return 2;
    }
}
