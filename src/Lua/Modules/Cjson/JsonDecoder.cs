using System.Globalization;
using System.Text;
using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Cjson;

/// <summary>
/// JSON text → Lua value, with lua-cjson's results and messages: objects and arrays become tables, null becomes
/// <c>cjson.null</c>, numbers without fraction or exponent become integers when they fit, \u escapes (surrogate
/// pairs included) become UTF-8, and errors read "Expected X but found Y at character N".
/// </summary>
internal sealed unsafe class JsonDecoder
{
    private const int MaxDepth = 1000;

    private enum Kind { ObjectBegin, ObjectEnd, ArrayBegin, ArrayEnd, String, Number, Boolean, Null, Colon, Comma, End, Error }

    private static readonly string[] KindNames =
        ["T_OBJ_BEGIN", "T_OBJ_END", "T_ARR_BEGIN", "T_ARR_END", "T_STRING", "T_NUMBER", "T_BOOLEAN", "T_NULL", "T_COLON", "T_COMMA", "T_END", "T_ERROR"];

    private readonly IntPtr L;
    private readonly byte[] json;
    private int at;
    private int depth;

    // The current token.
    private Kind kind;
    private int start;
    private string error = "";
    private readonly List<byte> text = [];

    private JsonDecoder(IntPtr L, byte[] json)
    {
        this.L = L;
        this.json = json;
    }

    /// <summary>Pushes the value of <paramref name="json"/>.</summary>
    public static void Decode(IntPtr L, byte[] json)
    {
        var decoder = new JsonDecoder(L, json);
        decoder.NextToken();
        decoder.Value();
        decoder.NextToken();
        if (decoder.kind != Kind.End) decoder.Fail("the end");
    }

    private void Value()
    {
        switch (kind)
        {
            case Kind.String:
                LuaStrings.Push(L, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(text));
                break;
            case Kind.Number:
                PushNumber();
                break;
            case Kind.Boolean:
                lua_pushboolean(L, json[start] == 't' ? 1 : 0);
                break;
            case Kind.Null:
                lua_pushlightuserdata(L, null);
                break;
            case Kind.ObjectBegin:
                Object();
                break;
            case Kind.ArrayBegin:
                Array();
                break;
            default:
                Fail("value");
                break;
        }
    }

    private void Object()
    {
        Descend();
        lua_createtable(L, 0, 0);
        NextToken();
        if (kind == Kind.ObjectEnd)
        {
            depth--;
            return;
        }
        while (true)
        {
            if (kind != Kind.String) Fail("object key string");
            LuaStrings.Push(L, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(text));
            NextToken();
            if (kind != Kind.Colon) Fail("colon");
            NextToken();
            Value();
            lua_rawset(L, -3);
            NextToken();
            if (kind == Kind.ObjectEnd) break;
            if (kind != Kind.Comma) Fail("comma or object end");
            NextToken();
        }
        depth--;
    }

    private void Array()
    {
        Descend();
        lua_createtable(L, 0, 0);
        NextToken();
        if (kind == Kind.ArrayEnd)
        {
            depth--;
            return;
        }
        for (int i = 1; ; i++)
        {
            Value();
            lua_rawseti(L, -2, i);
            NextToken();
            if (kind == Kind.ArrayEnd) break;
            if (kind != Kind.Comma) Fail("comma or array end");
            NextToken();
        }
        depth--;
    }

    private void Descend()
    {
        if (++depth > MaxDepth || lua_checkstack(L, 3) == 0)
            throw new NativeModuleException($"Found too many nested data structures ({depth}) at character {start + 1}");
    }

