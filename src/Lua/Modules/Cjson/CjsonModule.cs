using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Cjson;

/// <summary>
/// The "cjson" module (<c>encode</c>, <c>decode</c>, <c>null</c>, <c>new</c>) and "cjson.safe", whose
/// <c>encode</c> and <c>decode</c> return nil and the error message instead of raising.
/// </summary>
public static class CjsonModule
{
    private static readonly NativeFunction EncodeFunction = L => Encode(L, safe: false);
    private static readonly NativeFunction DecodeFunction = L => Decode(L, safe: false);
    private static readonly NativeFunction SafeEncodeFunction = L => Encode(L, safe: true);
    private static readonly NativeFunction SafeDecodeFunction = L => Decode(L, safe: true);
    private static readonly NativeFunction NewFunction = Open;
    private static readonly NativeFunction NewSafeFunction = OpenSafe;

    public static int Open(IntPtr L)
    {
        ModuleTable.Push(L, ("encode", EncodeFunction), ("decode", DecodeFunction), ("new", NewFunction));
        return Finish(L, "cjson");
    }

    public static int OpenSafe(IntPtr L)
    {
        ModuleTable.Push(L, ("encode", SafeEncodeFunction), ("decode", SafeDecodeFunction), ("new", NewSafeFunction));
        return Finish(L, "cjson.safe");
    }

    private static unsafe int Finish(IntPtr L, string name)
    {
        LuaStrings.Push(L, "null"u8);
        lua_pushlightuserdata(L, null);
        lua_rawset(L, -3);
        LuaStrings.Push(L, "_NAME"u8);
        LuaStrings.Push(L, name);
        lua_rawset(L, -3);
        LuaStrings.Push(L, "_VERSION"u8);
        LuaStrings.Push(L, "2.1.0"u8);
        lua_rawset(L, -3);
        return 1;
    }

    private static int Encode(IntPtr L, bool safe)
    {
        if (lua_gettop(L) != 1) throw new NativeModuleException("expected 1 argument");
        byte[] json;
        try
        {
            json = JsonEncoder.Encode(L, 1);
        }
        catch (Exception e) when (safe && e is NativeModuleException or LuaArgumentException)
        {
            return Failure(L, "encode", e);
        }
        LuaStrings.Push(L, json);
        return 1;
    }

    private static int Decode(IntPtr L, bool safe)
    {
        if (lua_gettop(L) != 1) throw new NativeModuleException("expected 1 argument");
        int top = lua_gettop(L);
        try
        {
            var text = lua_type(L, 1) == TString ? ModuleArgs.Bytes(L, 1) : throw ModuleArgs.TypeError(L, 1, "string");
            JsonDecoder.Decode(L, text);
        }
        catch (Exception e) when (safe && e is NativeModuleException or LuaArgumentException)
        {
            lua_settop(L, top);
            return Failure(L, "decode", e);
        }
        return 1;
    }

    private static int Failure(IntPtr L, string function, Exception e)
    {
        lua_pushnil(L);
        LuaStrings.Push(L, e is LuaArgumentException a ? $"bad argument #{a.Position} to '{function}' ({a.Message})" : e.Message);
        return 2;
    }
}
