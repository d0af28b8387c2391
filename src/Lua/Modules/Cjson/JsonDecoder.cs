using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Cjson;

/// <summary>
/// JSON text → Lua value, with lua-cjson 2.1's results and messages ("Expected X but found Y at character N", the
/// character being where the token starts, or where a bad escape or the end of an unfinished string is): objects
/// and arrays become tables, null becomes <c>cjson.null</c>, \u escapes (surrogate pairs included) become UTF-8,
/// a NUL byte ends the text, and while invalid numbers are allowed the forms C's strtod reads (hex, leading zeros
/// and '+', inf, nan) are numbers too. Numbers without fraction or exponent that fit become integers, where
/// lua-cjson makes every number a float and rounds large integers.
/// </summary>
internal sealed unsafe class JsonDecoder
{
    private enum Kind { ObjectBegin, ObjectEnd, ArrayBegin, ArrayEnd, String, Number, Boolean, Null, Colon, Comma, End, Whitespace, Error, Integer }

    /// <summary>lua-cjson's token names; an integer read at once is a T_NUMBER too.</summary>
    private static readonly string[] KindNames =
        ["T_OBJ_BEGIN", "T_OBJ_END", "T_ARR_BEGIN", "T_ARR_END", "T_STRING", "T_NUMBER", "T_BOOLEAN", "T_NULL", "T_COLON", "T_COMMA", "T_END", "T_WHITESPACE", "T_ERROR", "T_NUMBER"];

    private static readonly System.Buffers.SearchValues<byte> StringSpecial = System.Buffers.SearchValues.Create("\"\\\0"u8);

    private readonly IntPtr L;
    private readonly CjsonConfig _config;

    /// <summary>The text, followed by the NUL that Lua keeps after every string.</summary>
    private readonly byte* _json;
    private readonly int _length;
    private int _at;
    private int _depth;

    // The current token: its kind, where it starts (or where its error is) and, for an error, what it is.
    private Kind _kind;
    private int _start;
    private string _error = "";
    private long _integer;
    private readonly JsonBuffer _text = new();

    /// <summary>Where the current string token's text is in the input, when it has no escapes (else in _text).</summary>
    private int _plainStart = -1;
    private int _plainLength;

    private JsonDecoder(IntPtr L, CjsonConfig config, byte* json, int length)
    {
        this.L = L;
        _config = config;
        _json = json;
        _length = length;
    }

    /// <summary>Decodes the string at <paramref name="idx"/> and pushes its value.</summary>
    public static void Push(IntPtr L, int idx, CjsonConfig config)
    {
        nuint length;
        var json = lua_tolstring(L, idx, &length);
        if (length >= 2 && (json[0] == 0 || json[1] == 0))
        {
            throw new NativeModuleException("JSON parser does not support UTF-16 or UTF-32");
        }
        var decoder = new JsonDecoder(L, config, json, (int)length);
        decoder.NextToken();
        decoder.Value();
        decoder.NextToken();
        if (decoder._kind != Kind.End)
        {
            decoder.Fail("the end");
        }
    }

