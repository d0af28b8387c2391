using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime;

/// <summary>
/// Raising Lua errors from C# callbacks. A callback must never call <c>lua_error</c> (nor KeraLua's <c>Error</c>,
/// <c>ArgumentError</c> or <c>Check*</c> helpers, which call it): its longjmp skips the managed frames and leaves the
/// .NET runtime with stale frame records that crash the next garbage collection. A callback instead ends with
/// <c>return LuaErrors.Raise(L, message);</c>, which leaves a to-be-closed value on the stack whose <c>__close</c>
/// raises the error in Lua as soon as the callback has returned.
/// </summary>
public static unsafe class LuaErrors
{
    private static readonly byte[] RaiserKey = "LuaRuntime.raise"u8.ToArray();
    private static readonly byte[] RaiserChunk = "return { __close = function(e) error(e[1], 0) end }"u8.ToArray();
    private static readonly byte[] RaiserName = LuaStrings.ToCString("=[C#]");

    /// <summary>Chunk name of the runtime's own Lua helpers, which error positions skip.</summary>
    internal const string RuntimeChunkName = "=LuaRuntime";

    /// <summary>Raises <paramref name="message"/> prefixed with the calling script's "file:line: ", like luaL_error.</summary>
    public static int Raise(IntPtr L, string message) => RaiseUnchanged(L, Where(L) + message);

    /// <summary>Raises <paramref name="message"/> as it is (it already says where it comes from).</summary>
    internal static int RaiseUnchanged(IntPtr L, string message)
    {
        LuaStrings.Push(L, message);
        return RaiseTop(L);
    }

    /// <summary>Raises the value on top of the stack.</summary>
    internal static int RaiseTop(IntPtr L)
    {
        lua_createtable(L, 1, 0);
        lua_rotate(L, -2, 1);
        lua_rawseti(L, -2, 1);
        LuaStrings.Push(L, RaiserKey);
        if (lua_rawget(L, RegistryIndex) != TTable)
        {
            // Only a script that rewrote the registry gets here: without the raiser no error can be raised safely,
            // so the message comes back as the usual failure results (nil, message) instead.
            lua_pop(L, 1);
            lua_pushnil(L);
            lua_rawgeti(L, -2, 1);
            return 2;
        }
        lua_setmetatable(L, -2);
        lua_toclose(L, -1);
        return 0;
    }

    /// <summary>"file:line: " of the nearest calling Lua function that is not one of the runtime's helpers (so an
    /// error in a property getter points at the script line that read the property).</summary>
    private static string Where(IntPtr L)
    {
        LuaDebug ar;
        for (int level = 1; lua_getstack(L, level, &ar) != 0; level++)
        {
            fixed (byte* what = "Sl\0"u8) lua_getinfo(L, what, &ar);
            if (ar.SourceText == RuntimeChunkName) continue;
            return ar.CurrentLine > 0 ? $"{ar.ShortSourceText}:{ar.CurrentLine}: " : "";
        }
        return "";
    }

    /// <summary>Makes the raiser's metatable when the state is created. It must exist before the first error: made
    /// on demand, its protected call can itself fail (at the C-stack limit it does, with "C stack overflow"), and a
    /// callback has no safe way left to raise that failure.</summary>
    internal static void Install(IntPtr L)
    {
        int status;
        fixed (byte* chunk = RaiserChunk)
        fixed (byte* name = RaiserName)
        {
            status = luaL_loadbufferx(L, chunk, (nuint)RaiserChunk.Length, name, null);
        }
        if (status != StatusOk || lua_pcall(L, 0, 1, 0) != StatusOk || lua_type(L, -1) != TTable)
        {
            string message = LuaStrings.Read(L, -1) ?? "the error raiser did not build";
            lua_pop(L, 1);
            throw new InvalidOperationException(message);
        }
        LuaStrings.Push(L, RaiserKey);
        lua_rotate(L, -2, 1);
        lua_rawset(L, RegistryIndex);
    }
}
