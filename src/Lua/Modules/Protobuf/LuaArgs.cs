/*
 * Validates the Lua arguments of module functions and converts them to managed values. Each check
 * reads the stack slot without removing it and throws the exception built by Bad, whose text takes
 * the actual type from TypeName.
 */
using KeraLua;

namespace Lua.Modules.Protobuf;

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
        // Converting a number to a string changes the stack slot itself, so the copy takes the
        // conversion and the caller's value, perhaps a key in a table traversal, stays a number.
        lua.PushCopy(arg);
        var bytes = lua.ToBuffer(-1, false);
        lua.Pop(1);
        return bytes;
    }

    public static long CheckInteger(KeraLua.Lua lua, int arg, string function)
    {
        if (lua.ToIntegerX(arg) is long value)
            return value;
        // 3.5 is a number but has no integer form, so it gets its own message; a table gives
        // "number expected, got table".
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

    /// <summary>
    /// Returns the exception for the caller to throw; with plain set, expected is the whole reason
    /// and no type is appended.
    /// </summary>
    public static ProtobufException Bad(KeraLua.Lua lua, int arg, string function, string expected, bool plain = false) =>
        new(plain
            ? $"bad argument #{arg} to '{function}' ({expected})"
            : $"bad argument #{arg} to '{function}' ({expected} expected, got {TypeName(lua, arg)})");

    /// <summary>
    /// An absent argument reads "no value", distinct from an explicit nil.
    /// </summary>
    public static string TypeName(KeraLua.Lua lua, int index) =>
        lua.Type(index) == LuaType.None ? "no value" : lua.TypeName(lua.Type(index));
}