    private void Value()
    {
        switch (_kind)
        {
            case Kind.String:
                PushString();
                break;
            case Kind.Integer:
                lua_pushinteger(L, _integer);
                break;
            case Kind.Number:
                PushNumber();
                break;
            case Kind.Boolean:
                lua_pushboolean(L, _json[_start] == 't' ? 1 : 0);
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
        Descend(3);
        lua_createtable(L, 0, 0);
        NextToken();
        if (_kind != Kind.ObjectEnd)
        {
            while (true)
            {
                if (_kind != Kind.String)
                {
                    Fail("object key string");
                }
                PushString();
                NextToken();
                if (_kind != Kind.Colon)
                {
                    Fail("colon");
                }
                NextToken();
                Value();
                lua_rawset(L, -3);
                NextToken();
                if (_kind == Kind.ObjectEnd)
                {
                    break;
                }
                if (_kind != Kind.Comma)
                {
                    Fail("comma or object end");
                }
                NextToken();
            }
        }
        _depth--;
    }

    private void Array()
    {
        Descend(2);
        lua_createtable(L, 0, 0);
        NextToken();
        if (_kind != Kind.ArrayEnd)
        {
            for (var i = 1; ; i++)
            {
                Value();
                lua_rawseti(L, -2, i);
                NextToken();
                if (_kind == Kind.ArrayEnd)
                {
                    break;
                }
                if (_kind != Kind.Comma)
                {
                    Fail("comma or array end");
                }
                NextToken();
            }
        }
        _depth--;
    }

    /// <summary>Enters an object or array; too deep for the setting, the Lua stack or this thread's stack is refused.</summary>
    private void Descend(int slots)
    {
        if (++_depth > _config.DecodeMaxDepth || lua_checkstack(L, slots) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            throw new NativeModuleException($"Found too many nested data structures ({_depth}) at character {_at}");
        }
    }

    private void Fail(string expected)
    {
        var found = _kind == Kind.Error ? _error : KindNames[(int)_kind];
        throw new NativeModuleException($"Expected {expected} but found {found} at character {_start + 1}");
    }

    private void SetError(string message, int at)
    {
        _kind = Kind.Error;
        _error = message;
        _start = at;
    }

    private void NextToken()
    {
        while (_json[_at] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
        {
            _at++;
        }
        _start = _at;
        var c = _json[_at];
        switch (c)
        {
            case (byte)'{': Single(Kind.ObjectBegin); return;
            case (byte)'}': Single(Kind.ObjectEnd); return;
            case (byte)'[': Single(Kind.ArrayBegin); return;
            case (byte)']': Single(Kind.ArrayEnd); return;
            case (byte)':': Single(Kind.Colon); return;
            case (byte)',': Single(Kind.Comma); return;
            case 0: _kind = Kind.End; return;
            case (byte)'"': StringToken(); return;
        }
        if (c == '-' || char.IsAsciiDigit((char)c))
        {
            if (PlainInteger())
            {
                return;
            }
            if (!_config.DecodeInvalid && IsInvalidNumber())
            {
                SetError("invalid number", _at);
                return;
            }
            NumberToken();
            return;
        }
        if (Word("true"u8) || Word("false"u8))
        {
            _kind = Kind.Boolean;
            return;
        }
        if (Word("null"u8))
        {
            _kind = Kind.Null;
            return;
        }
        if (_config.DecodeInvalid && IsInvalidNumber())
        {
            NumberToken();
            return;
        }
        SetError("invalid token", _at);
    }

    /// <summary>The common case read at once: digits (no leading zero, at most 18) not followed by a fraction, an
    /// exponent or more number, as an integer.</summary>
    private bool PlainInteger()
    {
        var i = _at;
        var negative = _json[i] == '-';
        if (negative)
        {
            i++;
        }
        var first = i;
        long value = 0;
        while ((uint)(_json[i] - '0') <= 9 && i - first < 18)
        {
            value = value * 10 + (_json[i] - '0');
            i++;
        }
        var digits = i - first;
        var next = _json[i];
        if (digits == 0 || (_json[first] == '0' && digits > 1) || (uint)(next - '0') <= 9
            || next is (byte)'.' or (byte)'e' or (byte)'E' or (byte)'x' or (byte)'X' || (negative && value == 0))
        {
            return false;
        }
        _integer = negative ? -value : value;
        _kind = Kind.Integer;
        _at = i;
        return true;
    }

    private void Single(Kind kind)
    {
        _kind = kind;
        _at++;
    }

    private bool Word(ReadOnlySpan<byte> word)
    {
        for (var i = 0; i < word.Length; i++)
        {
            if (_json[_at + i] != word[i])
            {
                return false;
            }
        }
        _at += word.Length;
        return true;
    }

    /// <summary>lua-cjson's test for numbers strict JSON refuses but strtod reads: '+', hex, leading zeros, inf, nan.</summary>
    private bool IsInvalidNumber()
    {
        var p = _json + _at;
        if (*p == '+')
        {
            return true;
        }
        if (*p == '-')
        {
            p++;
        }
        if (*p == '0')
        {
            var next = p[1];
            return (next | 0x20) == 'x' || char.IsAsciiDigit((char)next);
        }
        if (*p <= '9')
        {
            return false;
        }
        return StartsWithIgnoreCase(p, "inf"u8) || StartsWithIgnoreCase(p, "nan"u8);
    }

    private static bool StartsWithIgnoreCase(byte* p, ReadOnlySpan<byte> word)
    {
        for (var i = 0; i < word.Length; i++)
        {
            if ((p[i] | 0x20) != word[i])
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Reads the longest number C's strtod reads from here.</summary>
    private void NumberToken()
    {
        var end = StrtodEnd(_json + _at);
        if (end == 0)
        {
            SetError("invalid number", _at);
            return;
        }
        _at += end;
        _kind = Kind.Number;
    }

    /// <summary>How many bytes strtod would read at <paramref name="p"/> (0 for none).</summary>
    private static int StrtodEnd(byte* p)
    {
        var i = *p is (byte)'+' or (byte)'-' ? 1 : 0;
        if (StartsWithIgnoreCase(p + i, "infinity"u8))
        {
            return i + 8;
        }
        if (StartsWithIgnoreCase(p + i, "inf"u8))
        {
            return i + 3;
        }
        if (StartsWithIgnoreCase(p + i, "nan"u8))
        {
            i += 3;
            if (p[i] == '(')
            {
                var j = i + 1;
                while (char.IsAsciiLetterOrDigit((char)p[j]) || p[j] == '_')
                {
                    j++;
                }
                if (p[j] == ')')
                {
                    i = j + 1;
                }
            }
            return i;
        }
        var hex = p[i] == '0' && (p[i + 1] | 0x20) == 'x' && (IsDigit(p[i + 2], true) || (p[i + 2] == '.' && IsDigit(p[i + 3], true)));
        if (hex)
        {
            i += 2;
        }
        var digits = 0;
        while (IsDigit(p[i], hex))
        {
            i++;
            digits++;
        }
        if (p[i] == '.')
        {
            var fraction = i + 1;
            while (IsDigit(p[fraction], hex))
            {
                fraction++;
            }
            if (digits > 0 || fraction > i + 1)
            {
                digits += fraction - i - 1;
                i = fraction;
            }
        }
        if (digits == 0)
        {
            return 0;
        }
        if ((p[i] | 0x20) == (hex ? 'p' : 'e'))
        {
            var e = i + 1;
            if (p[e] is (byte)'+' or (byte)'-')
            {
                e++;
            }
            if (char.IsAsciiDigit((char)p[e]))
            {
                while (char.IsAsciiDigit((char)p[e]))
                {
                    e++;
                }
                i = e;
            }
        }
        return i;
    }

    private static bool IsDigit(byte b, bool hex) => hex ? char.IsAsciiHexDigit((char)b) : char.IsAsciiDigit((char)b);

    private void PushNumber()
    {
        var token = new ReadOnlySpan<byte>(_json + _start, _at - _start);
        if (IsPlainInteger(token) && long.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer))
        {
            lua_pushinteger(L, integer);
            return;
        }
        lua_pushnumber(L, ParseDouble(token));
    }

    /// <summary>Digits with an optional sign: an integer, unless it is "-0" (the float -0.0).</summary>
    private static bool IsPlainInteger(ReadOnlySpan<byte> token)
    {
        var digits = token[0] is (byte)'-' or (byte)'+' ? token[1..] : token;
        if (digits.Length == 0 || digits.Length > 19 || digits.ContainsAnyExceptInRange((byte)'0', (byte)'9'))
        {
            return false;
        }
        return token[0] != '-' || digits.ContainsAnyExcept((byte)'0');
    }

    private static double ParseDouble(ReadOnlySpan<byte> token)
    {
        var negative = token[0] == '-';
        var body = token[0] is (byte)'+' or (byte)'-' ? token[1..] : token;
        double value;
        if (body.Length > 0 && (body[0] | 0x20) is 'i')
        {
            value = double.PositiveInfinity;
        }
        else if (body.Length > 0 && (body[0] | 0x20) is 'n')
        {
            // strtod's NaN has its sign bit clear (.NET's double.NaN has it set, and Lua would print "-nan").
            value = BitConverter.Int64BitsToDouble(0x7FF8000000000000);
        }
        else if (body.Length > 1 && (body[1] | 0x20) == 'x')
        {
            value = ParseHex(body[2..]);
        }
        else
        {
            value = double.Parse(body, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture);
        }
        return negative ? -value : value;
    }

    /// <summary>A hexadecimal float as strtod reads it: hex digits, an optional fraction, an optional binary exponent.</summary>
    private static double ParseHex(ReadOnlySpan<byte> text)
    {
        double value = 0;
        var scale = 0;
        var i = 0;
        var fraction = false;
        for (; i < text.Length; i++)
        {
            if (text[i] == '.')
            {
                fraction = true;
                continue;
            }
            if (!char.IsAsciiHexDigit((char)text[i]))
            {
                break;
            }
            value = value * 16 + Convert.ToInt32(((char)text[i]).ToString(), 16);
            if (fraction)
            {
                scale -= 4;
            }
        }
        if (i < text.Length)
        {
            scale += int.Parse(text[(i + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        }
        return Math.ScaleB(value, scale);
    }

    private void PushString()
    {
        if (_plainStart >= 0)
        {
            lua_pushlstring(L, _json + _plainStart, (nuint)_plainLength);
        }
        else
        {
            LuaStrings.Push(L, _text.Written);
        }
    }

    private void StringToken()
    {
        var first = IndexOfSpecial(_at + 1);
        if (_json[first] == '"')
        {
            _plainStart = _at + 1;
            _plainLength = first - _plainStart;
            _at = first + 1;
            _kind = Kind.String;
            return;
        }
        _plainStart = -1;
        _text.Clear();
        var i = _at + 1;
        while (true)
        {
            var run = IndexOfSpecial(i);
            _text.Add(new ReadOnlySpan<byte>(_json + i, run - i));
            i = run;
            var c = _json[i];
            if (c == '"')
            {
                break;
            }
            if (c == 0)
            {
                SetError("unexpected end of string", i);
                return;
            }
            var escape = _json[i + 1];
            switch (escape)
            {
                case (byte)'"' or (byte)'\\' or (byte)'/': _text.Add(escape); break;
                case (byte)'b': _text.Add((byte)'\b'); break;
                case (byte)'f': _text.Add((byte)'\f'); break;
                case (byte)'n': _text.Add((byte)'\n'); break;
                case (byte)'r': _text.Add((byte)'\r'); break;
                case (byte)'t': _text.Add((byte)'\t'); break;
                case (byte)'u':
                    var length = UnicodeEscape(i);
                    if (length == 0)
                    {
                        SetError("invalid unicode escape code", i);
                        return;
                    }
                    i += length;
                    continue;
                default:
                    SetError("invalid escape code", i);
                    return;
            }
            i += 2;
        }
        _at = i + 1;
        _kind = Kind.String;
    }

    /// <summary>Where the next '"', '\\' or NUL is, from <paramref name="from"/> on (the NUL after the text at the latest).</summary>
    private int IndexOfSpecial(int from)
    {
        var found = new ReadOnlySpan<byte>(_json + from, _length - from).IndexOfAny(StringSpecial);
        return found < 0 ? _length : from + found;
    }

    /// <summary>Reads \uXXXX at <paramref name="at"/> (and the low half of a surrogate pair), appending the code point as
    /// UTF-8; returns the length of the escape, 0 when it is invalid.</summary>
    private int UnicodeEscape(int at)
    {
        var code = Hex4(at + 2);
        if (code < 0)
        {
            return 0;
        }
        var length = 6;
        if ((code & 0xF800) == 0xD800)
        {
            if ((code & 0x400) != 0 || _json[at + 6] != '\\' || _json[at + 7] != 'u')
            {
                return 0;
            }
            var low = Hex4(at + 8);
            if (low < 0 || (low & 0xFC00) != 0xDC00)
            {
                return 0;
            }
            code = (((code & 0x3FF) << 10) | (low & 0x3FF)) + 0x10000;
            length = 12;
        }
        var bytes = _text.Reserve(4);
        var written = new Rune(code).EncodeToUtf8(bytes);
        _text.Advance(written);
        return length;
    }

    private int Hex4(int at)
    {
        var value = 0;
        for (var k = 0; k < 4; k++)
        {
            var d = HexDigit(_json[at + k]);
            if (d < 0)
            {
                return -1;
            }
            value = value * 16 + d;
        }
        return value;
    }

    private static int HexDigit(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };
}
