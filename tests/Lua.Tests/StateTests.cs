/*
 * Runs small Lua chunks through a LuaState and compares what reaches C#: values, errors, globals,
 * function and table handles, and memory use. Chunks define globals or return values, and C# then
 * reads them back, calls them or passes arguments in. Each test opens a state of its own, so no
 * Lua globals carry over between tests and their order does not matter. Handles to functions and
 * tables are declared after the state, so their using declarations release them before the state
 * closes.
 */
using System.Text;
using LuaRuntime;

namespace Lua.Tests;

public class StateTests
{
    [Fact]
    public void Chunks_return_integers_floats_strings_and_booleans_as_their_CSharp_values()
    {
        using var lua = new LuaState();
        // In Lua 2^53 is a float even though its value is whole, while 10 // 3 on two integers
        // floors to the integer 3. The expected array therefore mixes long and double, and nil
        // keeps its place in the results as null.
        var results = lua.DoString("return 3, 3.0, 2^53, 'x', true, nil, 10 // 3");
        Assert.Equal(new object?[] { 3L, 3.0, 9007199254740992.0, "x", true, null, 3L }, results);
        Assert.IsType<double>(results[1]);
    }

    [Fact]
    public void Script_errors_carry_the_chunk_name_and_line_and_a_traceback()
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaException>(() => lua.DoString("local x = 1\nlocal function f() error('boom') end\nf()", "Game/Main"));
        Assert.Equal("Game/Main:2: boom", e.Message);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("Game/Main:3: in main chunk", e.LuaTraceback);
    }

    /// <summary>Calls of global functions by name, with arguments by run-time or by static type: the function is
    /// looked up at each call (a name's string is kept, the function is not), a missing one answers false.</summary>
    [Fact]
    public void Global_functions_are_called_by_name_with_typed_or_boxed_arguments_and_found_anew_each_time()
    {
        using var lua = new LuaState();
        // The first f stores one line per call in seen, with arguments that were not passed
        // arriving as nil. Its first argument has to be a number, because math.type gives nil for
        // anything else and the concatenation would then raise.
        lua.DoString("seen = {} function f(a, b, c) seen[#seen + 1] = math.type(a) .. ' ' .. tostring(b) .. ' ' .. tostring(c) end");
        Assert.True(lua.CallGlobal("f", 1, "x"));
        Assert.True(lua.CallGlobal("f", 2.5, true, 3));
        Assert.True(lua.CallGlobal<int, string>("f", 1, "x"));
        Assert.True(lua.CallGlobal("f", 4L));
        lua.DoString("function f(a) seen[#seen + 1] = 'again ' .. a end");
        Assert.True(lua.CallGlobal("f", 5));
        // A name that holds no function is an answer of false, whereas an error raised inside a
        // function that was found comes out as a LuaException, as the call of g shows.
        Assert.False(lua.CallGlobal("missing", 1, 2));
        lua.DoString("function g(a, b, c) error('bad ' .. a .. b .. c) end");
        Assert.Contains("bad 123", Assert.Throws<LuaException>(() => lua.CallGlobal("g", 1, 2, 3)).Message);
        using var seen = lua.GetTable("seen")!;
        Assert.Equal(["integer x nil", "float true 3", "integer x nil", "integer nil nil", "again 5"], seen.ToArray<string>());
        // The calls above succeeded, found nothing and threw; an empty stack at the end shows that
        // none of these paths left a value behind.
        Assert.Equal(0, LuaRuntime.Native.LuaApi.lua_gettop(lua.Handle));
    }

    [Fact]
    public void Syntax_errors_name_the_chunk()
    {
        using var lua = new LuaState();
        // The chunk fails while it is being compiled, so none of it runs, yet the error still has
        // the chunk name and line in front.
        var e = Assert.Throws<LuaException>(() => lua.DoString("x = = 1", "Broken"));
        Assert.StartsWith("Broken:1:", e.Message);
    }

    [Fact]
    public void Non_string_errors_are_described()
    {
        using var lua = new LuaState();
        // The error value is a table, which has no text of its own; the message has to come from
        // its __tostring metamethod.
        var e = Assert.Throws<LuaException>(() => lua.DoString("error(setmetatable({}, { __tostring = function() return 'custom' end }))"));
        Assert.Equal("custom", e.Message);
    }

    [Fact]
    public void Strings_cross_as_UTF8_both_ways()
    {
        using var lua = new LuaState();
        // The text mixes characters that take one, two, three and four bytes in UTF-8. Lua's #
        // counts bytes, so the length is compared with the UTF-8 byte count and not with the C#
        // string length.
        const string text = "加载失败：é ✓ 😀";
        lua["s"] = text;
        Assert.Equal(new object?[] { text, (long)Encoding.UTF8.GetByteCount(text) }, lua.DoString("return s, #s"));
        Assert.Equal("中文", lua.DoString("return '中' .. '文'")[0]);
    }

    [Fact]
    public void Byte_arrays_cross_as_Lua_strings_byte_for_byte()
    {
        using var lua = new LuaState();
        // All 256 byte values take part, including zero and sequences that are not valid UTF-8, so
        // a detour through text decoding or a zero-terminated copy would show. Element i holds i -
        // 1 on the Lua side: t[1] is 0 and t[256] is 255.
        var bytes = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        using var check = lua.Load("local s = ... local t = {} for i = 1, #s do t[i] = s:byte(i) end return #s, t[1], t[256], s", "check");
        var r = check.Invoke(bytes);
        Assert.Equal(256L, r[0]);
        Assert.Equal(0L, r[1]);
        Assert.Equal(255L, r[2]);
        // Asking for byte[] as the result type brings the Lua string back as raw bytes rather than
        // as decoded text.
        using var roundTrip = lua.Load("return (...)", "rt");
        Assert.Equal(bytes, roundTrip.Invoke<byte[], byte[]>(bytes));
    }

    [Fact]
    public void Globals_are_read_and_written_by_dotted_path()
    {
        using var lua = new LuaState();
        // Neither a nor a.b exists yet, so the write has to create both tables. Reading through
        // the missing a.x gives null instead of an error, and so does asking for a function where
        // a.b holds a table.
        lua["a.b.c"] = 5;
        Assert.Equal(5L, lua.DoString("return a.b.c")[0]);
        Assert.Equal(5L, lua["a.b.c"]);
        Assert.Null(lua["a.x.y"]);
        Assert.Null(lua.GetFunction("a.b"));
    }

    [Fact]
    public void Functions_held_from_CSharp_take_typed_and_untyped_arguments()
    {
        using var lua = new LuaState();
        // In kinds, select('#', ...) counts a trailing nil that a table length could miss. The
        // extra parentheses cut select down to one value, and type steps in where math.type gives
        // nil for a non-number.
        lua.DoString("function add(a, b) return a + b end function kinds(...) local t = {} for i = 1, select('#', ...) do t[i] = math.type((select(i, ...))) or type((select(i, ...))) end return table.concat(t, ',') end");
        using var add = lua.GetFunction("add")!;
        Assert.Equal(5L, add.Invoke<int, int, long>(2, 3));
        Assert.Equal(2.5, add.Invoke<double, double, double>(1, 1.5));
        Assert.Equal(new object?[] { 7L }, add.Invoke(3, 4));
        using var kinds = lua.GetFunction("kinds")!;
        Assert.Equal("integer,float,float,string,boolean,nil", kinds.Invoke(1, 2.0, 3f, "s", true, null)[0]);
    }

    [Fact]
    public void Errors_in_called_functions_throw_with_position()
    {
        using var lua = new LuaState();
        lua.DoString("function fail(x)\n  return x.y\nend", "@Game/Fail");
        using var fail = lua.GetFunction("fail")!;
        var e = Assert.Throws<LuaException>(() => fail.Call(1));
        Assert.StartsWith("Game/Fail:2: attempt to index a number value", e.Message);
    }

    [Fact]
    public void Tables_give_their_array_part_and_pairs()
    {
        using var lua = new LuaState();
        // The positional items fill 1 to 4, and key 10 lies beyond the gap, so the length is 4
        // while the pairs number 6: four items plus x and 10.
        using var t = (LuaTable)lua.DoString("return { 'a', 'b', 3, 1.5, x = 1, [10] = true }")[0]!;
        Assert.Equal(4, t.Length);
        Assert.Equal(new object?[] { "a", "b", 3L, 1.5 }, t.ToArray());
        // Converting to string turns the numbers into their Lua text, so 3 becomes "3" and 1.5
        // becomes "1.5".
        Assert.Equal(new[] { "a", "b", "3", "1.5" }, t.ToArray<string>());
        Assert.Equal(1L, t["x"]);
        Assert.Equal(true, t[10]);
        Assert.Equal(6, t.Pairs().Count);
        t["y"] = "new";
        Assert.Equal("new", t.Get<string>("y"));
        using var read = lua.Load("local t = ... return t.y", "read");
        Assert.Equal("new", read.Invoke<LuaTable, string>(t));
        // Lua does not accept NaN as a table key; the binding reports that as an ArgumentException
        // and not as a LuaException.
        Assert.Throws<ArgumentException>(() => t[double.NaN] = 1);
    }

    [Fact]
    public void Released_handles_free_their_registry_references()
    {
        using var lua = new LuaState();
        lua.DoString("function f() end");
        // The first thousand rounds let one-off allocations happen before the baseline is taken.
        // The ten thousand after it must then stay within 64 KB, which holds only if disposing a
        // handle gives its registry slot back for reuse.
        for (int i = 0; i < 1000; i++) lua.GetFunction("f")!.Dispose();
        long before = lua.MemoryBytes;
        for (int i = 0; i < 10000; i++) lua.GetFunction("f")!.Dispose();
        lua.Collect();
        Assert.True(lua.MemoryBytes < before + 64 * 1024);
    }
}
