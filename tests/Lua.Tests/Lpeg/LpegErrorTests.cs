/*
 * Feeds faulty patterns, arguments and matches to the lpeg module and checks the text and position
 * of each Lua error. The table of cases goes through ErrorOf, which compiles a snippet, runs it
 * under pcall and returns the message. The remaining tests run whole Lua scripts that carry their
 * own asserts, covering thrown values, coroutines, repeated failures and the stack limit. Each
 * test case gets its own LpegState, so a limit raised in one does not reach another.
 */
namespace Lua.Tests.Lpeg;

/// <summary>Bad patterns and bad arguments raise Lua errors with LPeg's messages, at the caller's position.</summary>
public sealed class LpegErrorTests : IDisposable
{
    private readonly LpegState _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>Runs <paramref name="code"/> as a chunk named "chunk" and returns the message it raised.</summary>
    private string ErrorOf(string code)
    {
        // Passing the snippet through a global avoids having to quote it inside the Lua
        // expression.
        _lua.SetGlobal("code", code);
        // load and assert run before pcall starts, so a snippet with a syntax error fails the test
        // outright and is not taken for the message under test. The "=" makes Lua use "chunk" as
        // the name unchanged, and select drops the false that pcall puts first.
        return _lua.Show("select(2, pcall(assert(load(code, '=chunk'))))");
    }

