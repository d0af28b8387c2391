using System.Runtime.InteropServices;

namespace Lua.Modules.Lpeg;

/// <summary>
/// The few entry points of the native Lua 5.4 library that the pattern module calls directly. The module works on
/// raw byte pointers (subjects are matched in place, without copying them into managed strings), which the managed
/// KeraLua wrapper does not expose. None of the functions used here raises a Lua error for the arguments the module
/// passes: a Lua error is a longjmp, and a longjmp across managed frames (even straight out of a callback) leaves the
/// .NET runtime with stale transition frames, which later hangs or aborts the process.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Library = "lua54";

    public const int RegistryIndex = -1001000;
    public const int MultipleReturns = -1;

    public const int TypeNone = -1;
    public const int TypeNil = 0;
    public const int TypeBoolean = 1;
    public const int TypeNumber = 3;
    public const int TypeString = 4;
    public const int TypeTable = 5;
    public const int TypeFunction = 6;
    public const int TypeUserData = 7;

    [LibraryImport(Library)] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(Library)] public static partial void lua_settop(IntPtr L, int index);
    [LibraryImport(Library)] public static partial void lua_pushvalue(IntPtr L, int index);
    [LibraryImport(Library)] public static partial void lua_rotate(IntPtr L, int index, int n);
    [LibraryImport(Library)] public static partial void lua_copy(IntPtr L, int from, int to);
    [LibraryImport(Library)] public static partial int lua_checkstack(IntPtr L, int n);
    [LibraryImport(Library)] public static partial int lua_absindex(IntPtr L, int index);

    [LibraryImport(Library)] public static partial int lua_type(IntPtr L, int index);
    [LibraryImport(Library)] public static partial IntPtr lua_typename(IntPtr L, int type);
    [LibraryImport(Library)] public static partial int lua_toboolean(IntPtr L, int index);
    [LibraryImport(Library)] public static partial byte* lua_tolstring(IntPtr L, int index, out nuint length);
    [LibraryImport(Library)] public static partial long lua_tointegerx(IntPtr L, int index, out int isNumber);
    [LibraryImport(Library)] public static partial double lua_tonumberx(IntPtr L, int index, out int isNumber);
    [LibraryImport(Library)] public static partial int lua_isinteger(IntPtr L, int index);
    [LibraryImport(Library)] public static partial int lua_isstring(IntPtr L, int index);
    [LibraryImport(Library)] public static partial IntPtr lua_touserdata(IntPtr L, int index);
    [LibraryImport(Library)] public static partial int lua_rawequal(IntPtr L, int index1, int index2);

    [LibraryImport(Library)] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Library)] public static partial void lua_pushinteger(IntPtr L, long value);
    [LibraryImport(Library)] public static partial void lua_pushboolean(IntPtr L, int value);
    [LibraryImport(Library)] public static partial IntPtr lua_pushlstring(IntPtr L, byte* s, nuint length);
    [LibraryImport(Library)] public static partial void lua_pushlightuserdata(IntPtr L, IntPtr pointer);
    [LibraryImport(Library)] public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> function, int upvalues);

    [LibraryImport(Library)] public static partial void lua_createtable(IntPtr L, int arraySize, int hashSize);
    [LibraryImport(Library)] public static partial IntPtr lua_newuserdatauv(IntPtr L, nuint size, int userValues);
    [LibraryImport(Library)] public static partial int lua_getiuservalue(IntPtr L, int index, int n);
    [LibraryImport(Library)] public static partial int lua_setiuservalue(IntPtr L, int index, int n);
    [LibraryImport(Library)] public static partial int lua_getmetatable(IntPtr L, int index);
    [LibraryImport(Library)] public static partial int lua_setmetatable(IntPtr L, int index);
    [LibraryImport(Library)] public static partial int lua_rawget(IntPtr L, int index);
    [LibraryImport(Library)] public static partial int lua_rawgeti(IntPtr L, int index, long n);
    [LibraryImport(Library)] public static partial void lua_rawset(IntPtr L, int index);
    [LibraryImport(Library)] public static partial void lua_rawseti(IntPtr L, int index, long n);
    [LibraryImport(Library)] public static partial int lua_next(IntPtr L, int index);
    [LibraryImport(Library)] public static partial int lua_gettable(IntPtr L, int index);
    [LibraryImport(Library)] public static partial void lua_concat(IntPtr L, int n);

    [LibraryImport(Library)] public static partial int lua_pcallk(IntPtr L, int args, int results, int handler, IntPtr context, IntPtr continuation);
    [LibraryImport(Library)] public static partial int luaL_loadbufferx(IntPtr L, byte* buffer, nuint size, byte* name, byte* mode);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)] public static partial int luaL_newmetatable(IntPtr L, string name);
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)] public static partial int lua_getfield(IntPtr L, int index, string key);
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr luaL_testudata(IntPtr L, int index, string name);
    [LibraryImport(Library)] public static partial void luaL_where(IntPtr L, int level);

    /// <summary>Pushes the metatable registered under <paramref name="name"/> (luaL_getmetatable).</summary>
    public static int GetRegisteredMetatable(IntPtr L, string name) => lua_getfield(L, RegistryIndex, name);

    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void Insert(IntPtr L, int index) => lua_rotate(L, index, 1);

    public static void Remove(IntPtr L, int index)
    {
        lua_rotate(L, index, -1);
        Pop(L, 1);
    }

    public static void Replace(IntPtr L, int index)
    {
        lua_copy(L, -1, index);
        Pop(L, 1);
    }

    public static int PCall(IntPtr L, int args, int results) => lua_pcallk(L, args, results, 0, IntPtr.Zero, IntPtr.Zero);

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public static void PushString(IntPtr L, string text)
    {
        var length = System.Text.Encoding.UTF8.GetByteCount(text);
        Span<byte> bytes = length <= 256 ? stackalloc byte[length] : new byte[length];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        PushBytes(L, bytes);
    }

    public static void SetField(IntPtr L, int tableIndex, string key)
    {
        var table = lua_absindex(L, tableIndex);
        PushString(L, key);
        Insert(L, -2);
        lua_rawset(L, table);
    }

    /// <summary>
    /// The string or number at <paramref name="index"/> as UTF-8 text, or null for any other value. A number is
    /// converted on a copy, so the value on the stack (perhaps a key of a running traversal) stays a number.
    /// </summary>
    public static string? ToText(IntPtr L, int index)
    {
        if (lua_isstring(L, index) == 0)
        {
            return null;
        }
        lua_pushvalue(L, index);
        var p = lua_tolstring(L, -1, out var length);
        var text = System.Text.Encoding.UTF8.GetString(p, (int)length);
        Pop(L, 1);
        return text;
    }

    public static string TypeName(IntPtr L, int index) =>
        Marshal.PtrToStringUTF8(lua_typename(L, lua_type(L, index))) ?? "?";
}
