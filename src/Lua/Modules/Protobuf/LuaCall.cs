using KeraLua;
using LuaRuntime.Marshalling;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// How a module function sees its call: KeraLua's view of the state and checks of the arguments. The functions run
/// behind the runtime's guarded entry point, so they report failures by throwing: a <see cref="LuaArgumentException"/>
/// is raised as "bad argument #n to 'function' (…)", any other exception with its message.
/// </summary>
internal static class LuaCall
{
    public static int Run(IntPtr L, Func<KeraLua.Lua, int> body) => body(KeraLua.Lua.FromIntPtr(L));

    public static string CheckString(KeraLua.Lua lua, int arg) => System.Text.Encoding.UTF8.GetString(CheckBytes(lua, arg));

    /// <summary>
    /// A string argument as its raw bytes; a number is read in its string form from a copy, so the value itself
    /// (a table key, say) stays a number.
    /// </summary>
    public static byte[] CheckBytes(KeraLua.Lua lua, int arg)
    {
        if (lua.Type(arg) is not (LuaType.String or LuaType.Number))
            throw new LuaArgumentException(arg, LuaMarshal.Expected(lua.Handle, arg, "string"));
        lua.PushCopy(arg);
        var bytes = lua.ToBuffer(-1, false);
        lua.Pop(1);
        return bytes;
    }

    public static long CheckInteger(KeraLua.Lua lua, int arg) => LuaMarshal.ReadInteger(lua.Handle, arg);

    public static double CheckNumber(KeraLua.Lua lua, int arg) => LuaMarshal.ReadNumber(lua.Handle, arg);

    public static void CheckTable(KeraLua.Lua lua, int arg)
    {
        if (lua.Type(arg) != LuaType.Table)
            throw new LuaArgumentException(arg, LuaMarshal.Expected(lua.Handle, arg, "table"));
    }

    public static void CheckFunction(KeraLua.Lua lua, int arg)
    {
        if (lua.Type(arg) != LuaType.Function)
            throw new LuaArgumentException(arg, LuaMarshal.Expected(lua.Handle, arg, "function"));
    }

    public static string TypeName(KeraLua.Lua lua, int index) => LuaMarshal.TypeNameAt(lua.Handle, index);
}
