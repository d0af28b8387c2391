using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Cjson;

/// <summary>
/// The "cjson" module as lua-cjson 2.1 has it: <c>encode</c>, <c>decode</c>, the configuration functions
/// (<c>encode_sparse_array</c>, <c>encode_max_depth</c>, <c>decode_max_depth</c>, <c>encode_number_precision</c>,
/// <c>encode_keep_buffer</c>, <c>encode_invalid_numbers</c>, <c>decode_invalid_numbers</c>), <c>new</c> (an instance
/// with settings of its own), <c>null</c>, <c>_NAME</c> and <c>_VERSION</c>; and "cjson.safe", an instance of its own
/// whose <c>encode</c> and <c>decode</c> return nil and the message instead of raising.
/// </summary>
public static class CjsonModule
{
    public static int Open(IntPtr L) => Push(L, safe: false);

    public static int OpenSafe(IntPtr L) => Push(L, safe: true);

    private static int Push(IntPtr L, bool safe)
    {
        var config = new CjsonConfig();
        ModuleTable.Push(L,
            ("encode", safe ? l => Safely(l, config, Encode) : l => Encode(l, config)),
            ("decode", safe ? l => Safely(l, config, Decode) : l => Decode(l, config)),
            ("encode_sparse_array", config.EncodeSparseArray),
            ("encode_max_depth", config.EncodeMaxDepthOption),
            ("decode_max_depth", config.DecodeMaxDepthOption),
            ("encode_number_precision", config.EncodeNumberPrecision),
            ("encode_keep_buffer", config.EncodeKeepBuffer),
            ("encode_invalid_numbers", config.EncodeInvalidNumbers),
            ("decode_invalid_numbers", config.DecodeInvalidNumbers),
            ("new", safe ? OpenSafe : Open));
        unsafe
        {
            lua_pushlightuserdata(L, null);
        }
        ModuleTable.SetField(L, -2, "null");
        LuaStrings.Push(L, "cjson"u8);
        ModuleTable.SetField(L, -2, "_NAME");
        LuaStrings.Push(L, "2.1.0"u8);
        ModuleTable.SetField(L, -2, "_VERSION");
        return 1;
    }

    private static void OneArgument(IntPtr L)
    {
        if (lua_gettop(L) != 1)
        {
            throw ModuleArgs.Error(1, "expected 1 argument");
        }
    }

    private static int Encode(IntPtr L, CjsonConfig config)
    {
        OneArgument(L);
        JsonEncoder.Push(L, 1, config);
        return 1;
    }

    private static int Decode(IntPtr L, CjsonConfig config)
    {
        OneArgument(L);
        if (lua_type(L, 1) is not (TString or TNumber))
        {
            throw ModuleArgs.TypeError(L, 1, "string");
        }
        ModuleArgs.String(L, 1);
        JsonDecoder.Push(L, 1, config);
        return 1;
    }

    /// <summary>
    /// cjson.safe's conversions: a failure returns nil and its message, as lua-cjson's protected call gives it (no
    /// position, and an argument error names no function: the conversion ran unnamed inside the protected call).
    /// </summary>
    private static int Safely(IntPtr L, CjsonConfig config, Func<IntPtr, CjsonConfig, int> conversion)
    {
        OneArgument(L);
        var top = lua_gettop(L);
        string message;
        try
        {
            return conversion(L, config);
        }
        catch (NativeModuleException e)
        {
            message = e.Message;
        }
        catch (LuaArgumentException e)
        {
            message = $"bad argument #{e.Position} to '?' ({e.Message})";
        }
        lua_settop(L, top);
        lua_pushnil(L);
        LuaStrings.Push(L, message);
        return 2;
    }
}