    /// <summary>
    /// Some cases fail only through a chain of facts. In the grammar with A and B, the optional 'y'
    /// may match nothing, so A can reach itself without consuming input and counts as left
    /// recursive. In the empty loop case, E matches the empty string, so repeating it would never
    /// end. The nested parentheses fail at match time because 500 levels exceed the limit of 400
    /// backtrack entries.
    /// </summary>
    [Theory]
    // Grammars.
    [InlineData("lpeg.P{ 'S', S = lpeg.V'S' * 'a' }", "rule 'S' may be left recursive")]
    [InlineData("lpeg.P{ 'A', A = lpeg.V'B' * 'x', B = lpeg.P'y'^-1 * lpeg.V'A' }", "rule 'A' may be left recursive")]
    [InlineData("lpeg.P{ 'S', S = lpeg.V'T' }", "rule 'T' undefined in given grammar")]
    [InlineData("lpeg.P{ 'S', S = lpeg.V'E'^0, E = lpeg.P'' }", "empty loop in rule 'S'")]
    [InlineData("lpeg.P{}", "grammar has no initial rule")]
    [InlineData("lpeg.P{ 'S' }", "grammar has no initial rule")]
    [InlineData("lpeg.P{ 'S', S = 'a' }", "initial rule 'S' is not a pattern")]
    [InlineData("lpeg.P{ 'S', S = lpeg.P'a', T = 'b' }", "rule 'T' is not a pattern")]
    [InlineData("lpeg.match(lpeg.V'x' * 'a', '')", "rule 'x' used outside a grammar")]
    [InlineData("local _ = (lpeg.P'a'^0)^1", "loop body may accept empty string")]
    // Arguments.
    [InlineData("lpeg.R('abc')", "bad argument #1 to 'R' (range must have two characters)")]
    [InlineData("lpeg.match(nil, 'a')", "bad argument #1 to 'match' (lpeg-pattern expected, got nil)")]
    [InlineData("lpeg.P(io.stdout)", "bad argument #1 to 'P' (lpeg-pattern expected, got userdata)")]
    [InlineData("lpeg.match('a')", "bad argument #2 to 'match' (string expected, got no value)")]
    [InlineData("lpeg.match('a', 'a', 1.5)", "bad argument #3 to 'match' (number has no integer representation)")]
    [InlineData("local _ = lpeg.P'a'^1.5", "bad argument #2 to 'pow' (number has no integer representation)")]
    [InlineData("lpeg.B(lpeg.P'a'^1)", "bad argument #1 to 'B' (pattern may not have fixed length)")]
    [InlineData("lpeg.B(lpeg.C'a')", "bad argument #1 to 'B' (pattern have captures)")]
    [InlineData("local _ = lpeg.P'a' / true", "bad argument #2 to 'div' (invalid replacement value)")]
    [InlineData("lpeg.Carg(0)", "bad argument #1 to 'Carg' (invalid argument index)")]
    [InlineData("lpeg.Cmt(1, 2)", "bad argument #2 to 'Cmt' (function expected, got number)")]
    [InlineData("lpeg.V(nil)", "bad argument #1 to 'V' (non-nil value expected)")]
    [InlineData("lpeg.S(nil)", "bad argument #1 to 'S' (string expected, got nil)")]
    [InlineData("lpeg.setmaxstack(0)", "bad argument #1 to 'setmaxstack' (out of range)")]
    [InlineData("lpeg.Cg(1, 0/0)", "bad argument #2 to 'Cg' (group name is NaN)")]
    // Captures and matching.
    [InlineData("lpeg.match(lpeg.Carg(2), '', 1, 'x')", "reference to absent extra argument #2")]
    [InlineData("lpeg.match(lpeg.Cb'nope', '')", "back reference 'nope' not found")]
    [InlineData("lpeg.match(lpeg.C(1) / '%2', 'a')", "invalid capture index (2)")]
    [InlineData("lpeg.match(lpeg.Cmt(1, function() return 10 end), 'a')", "invalid position returned by match-time capture")]
    [InlineData("lpeg.match(lpeg.Cs(lpeg.Cc(true)), '')", "invalid replacement value (a boolean)")]
    [InlineData("lpeg.match(lpeg.Cf(lpeg.P'a', print), 'a')", "no initial value for fold capture")]
    [InlineData("lpeg.match(lpeg.P(1) / function() error('boom') end, 'a')", "boom")]
    [InlineData("lpeg.match(lpeg.C(1) / setmetatable({}, {__index = function() error('idx') end}), 'a')", "idx")]
    [InlineData("local bal = lpeg.P{ '(' * lpeg.V(1)^-1 * ')' }\nlpeg.match(bal, ('('):rep(500) .. (')'):rep(500))", "backtrack stack overflow (current limit is 400)")]
    // The limits LPeg enforces, with its messages.
    [InlineData("lpeg.B(lpeg.P(256))", "bad argument #1 to 'B' (pattern too long to look behind)")]
    [InlineData("lpeg.setmaxstack(21474837)", "bad argument #1 to 'setmaxstack' (out of range)")]
    [InlineData("local g = { 'r1' }\nfor i = 1, 251 do g['r' .. i] = lpeg.P'x' end\nlpeg.P(g)", "bad argument #1 to 'P' (grammar has too many rules)")]
    [InlineData("local t = {}\nfor i = 1, 65536 do t[i] = i end\nlpeg.Cc(table.unpack(t))", "too many Lua values in pattern")]
    [InlineData("local t = {}\nfor i = 1, 32760 do t[i] = i end\nlpeg.match(lpeg.Cmt(0, function() return true, table.unpack(t) end), '')", "too many results in match-time capture")]
    [InlineData("local p = lpeg.C'a'\nfor i = 1, 201 do p = lpeg.C(p) end\nlpeg.match(p, 'a')", "subcapture nesting too deep")]
    // Arguments are named as the C API names them: as called, without self for methods, or by their module.
    [InlineData("lpeg.P'a':match({})", "bad argument #1 to 'match' (string expected, got table)")]
    [InlineData("local _, e = pcall(lpeg.B, lpeg.P'a'^1)\nerror(e, 0)", "bad argument #1 to 'lpeg.B' (pattern may not have fixed length)")]
    public void Raises_lpeg_messages(string code, string message)
    {
        // In each multi-line snippet the failing call stands on the last line, so the number of
        // lines is also the expected line number: the 251-rule grammar has three lines and reports
        // "chunk:3:".
        var line = code.Split('\n').Length;
        // The one message naming 'lpeg.B' comes from a function handed straight to pcall and is
        // raised again with level 0, so no position is added to it.
        var where = message.StartsWith("bad argument #1 to 'lpeg.") ? "" : $"chunk:{line}: ";
        // The quotes are part of the expected text because Show returns a string value in quoted
        // form.
        Assert.Equal($"\"{where}{message}\"", ErrorOf(code));
    }

