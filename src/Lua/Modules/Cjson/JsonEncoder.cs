using System.Buffers.Text;
using System.Globalization;
using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Cjson;

/// <summary>
/// Lua value → JSON text, with lua-cjson 2.1's rules and messages: tables whose keys are all positive integers are
/// arrays (holes become null; an excessively sparse one, as the sparse settings define it, is refused or written as
/// an object), other tables are objects with string or number keys, an empty table is "{}", <c>cjson.null</c> and nil
/// are null, '/' is escaped, strings go out byte for byte. Floats print with the configured precision (%.14g by
/// default) and NaN and infinity as the invalid-numbers setting says; integers print exactly, where lua-cjson
/// rounds them to 14 digits too.
/// </summary>
internal sealed unsafe class JsonEncoder
{
    private static readonly byte[][] Escapes = MakeEscapes();

    private readonly IntPtr L;
    private readonly CjsonConfig _config;
    private readonly JsonBuffer _out;
    private readonly string _floatFormat;

    private JsonEncoder(IntPtr L, CjsonConfig config, JsonBuffer output)
    {
        this.L = L;
        _config = config;
        _out = output;
        _floatFormat = "G" + config.NumberPrecision.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Encodes the value at <paramref name="idx"/> and pushes the text.</summary>
    public static void Push(IntPtr L, int idx, CjsonConfig config)
    {
        var output = config.KeepBuffer ? config.Buffer ??= new JsonBuffer() : new JsonBuffer();
        output.Clear();
        new JsonEncoder(L, config, output).Value(lua_absindex(L, idx), 0);
        LuaStrings.Push(L, output.Written);
    }

    private void Value(int idx, int depth)
    {
        switch (lua_type(L, idx))
        {
            case TString:
                String(idx);
                break;
            case TNumber:
                Number(idx);
                break;
            case TBoolean:
                _out.Add(lua_toboolean(L, idx) != 0 ? "true"u8 : "false"u8);
                break;
            case TNil:
                _out.Add("null"u8);
                break;
            case TLightUserData when lua_touserdata(L, idx) == null:
                _out.Add("null"u8);
                break;
            case TTable:
                if (++depth > _config.EncodeMaxDepth || lua_checkstack(L, 3) == 0)
                {
                    throw new NativeModuleException($"Cannot serialise, excessive nesting ({depth})");
                }
                var length = ArrayLength(idx);
                if (length > 0)
                {
                    Array(idx, length, depth);
                }
                else
                {
                    Object(idx, depth);
                }
                break;
            default:
                throw Unsupported(idx, "type not supported");
        }
    }

    /// <summary>The array length of a table, or -1 when it is not an array, is empty or is written as an object.</summary>
    private int ArrayLength(int idx)
    {
        double max = 0;
        long items = 0;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            lua_pop(L, 1);
            if (lua_type(L, -1) == TNumber)
            {
                var k = lua_tonumberx(L, -1, null);
                if (k >= 1 && Math.Floor(k) == k)
                {
                    max = Math.Max(max, k);
                    items++;
                    continue;
                }
            }
            lua_pop(L, 1);
            return -1;
        }
        if (max > int.MaxValue)
        {
            // Past lua-cjson's int counter: it writes such a table as an object.
            return -1;
        }
        if (_config.SparseRatio > 0 && max > items * _config.SparseRatio && max > _config.SparseSafe)
        {
            return _config.SparseConvert ? -1 : throw Unsupported(idx, "excessively sparse array");
        }
        return (int)max;
    }

    private void Array(int idx, int length, int depth)
    {
        _out.Add((byte)'[');
        for (var i = 1; i <= length; i++)
        {
            if (i > 1)
            {
                _out.Add((byte)',');
            }
            lua_rawgeti(L, idx, i);
            Value(lua_gettop(L), depth);
            lua_pop(L, 1);
        }
        _out.Add((byte)']');
    }

