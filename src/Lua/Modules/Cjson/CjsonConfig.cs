using System.Text;
using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Cjson;

/// <summary>How encoding treats NaN and infinity (lua-cjson's "off", "on", "null").</summary>
internal enum InvalidNumbers
{
    Refuse,
    Allow,
    AsNull,
}

/// <summary>
/// The settings of one cjson instance (each <c>cjson.new()</c>, and "cjson.safe", has its own), with lua-cjson
/// 2.1's defaults, and its configuration functions: each takes optional new values (nil keeps one), checks them as
/// lua-cjson does and returns the settings in force.
/// </summary>
internal sealed class CjsonConfig
{
    public bool SparseConvert { get; private set; }
    public int SparseRatio { get; private set; } = 2;
    public int SparseSafe { get; private set; } = 10;
    public int EncodeMaxDepth { get; private set; } = 1000;
    public int DecodeMaxDepth { get; private set; } = 1000;
    public int NumberPrecision { get; private set; } = 14;
    public bool KeepBuffer { get; private set; } = true;
    public InvalidNumbers EncodeInvalid { get; private set; } = InvalidNumbers.Refuse;
    public bool DecodeInvalid { get; private set; } = true;

    /// <summary>The output buffer kept between encodings while <see cref="KeepBuffer"/> is on.</summary>
    public JsonBuffer? Buffer { get; set; }

    private static readonly string[] OnOff = ["off", "on"];
    private static readonly string[] OnOffNull = ["off", "on", "null"];

    public int EncodeSparseArray(IntPtr L)
    {
        Arguments(L, 3);
        SparseConvert = Enum(L, 1, SparseConvert ? 1 : 0, OnOff) != 0;
        SparseRatio = Integer(L, 2, SparseRatio, 0, int.MaxValue);
        SparseSafe = Integer(L, 3, SparseSafe, 0, int.MaxValue);
        lua_pushboolean(L, SparseConvert ? 1 : 0);
        lua_pushinteger(L, SparseRatio);
        lua_pushinteger(L, SparseSafe);
        return 3;
    }

    public int EncodeMaxDepthOption(IntPtr L) => PushInteger(L, EncodeMaxDepth = Integer(L, 1, EncodeMaxDepth, 1, int.MaxValue, arguments: 1));

    public int DecodeMaxDepthOption(IntPtr L) => PushInteger(L, DecodeMaxDepth = Integer(L, 1, DecodeMaxDepth, 1, int.MaxValue, arguments: 1));

    public int EncodeNumberPrecision(IntPtr L) => PushInteger(L, NumberPrecision = Integer(L, 1, NumberPrecision, 1, 14, arguments: 1));

    public int EncodeKeepBuffer(IntPtr L)
    {
        Arguments(L, 1);
        KeepBuffer = Enum(L, 1, KeepBuffer ? 1 : 0, OnOff) != 0;
        if (!KeepBuffer)
        {
            Buffer = null;
        }
        lua_pushboolean(L, KeepBuffer ? 1 : 0);
        return 1;
    }

    public int EncodeInvalidNumbers(IntPtr L)
    {
        Arguments(L, 1);
        EncodeInvalid = (InvalidNumbers)Enum(L, 1, (int)EncodeInvalid, OnOffNull);
        if (EncodeInvalid == InvalidNumbers.AsNull)
        {
            LuaStrings.Push(L, "null"u8);
        }
        else
        {
            lua_pushboolean(L, EncodeInvalid == InvalidNumbers.Allow ? 1 : 0);
        }
        return 1;
    }

    public int DecodeInvalidNumbers(IntPtr L)
    {
        Arguments(L, 1);
        DecodeInvalid = Enum(L, 1, DecodeInvalid ? 1 : 0, OnOff) != 0;
        lua_pushboolean(L, DecodeInvalid ? 1 : 0);
        return 1;
    }

    /// <summary>lua-cjson's <c>json_arg_init</c>: at most <paramref name="count"/> arguments.</summary>
    private static void Arguments(IntPtr L, int count)
    {
        if (lua_gettop(L) > count)
        {
            throw ModuleArgs.Error(count + 1, "found too many arguments");
        }
    }

    private static int PushInteger(IntPtr L, int value)
    {
        lua_pushinteger(L, value);
        return 1;
    }

    /// <summary>An integer setting; out of range is reported against argument #1, as lua-cjson does.</summary>
    private static int Integer(IntPtr L, int arg, int current, int min, int max, int arguments = 0)
    {
        if (arguments > 0)
        {
            Arguments(L, arguments);
        }
        if (lua_type(L, arg) <= TNil)
        {
            return current;
        }
        var value = ModuleArgs.Integer(L, arg);
        return value >= min && value <= max ? (int)value : throw ModuleArgs.Error(1, $"expected integer between {min} and {max}");
    }

    /// <summary>An enumerated setting: a boolean (off or on) or one of the option names.</summary>
    private static int Enum(IntPtr L, int arg, int current, string[] options)
    {
        switch (lua_type(L, arg))
        {
            case TNone:
            case TNil:
                return current;
            case TBoolean:
                return lua_toboolean(L, arg);
        }
        var name = Encoding.UTF8.GetString(ModuleArgs.String(L, arg));
        var index = Array.IndexOf(options, name);
        return index >= 0 ? index : throw ModuleArgs.Error(arg, $"invalid option '{name}'");
    }
}
