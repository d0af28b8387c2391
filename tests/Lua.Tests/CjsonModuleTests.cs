/*
 * Runs small Lua chunks against the native modules cjson and cjson.safe and compares their results
 * and error messages with fixed expectations. The test framework builds a new instance of the
 * class for each case, so each starts with its own LuaState and default module settings. The
 * constructor must preload both modules before a chunk can require them. Most single-value cases
 * go through Run, while cases that need several results or another module call DoString directly.
 */
using LuaRuntime;
using LuaRuntime.Modules;

namespace Lua.Tests;

public class CjsonModuleTests : IDisposable
{
    private readonly LuaState lua = new();

    public CjsonModuleTests() => NativeModules.Preload(lua, "cjson", "cjson.safe");

    public void Dispose() => lua.Dispose();

    private object? Run(string chunk) => lua.DoString("local cjson = require('cjson')\n" + chunk, "Game/J").FirstOrDefault();

    /// <summary>
    /// The table cases show how a shape is chosen: {[1] = 1, [3] = 3} becomes an array whose hole
    /// is null, the key 1.0 counts as index 1, the key 1.5 turns the table into an object with the
    /// string key "1.5", and an empty table is written as {}. Floats are printed with 14
    /// significant digits, so 1/3 ends after fourteen threes and 3.0 loses its fraction.
    /// </summary>
    [Theory]
    [InlineData("{}", "{}")]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{a = 1}", "{\"a\":1}")]
    [InlineData("{[1] = 1, [3] = 3}", "[1,null,3]")]
    [InlineData("{[2] = 'x', [1.0] = 'y'}", "[\"y\",\"x\"]")]
    [InlineData("{[1.5] = true}", "{\"1.5\":true}")]
    [InlineData("{{}, {{}}}", "[{},[{}]]")]
    [InlineData("'a/b\\n\"q\"\\\\\\1\\127'", "\"a\\/b\\n\\\"q\\\"\\\\\\u0001\\u007f\"")]
    [InlineData("'中文 é'", "\"中文 é\"")]
    [InlineData("3", "3")]
    [InlineData("-7", "-7")]
    [InlineData("math.maxinteger", "9223372036854775807")]
    [InlineData("3.0", "3")]
    [InlineData("0.1", "0.1")]
    [InlineData("1/3", "0.33333333333333")]
    [InlineData("1e20", "1e+20")]
    [InlineData("-1.5e-7", "-1.5e-07")]
    [InlineData("true", "true")]
    [InlineData("nil", "null")]
    [InlineData("cjson.null", "null")]
    [InlineData("{cjson.null, false}", "[null,false]")]
    public void Encode_follows_lua_cjson(string value, string json) => Assert.Equal(json, Run($"return cjson.encode({value})"));

    [Fact]
    public void Decode_builds_tables_with_integers_floats_null_and_unicode()
    {
        var r = lua.DoString("""
            local cjson = require('cjson')
            local t = cjson.decode('{"name":"\\u4e2d\\u6587","e":"\\u00e9","emoji":"\\ud83d\\ude00","raw":"ü","arr":[1,2.0,1e2,-7,9007199254740993],"n":null,"b":false,"esc":"\\"\\\\\\/\\b\\f\\n\\r\\t"}')
            return t.name, t.e, t.emoji, t.raw, math.type(t.arr[1]), math.type(t.arr[2]), math.type(t.arr[3]), t.arr[4], t.arr[5],
              t.n == cjson.null, t.b, t.esc, #t.arr
            """);
        Assert.Equal(new object?[] { "中文", "é", "😀", "ü", "integer", "float", "float", -7L, 9007199254740993L, true, false, "\"\\/\b\f\n\r\t", 5L }, r);
    }

    [Fact]
    public void Round_trips_keep_values_and_unicode()
    {
        // The last comparison uses objects with a single key each, because the order in which Lua
        // walks several string keys is not fixed and the text could then differ. The other values
        // are compared one by one after decoding for the same reason.
        Assert.Equal(true, Run("""
            local src = { list = { 1, 2.5, 'x', true }, text = '加载 "quoted" 😀\n', nested = { a = { b = { c = -1 } } }, empty = {} }
            local back = cjson.decode(cjson.encode(src))
            return back.list[1] == 1 and back.list[2] == 2.5 and back.list[3] == 'x' and back.list[4] == true
              and back.text == src.text and back.nested.a.b.c == -1 and next(back.empty) == nil
              and cjson.encode(cjson.decode('{"k":[1,{"z":null}]}')) == '{"k":[1,{"z":null}]}'
            """));
    }

    /// <summary>
    /// Positions count from 1 and name the start of the offending token: in {"a":} the closing
    /// brace is character 6. Input that ends too early is reported one past its end, so [1,2 gives
    /// character 5. A bad escape is reported at its backslash, as in "a\qc", where that is
    /// character 3.
    /// </summary>
    [Theory]
    [InlineData("cjson.decode('{\"a\":}')", "Expected value but found T_OBJ_END at character 6")]
    [InlineData("cjson.decode('')", "Expected value but found T_END at character 1")]
    [InlineData("cjson.decode('[1,2')", "Expected comma or array end but found T_END at character 5")]
    [InlineData("cjson.decode('[1,]')", "Expected value but found T_ARR_END at character 4")]
    [InlineData("cjson.decode('{1:2}')", "Expected object key string but found T_NUMBER at character 2")]
    [InlineData("cjson.decode('{\"a\" 1}')", "Expected colon but found T_NUMBER at character 6")]
    [InlineData("cjson.decode('\"\\\\ud800\"')", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("cjson.decode('\"\\\\q\"')", "Expected value but found invalid escape code at character 2")]
    [InlineData("cjson.decode('\"abc')", "Expected value but found unexpected end of string at character 5")]
    [InlineData("cjson.decode('nul')", "Expected value but found invalid token at character 1")]
    [InlineData("cjson.decode('-')", "Expected value but found invalid number at character 1")]
    [InlineData("cjson.decode('1 2')", "Expected the end but found T_NUMBER at character 3")]
    [InlineData("cjson.decode(string.rep('[', 1001))", "Found too many nested data structures (1001) at character 1001")]
    [InlineData("cjson.encode(print)", "Cannot serialise function: type not supported")]
    [InlineData("cjson.encode({[20] = 1})", "Cannot serialise table: excessively sparse array")]
    [InlineData("cjson.encode({[{}] = 1})", "Cannot serialise table: table key must be a number or string")]
    [InlineData("cjson.encode(0/0)", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("cjson.encode({[true] = 1})", "Cannot serialise boolean: table key must be a number or string")]
    [InlineData("cjson.decode('\\0[\\0]')", "JSON parser does not support UTF-16 or UTF-32")]
    [InlineData("cjson.decode('\"a\\\\qc\"')", "Expected value but found invalid escape code at character 3")]
    [InlineData("cjson.encode((function() local t = {} t[1] = t return t end)())", "Cannot serialise, excessive nesting (1001)")]
    public void Errors_raise_with_the_script_position_and_safe_returns_them(string call, string message)
    {
        // The plain module raises, and the message gains the position of the calling Lua line.
        var e = Assert.Throws<LuaException>(() => Run(call));
        Assert.Equal("Game/J:2: " + message, e.Message);
        // Binding the safe module to the same local name lets the identical call text run again.
        // It returns nil and the bare message instead of raising, so no position is expected.
        var safe = lua.DoString("local cjson = require('cjson.safe')\nreturn " + call, "Game/J");
        Assert.Equal(new object?[] { null, message }, safe);
    }

    // Results of lua-cjson 2.1 (Debian's lua-cjson under lua5.4) for the same calls, each on a fresh instance; numbers
    // without fraction or exponent are integers here (lua-cjson makes them floats).
    [Theory]
    [InlineData("c.encode_sparse_array()", "false 2 10")]
    [InlineData("c.encode_max_depth(), c.decode_max_depth(), c.encode_number_precision()", "1000 1000 14")]
    [InlineData("c.encode_keep_buffer(), c.encode_invalid_numbers(), c.decode_invalid_numbers()", "true false true")]
    [InlineData("c.encode_sparse_array(true, 3, 5)", "true 3 5")]
    [InlineData("c.encode_sparse_array(nil, 4)", "false 4 10")]
    [InlineData("c.encode_sparse_array('on')", "true 2 10")]
    [InlineData("c.encode_invalid_numbers('null')", "null")]
    [InlineData("pcall(c.encode_sparse_array, false, -1)", "false bad argument #1 to '?' (expected integer between 0 and 2147483647)")]
    [InlineData("pcall(c.encode_sparse_array, 'yes')", "false bad argument #1 to '?' (invalid option 'yes')")]
    [InlineData("pcall(c.encode_sparse_array, 1, 2, 3, 4)", "false bad argument #4 to '?' (found too many arguments)")]
    [InlineData("pcall(c.encode_number_precision, 15)", "false bad argument #1 to '?' (expected integer between 1 and 14)")]
    [InlineData("pcall(c.encode_number_precision, 14.5)", "false bad argument #1 to '?' (number has no integer representation)")]
    [InlineData("pcall(c.encode_invalid_numbers, 1)", "false bad argument #1 to '?' (invalid option '1')")]
    [InlineData("pcall(c.encode, {[1] = 1, [20] = 2})", "false Cannot serialise table: excessively sparse array")]
    [InlineData("c.encode({[1] = 1, [3] = 2}), c.encode({[10] = 1})", "[1,null,2] [null,null,null,null,null,null,null,null,null,1]")]
    [InlineData("c.encode_sparse_array(true) and c.encode({[1] = 1, [20] = 2}) == '{\"1\":1,\"20\":2}' or c.encode({[20] = 2, [1] = 1})", "true")]
    [InlineData("c.encode_invalid_numbers(true) and c.encode({0/0, math.huge, -math.huge})", "[nan,inf,-inf]")]
    [InlineData("c.encode_invalid_numbers('null') and c.encode({0/0, math.huge})", "[null,null]")]
    [InlineData("c.encode_number_precision(3) and c.encode({3.14159, 1234.5, 0.000123})", "[3.14,1.23e+03,0.000123]")]
    [InlineData("c.encode_max_depth(2) and select(2, pcall(c.encode, {{{1}}}))", "Cannot serialise, excessive nesting (3)")]
    [InlineData("c.decode_max_depth(2) and select(2, pcall(c.decode, '[[[1]]]'))", "Found too many nested data structures (3) at character 3")]
    [InlineData("c.decode_invalid_numbers(false), select(2, pcall(c.decode, '0x10'))", "false Expected value but found invalid number at character 1")]
    [InlineData("c.decode_invalid_numbers(false), select(2, pcall(c.decode, 'NaN'))", "false Expected value but found invalid token at character 1")]
    [InlineData("c.decode('0x10'), c.decode('+1'), c.decode('01'), c.decode('-Infinity'), c.decode('1.')", "16.0 1 1 -inf 1.0")]
    [InlineData("c.decode(123), c.decode('[1]\\0x')[1], select(2, pcall(c.decode, {}))", "123 1 bad argument #1 to '?' (string expected, got table)")]
    [InlineData("c.new().encode_max_depth(), c.null == require('cjson').null, c._NAME, c._VERSION", "1000 true cjson 2.1.0")]
    public void Configuration_and_numbers_follow_lua_cjson(string expression, string expected)
    {
        // Each expression works on a fresh instance from new(), so its settings start at the
        // defaults. table.pack records the count in t.n, which keeps nil results from cutting the
        // list short, and the values are joined as text: false, 2, 10 becomes "false 2 10".
        // Setters stand before "and" or earlier in the list so that they take effect before the
        // encode or decode that depends on them. Functions passed straight to pcall have no Lua
        // caller line, so those messages carry no position.
        var values = lua.DoString("local c = require('cjson').new()\nlocal t = table.pack(" + expression + ")\n"
            + "for i = 1, t.n do t[i] = tostring(t[i]) end return table.concat(t, ' ')", "Game/J");
        Assert.Equal(expected, values[0]);
    }

    [Fact]
    public void Integers_stay_exact_where_lua_cjson_rounds_them()
    {
        // 123456789012345678 has 18 digits, more than the 14 used for floats, so it survives only
        // because integers skip that rounding. Negative zero has no integer form, which is why
        // decoding -0 must give a float.
        Assert.Equal(new object?[] { "[123456789012345678,-0]", 9007199254740993L, "float" }, lua.DoString("""
            local cjson = require('cjson')
            return cjson.encode({123456789012345678, -0.0}), cjson.decode('9007199254740993'), math.type(cjson.decode('-0'))
            """));
    }

    [Fact]
    public void Safe_variant_succeeds_like_the_plain_one()
    {
        // On success the safe module returns the plain result, with no status value in front, so
        // the decoded table can be indexed directly.
        Assert.Equal(new object?[] { "[1,\"a\"]", 2L }, lua.DoString(
            "local s = require('cjson.safe') return s.encode({1, 'a'}), s.decode('[1,2]')[2]"));
    }
}
