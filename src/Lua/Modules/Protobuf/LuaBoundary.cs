using KeraLua;

namespace Lua.Modules.Protobuf;

/// <summary>
/// Thrown when a Lua error value is already on the stack (a script callback failed under lua_pcall) and must be
/// raised again unchanged.
/// </summary>
internal sealed class PendingLuaError() : Exception("a Lua error is pending");

/// <summary>
/// The edge between native Lua and the module code. A managed exception must never unwind into native code, and
/// lua_error must never longjmp across a managed try block, so the body runs inside the try and the error is
/// raised only after it has been left.
/// </summary>
internal static class LuaBoundary
{
    public static int Run(IntPtr state, Func<KeraLua.Lua, int> body)
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        int results = 0;
        string? message = null;
        bool pending = false;
        try
        {
            results = body(lua);
        }
        catch (PendingLuaError)
        {
            pending = true;
        }
        catch (Exception e)
        {
            message = e.Message;
        }
        if (pending)
            return lua.Error();
        if (message is null)
            return results;
        lua.Where(1);
        lua.PushString(message);
        lua.Concat(2);
        return lua.Error();
    }
}

/// <summary>Argument checks in the words of the Lua auxiliary library, thrown as managed exceptions.</summary>
internal static class LuaArgs
{
    public static string CheckString(KeraLua.Lua lua, int arg, string function) =>
        System.Text.Encoding.UTF8.GetString(CheckBytes(lua, arg, function));

    /// <summary>A string argument as its raw bytes (numbers are converted, as luaL_checklstring does).</summary>
    public static byte[] CheckBytes(KeraLua.Lua lua, int arg, string function)
    {
        var type = lua.Type(arg);
        if (type is not (LuaType.String or LuaType.Number))
            throw Bad(lua, arg, function, "string");
        lua.PushCopy(arg);
        var bytes = lua.ToBuffer(-1, false);
        lua.Pop(1);
        return bytes;
    }

    public static long CheckInteger(KeraLua.Lua lua, int arg, string function)
    {
        if (lua.ToIntegerX(arg) is long value)
            return value;
        throw lua.Type(arg) == LuaType.Number
            ? Bad(lua, arg, function, "number has no integer representation", plain: true)
            : Bad(lua, arg, function, "number");
    }

    public static double CheckNumber(KeraLua.Lua lua, int arg, string function) =>
        lua.ToNumberX(arg) ?? throw Bad(lua, arg, function, "number");

    public static void CheckTable(KeraLua.Lua lua, int arg, string function)
    {
        if (lua.Type(arg) != LuaType.Table)
            throw Bad(lua, arg, function, "table");
    }

    public static ProtobufException Bad(KeraLua.Lua lua, int arg, string function, string expected, bool plain = false) =>
        new(plain
            ? $"bad argument #{arg} to '{function}' ({expected})"
            : $"bad argument #{arg} to '{function}' ({expected} expected, got {TypeName(lua, arg)})");

    public static string TypeName(KeraLua.Lua lua, int index) =>
        lua.Type(index) == LuaType.None ? "no value" : lua.TypeName(lua.Type(index));
}
