using System.Globalization;
using System.Text;
using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Cjson;

/// <summary>
/// Lua value → JSON text, with lua-cjson's rules: tables whose keys are all positive integers are arrays (holes become
/// null; a table sparser than twice its item count beyond index 10 is refused), other tables are objects with string
/// or number keys, an empty table is "{}", integers print as integers and floats with 14 significant digits,
/// <c>cjson.null</c> is null, '/' is escaped, and strings go out byte for byte.
/// </summary>
internal sealed unsafe class JsonEncoder
{
    private const int MaxDepth = 1000;
    private const int SparseRatio = 2;
    private const int SparseSafe = 10;

    private readonly IntPtr L;
    private readonly List<byte> output = new(256);

    private JsonEncoder(IntPtr L) => this.L = L;

    /// <summary>The JSON of the value at <paramref name="idx"/>.</summary>
    public static byte[] Encode(IntPtr L, int idx)
    {
        var encoder = new JsonEncoder(L);
        encoder.Value(lua_absindex(L, idx), 0);
        return [.. encoder.output];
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
                Ascii(lua_toboolean(L, idx) != 0 ? "true" : "false");
                break;
            case TNil:
                Ascii("null");
                break;
            case TLightUserData when lua_touserdata(L, idx) == null:
                Ascii("null");
                break;
            case TTable:
                if (++depth > MaxDepth) throw new NativeModuleException($"Cannot serialise, excessive nesting ({depth})");
                if (lua_checkstack(L, 3) == 0) throw new NativeModuleException("Cannot serialise, excessive nesting");
                int length = ArrayLength(idx);
                if (length > 0) Array(idx, length, depth);
                else Object(idx, depth);
                break;
            default:
                throw Unsupported(idx, "type not supported");
        }
    }

    /// <summary>The array length of a table, or -1 when it is not an array (or is empty).</summary>
    private int ArrayLength(int idx)
    {
        long max = 0;
        int items = 0;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            lua_pop(L, 1);
            if (lua_type(L, -1) == TNumber)
            {
                double k = lua_tonumberx(L, -1, null);
                if (Math.Floor(k) == k && k >= 1)
                {
                    if (k > max) max = (long)Math.Min(k, int.MaxValue);
                    items++;
                    continue;
                }
            }
            lua_pop(L, 1);
            return -1;
        }
        if (max > (long)items * SparseRatio && max > SparseSafe) throw Unsupported(idx, "excessively sparse array");
        return (int)max;
    }

    private void Array(int idx, int length, int depth)
    {
        output.Add((byte)'[');
        for (int i = 1; i <= length; i++)
        {
            if (i > 1) output.Add((byte)',');
            lua_rawgeti(L, idx, i);
            Value(lua_gettop(L), depth);
            lua_pop(L, 1);
        }
        output.Add((byte)']');
    }

    private void Object(int idx, int depth)
    {
        output.Add((byte)'{');
        bool first = true;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            if (!first) output.Add((byte)',');
            first = false;
            int key = lua_gettop(L) - 1;
            switch (lua_type(L, key))
            {
                case TString:
                    String(key);
                    break;
                case TNumber:
                    output.Add((byte)'"');
                    Number(key);
                    output.Add((byte)'"');
                    break;
                default:
                    throw Unsupported(idx, "table key must be a number or string");
            }
            output.Add((byte)':');
            Value(key + 1, depth);
            lua_pop(L, 1);
        }
        output.Add((byte)'}');
    }

    private void Number(int idx)
    {
        if (lua_isinteger(L, idx) != 0)
        {
            Ascii(lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture));
            return;
        }
        double d = lua_tonumberx(L, idx, null);
        if (double.IsNaN(d) || double.IsInfinity(d)) throw Unsupported(idx, "must not be NaN or Infinity");
        Ascii(FormatFloat(d));
    }

    /// <summary>C's "%.14g": 14 significant digits, exponent form outside 1e-5 … 1e14.</summary>
    public static string FormatFloat(double d) => d.ToString("G14", CultureInfo.InvariantCulture).Replace('E', 'e');

    private void String(int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        output.Add((byte)'"');
        for (nuint i = 0; i < len; i++)
        {
            byte c = p[i];
            switch (c)
            {
                case (byte)'"': Ascii("\\\""); break;
                case (byte)'\\': Ascii("\\\\"); break;
                case (byte)'/': Ascii("\\/"); break;
                case (byte)'\b': Ascii("\\b"); break;
                case (byte)'\f': Ascii("\\f"); break;
                case (byte)'\n': Ascii("\\n"); break;
                case (byte)'\r': Ascii("\\r"); break;
                case (byte)'\t': Ascii("\\t"); break;
                default:
                    if (c < 0x20 || c == 0x7f) Ascii($"\\u{c:x4}");
                    else output.Add(c);
                    break;
            }
        }
        output.Add((byte)'"');
    }

    private void Ascii(string s)
    {
        foreach (char c in s) output.Add((byte)c);
    }

    private NativeModuleException Unsupported(int idx, string why) =>
        new($"Cannot serialise {LuaTypeName(lua_type(L, idx))}: {why}");

    private static string LuaTypeName(int t) => t switch
    {
        TNil => "nil", TBoolean => "boolean", TLightUserData or TUserData => "userdata", TNumber => "number",
        TString => "string", TTable => "table", TFunction => "function", _ => "thread",
    };
}