    private void Object(int idx, int depth)
    {
        _out.Add((byte)'{');
        var first = true;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            if (!first)
            {
                _out.Add((byte)',');
            }
            first = false;
            var key = lua_gettop(L) - 1;
            switch (lua_type(L, key))
            {
                case TString:
                    String(key);
                    break;
                case TNumber:
                    _out.Add((byte)'"');
                    Number(key);
                    _out.Add((byte)'"');
                    break;
                default:
                    throw Unsupported(key, "table key must be a number or string");
            }
            _out.Add((byte)':');
            Value(key + 1, depth);
            lua_pop(L, 1);
        }
        _out.Add((byte)'}');
    }

    private void Number(int idx)
    {
        if (lua_isinteger(L, idx) != 0)
        {
            Utf8Formatter.TryFormat(lua_tointegerx(L, idx, null), _out.Reserve(20), out var written);
            _out.Advance(written);
            return;
        }
        var d = lua_tonumberx(L, idx, null);
        if (!double.IsFinite(d))
        {
            switch (_config.EncodeInvalid)
            {
                case InvalidNumbers.Refuse:
                    throw Unsupported(idx, "must not be NaN or Inf");
                case InvalidNumbers.AsNull:
                    _out.Add("null"u8);
                    return;
                default:
                    _out.Add(double.IsNaN(d) ? "nan"u8 : d > 0 ? "inf"u8 : "-inf"u8);
                    return;
            }
        }
        FormatFloat(d);
    }

    /// <summary>C's "%.<i>precision</i>g": exponent form outside 1e-5 … 1e<i>precision</i>, at least two exponent digits.</summary>
    private void FormatFloat(double d)
    {
        var span = _out.Reserve(32);
        if (d == 0)
        {
            // %g keeps the sign of zero.
            var zero = double.IsNegative(d) ? "-0"u8 : "0"u8;
            zero.CopyTo(span);
            _out.Advance(zero.Length);
            return;
        }
        d.TryFormat(span, out var written, _floatFormat, CultureInfo.InvariantCulture);
        for (var i = 0; i < written; i++)
        {
            if (span[i] == 'E')
            {
                span[i] = (byte)'e';
            }
        }
        _out.Advance(written);
    }

    private void String(int idx)
    {
        nuint length;
        var p = lua_tolstring(L, idx, &length);
        var text = new ReadOnlySpan<byte>(p, (int)length);
        _out.Add((byte)'"');
        while (true)
        {
            var run = text.IndexOfAny(Special);
            if (run < 0)
            {
                _out.Add(text);
                break;
            }
            _out.Add(text[..run]);
            _out.Add(Escapes[text[run]]);
            text = text[(run + 1)..];
        }
        _out.Add((byte)'"');
    }

    /// <summary>The bytes lua-cjson escapes: controls, '"', '\\', '/' and DEL.</summary>
    private static readonly System.Buffers.SearchValues<byte> Special = System.Buffers.SearchValues.Create(
        [.. Enumerable.Range(0, 0x20).Select(b => (byte)b), (byte)'"', (byte)'\\', (byte)'/', 0x7f]);

    private static byte[][] MakeEscapes()
    {
        var escapes = new byte[128][];
        for (var c = 0; c < 128; c++)
        {
            escapes[c] = c switch
            {
                '"' => "\\\""u8.ToArray(),
                '\\' => "\\\\"u8.ToArray(),
                '/' => "\\/"u8.ToArray(),
                '\b' => "\\b"u8.ToArray(),
                '\f' => "\\f"u8.ToArray(),
                '\n' => "\\n"u8.ToArray(),
                '\r' => "\\r"u8.ToArray(),
                '\t' => "\\t"u8.ToArray(),
                _ => System.Text.Encoding.ASCII.GetBytes($"\\u{c:x4}"),
            };
        }
        return escapes;
    }

    private NativeModuleException Unsupported(int idx, string why) =>
        new($"Cannot serialise {TypeName(lua_type(L, idx))}: {why}");

    /// <summary>The type as <c>lua_typename</c> names it (userdata of every kind are "userdata").</summary>
    private static string TypeName(int type) => type switch
    {
        TNil => "nil", TBoolean => "boolean", TLightUserData or TUserData => "userdata", TNumber => "number",
        TString => "string", TTable => "table", TFunction => "function", _ => "thread",
    };
}