    private void PushNumber()
    {
        var token = Encoding.ASCII.GetString(json, start, at - start);
        if (token.IndexOfAny(['.', 'e', 'E']) < 0 && long.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
            lua_pushinteger(L, n);
        else
            lua_pushnumber(L, double.Parse(token, NumberStyles.Float, CultureInfo.InvariantCulture));
    }

    private void Fail(string expected)
    {
        string found = kind == Kind.Error ? error : KindNames[(int)kind];
        throw new NativeModuleException($"Expected {expected} but found {found} at character {start + 1}");
    }

    private void NextToken()
    {
        while (at < json.Length && json[at] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') at++;
        start = at;
        if (at >= json.Length)
        {
            kind = Kind.End;
            return;
        }
        byte c = json[at];
        switch (c)
        {
            case (byte)'{': Single(Kind.ObjectBegin); return;
            case (byte)'}': Single(Kind.ObjectEnd); return;
            case (byte)'[': Single(Kind.ArrayBegin); return;
            case (byte)']': Single(Kind.ArrayEnd); return;
            case (byte)':': Single(Kind.Colon); return;
            case (byte)',': Single(Kind.Comma); return;
            case (byte)'"': StringToken(); return;
        }
        if (c == '-' || char.IsAsciiDigit((char)c))
        {
            NumberToken();
            return;
        }
        if (Word("true") || Word("false"))
        {
            kind = Kind.Boolean;
            return;
        }
        if (Word("null"))
        {
            kind = Kind.Null;
            return;
        }
        SetError("invalid token");
    }

    private void Single(Kind k)
    {
        kind = k;
        at++;
    }

    private bool Word(string word)
    {
        if (at + word.Length > json.Length) return false;
        for (int i = 0; i < word.Length; i++)
            if (json[at + i] != word[i]) return false;
        at += word.Length;
        return true;
    }

    private void NumberToken()
    {
        int i = at;
        if (json[i] == '-') i++;
        int digits = Digits(ref i);
        if (digits == 0)
        {
            SetError("invalid number");
            return;
        }
        if (i < json.Length && json[i] == '.')
        {
            i++;
            if (Digits(ref i) == 0)
            {
                SetError("invalid number");
                return;
            }
        }
        if (i < json.Length && json[i] is (byte)'e' or (byte)'E')
        {
            i++;
            if (i < json.Length && json[i] is (byte)'+' or (byte)'-') i++;
            if (Digits(ref i) == 0)
            {
                SetError("invalid number");
                return;
            }
        }
        at = i;
        kind = Kind.Number;
    }

    private int Digits(ref int i)
    {
        int first = i;
        while (i < json.Length && char.IsAsciiDigit((char)json[i])) i++;
        return i - first;
    }

    private void StringToken()
    {
        text.Clear();
        int i = at + 1;
        while (true)
        {
            if (i >= json.Length)
            {
                SetError("unexpected end of string");
                return;
            }
            byte c = json[i++];
            if (c == '"') break;
            if (c != '\\')
            {
                text.Add(c);
                continue;
            }
            if (i >= json.Length)
            {
                SetError("unexpected end of string");
                return;
            }
            byte e = json[i++];
            switch (e)
            {
                case (byte)'"' or (byte)'\\' or (byte)'/': text.Add(e); break;
                case (byte)'b': text.Add((byte)'\b'); break;
                case (byte)'f': text.Add((byte)'\f'); break;
                case (byte)'n': text.Add((byte)'\n'); break;
                case (byte)'r': text.Add((byte)'\r'); break;
                case (byte)'t': text.Add((byte)'\t'); break;
                case (byte)'u':
                    if (!UnicodeEscape(ref i))
                    {
                        SetError("invalid unicode escape code");
                        return;
                    }
                    break;
                default:
                    SetError("invalid escape code");
                    return;
            }
        }
        at = i;
        kind = Kind.String;
    }

    /// <summary>Reads XXXX (after "\u"), and the low half of a surrogate pair, appending the code point as UTF-8.</summary>
    private bool UnicodeEscape(ref int i)
    {
        if (!Hex4(i, out int code)) return false;
        i += 4;
        if (code is >= 0xDC00 and <= 0xDFFF) return false;
        if (code is >= 0xD800 and <= 0xDBFF)
        {
            if (i + 6 > json.Length || json[i] != '\\' || json[i + 1] != 'u' || !Hex4(i + 2, out int low) || low is < 0xDC00 or > 0xDFFF)
                return false;
            i += 6;
            code = 0x10000 + ((code - 0xD800) << 10) + (low - 0xDC00);
        }
        Span<byte> utf8 = stackalloc byte[4];
        int n = new Rune(code).EncodeToUtf8(utf8);
        text.AddRange(utf8[..n]);
        return true;
    }

    private bool Hex4(int i, out int value)
    {
        value = 0;
        if (i + 4 > json.Length) return false;
        for (int k = 0; k < 4; k++)
        {
            int d = HexDigit(json[i + k]);
            if (d < 0) return false;
            value = value * 16 + d;
        }
        return true;
    }

    private static int HexDigit(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };

    private void SetError(string message)
    {
        kind = Kind.Error;
        error = message;
    }
}