    [Fact]
    public void Error_values_of_Lua_functions_pass_through_unchanged()
    {
        // The thrown value is a table compared by identity, so turning it into text or wrapping it
        // would fail the asserts. The three calls cover separate callback paths: a match-time
        // capture, a function applied to a capture, and a fold, whose function first runs when the
        // second character joins the first.
        _lua.Run("""
            local thrown = { code = 7 }
            local p = lpeg.Cmt(lpeg.P'a', function() error(thrown) end)
            local ok, e = pcall(lpeg.match, p, 'a')
            assert(not ok and e == thrown)
            ok, e = pcall(lpeg.match, lpeg.C(1) / function() error(thrown) end, 'a')
            assert(not ok and e == thrown)
            ok, e = pcall(lpeg.match, lpeg.Cf(lpeg.C(1)^2, function() error(thrown) end), 'ab')
            assert(not ok and e == thrown)
            """);
    }

    [Fact]
    public void Matches_run_in_coroutines_but_capture_functions_cannot_yield()
    {
        // A match that finishes without yielding works in a coroutine. In the second one the yield
        // happens inside a callback, with the native matcher still on the stack between it and the
        // resume, so Lua refuses it. coroutine.wrap passes that error on to the surrounding pcall.
        _lua.Run("""
            local words = coroutine.wrap(function() return lpeg.match(lpeg.C(lpeg.R'az'^1), 'abc1') end)
            assert(words() == 'abc')
            local yielding = coroutine.wrap(function()
              return lpeg.match(lpeg.Cmt(1, function() coroutine.yield(1) return true end), 'a')
            end)
            local ok, e = pcall(yielding)
            assert(not ok and e == 'attempt to yield across a C-call boundary', e)
            """);
    }

    [Fact]
    public void Many_errors_with_collections_in_between_leave_the_state_sound()
    {
        // The index i % 4 + 1 cycles through the four failing functions, so each fails 500 times:
        // in grammar checking, in a capture function, in an argument check and in an operator. The
        // 50 patterns built per round become garbage for the collection that runs every 100
        // rounds, so memory damaged by an error has a chance to show.
        _lua.Run("""
            local failing = {
              function() return lpeg.P{ 'S', S = lpeg.V'S' } end,
              function() return lpeg.match(lpeg.P(1) / function() error('x') end, 'a') end,
              function() return lpeg.R('abc') end,
              function() return lpeg.P'a' + nil end,
            }
            for i = 1, 2000 do
              local ok = pcall(failing[i % #failing + 1])
              assert(not ok)
              if i % 100 == 0 then collectgarbage() end
              local t = {}
              for j = 1, 50 do t[j] = lpeg.P(tostring(j)) end
            end
            assert(lpeg.match(lpeg.C'ok', 'ok') == 'ok')
            """);
        // A .NET collection follows the Lua ones, and the last match shows that the state does not
        // depend on anything it released.
        GC.Collect();
        Assert.Equal("\"ok\"", _lua.Show("lpeg.match(lpeg.C'ok', 'ok')"));
    }

    [Fact]
    public void Raising_the_stack_limit_lets_deep_nesting_match()
    {
        // The first match must fail, or the test would not show that the raised limit makes the
        // difference. The result 1001 is the position just after the 500 opening and 500 closing
        // parentheses.
        _lua.Run("""
            local bal = lpeg.P{ '(' * lpeg.V(1)^-1 * ')' }
            local deep = ('('):rep(500) .. (')'):rep(500)
            assert(not pcall(lpeg.match, bal, deep))
            lpeg.setmaxstack(2000)
            assert(lpeg.match(bal, deep) == 1001)
            """);
    }
}
