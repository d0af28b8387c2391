/*
 * Checks single LPeg features against known results, mostly as a table of Lua expressions with
 * their expected text. Each row goes through LpegState.Show, which evaluates the expression and
 * renders its values, so one string comparison covers numbers, strings, tables and nil. The three
 * facts deal with what a single result cannot show: when values are released, whether patterns
 * survive garbage collection, and how long subjects behave. They run Lua chunks that check
 * themselves with assert, and LpegState.Run reports a Lua error as a test failure.
 */
namespace Lua.Tests.Lpeg;

/// <summary>Known LPeg results: each expression is evaluated in a real Lua state and its values rendered by <c>show</c>.</summary>
public sealed class LpegMatchTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each row and each fact, so globals, patterns and garbage
    /// from one case cannot reach another.
    /// </summary>
    private readonly LpegState _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// A match without capture values returns the position after it, so 'abc' on 'abcd' gives 4.
    /// The same happens when a capture yields nothing: a table lookup that misses, a function
    /// returning no value, or a named group on its own. Positions count bytes, so P(1) on the
    /// two-byte 'é' gives 2. Choice is ordered: the ascending loop tries 'w5' long before 'w500'
    /// and stops at 3, while the loop that puts each new word in front tries 'w500' first and
    /// returns 500. In '&lt;%1|%0&gt;', %1 is the inner substitution's x and %0 the original a.
    /// </summary>
    [Theory]
    // Literals, counts, booleans and byte classes.
    [InlineData("lpeg.match('abc', 'abcd')", "4")]
    [InlineData("lpeg.match('abc', 'abd')", "nil")]
    [InlineData("lpeg.match('', 'x')", "1")]
    [InlineData("lpeg.match(lpeg.P(3), 'abcd')", "4")]
    [InlineData("lpeg.match(lpeg.P(5), 'abcd')", "nil")]
    [InlineData("lpeg.match(lpeg.P(-2), 'a')", "1")]
    [InlineData("lpeg.match(lpeg.P(-2), 'ab')", "nil")]
    [InlineData("lpeg.match(lpeg.P(true), '')", "1")]
    [InlineData("lpeg.match(lpeg.P(false), 'a')", "nil")]
    [InlineData("lpeg.match(lpeg.S'abc'^1, 'cabd')", "4")]
    [InlineData("lpeg.match(lpeg.S'', 'a')", "nil")]
    [InlineData("lpeg.match(lpeg.R('az', 'AZ')^0, 'aZ9')", "3")]
    [InlineData("lpeg.match(lpeg.R('za'), 'a')", "nil")]
    [InlineData("lpeg.match((lpeg.R'az' - lpeg.S'aeiou')^1, 'bcda')", "4")]
    [InlineData("lpeg.match(lpeg.locale().digit^1 * lpeg.locale().space, '12 a')", "4")]
    [InlineData("lpeg.match(lpeg.locale().punct, '!'), lpeg.match(lpeg.locale().alpha, '\\200')", "2 nil")]
    // Bytes, not characters: UTF-8 passes through.
    [InlineData("lpeg.match(lpeg.P(1), 'é')", "2")]
    [InlineData("lpeg.match(lpeg.C(lpeg.P'é' * '!'), 'é!')", "\"é!\"")]
    [InlineData("lpeg.match(lpeg.C((1 - lpeg.P'-')^0), 'жук-x')", "\"жук\"")]
    // Operators.
    [InlineData("lpeg.match(lpeg.P'a'^-2, 'aaa')", "3")]
    [InlineData("lpeg.match(lpeg.P'a'^2, 'a')", "nil")]
    [InlineData("lpeg.match(lpeg.P'a'^2, 'aaab')", "4")]
    [InlineData("lpeg.match(lpeg.P'ab'^0, 'ababa')", "5")]
    [InlineData("lpeg.match(lpeg.P'a' + 'b', 'b')", "2")]
    [InlineData("lpeg.match(lpeg.P'ab' + 'a', 'ac')", "2")]
    [InlineData("lpeg.match(lpeg.P'ab' - 'abc', 'abc')", "nil")]
    [InlineData("lpeg.match(lpeg.P'ab' - 'abc', 'abd')", "3")]
    [InlineData("lpeg.match(-lpeg.P'a', 'b'), lpeg.match(-lpeg.P'a', 'a')", "1 nil")]
    [InlineData("lpeg.match(#lpeg.P'a' * 'ab', 'ab'), lpeg.match(#lpeg.P'a', 'b')", "3 nil")]
    [InlineData("lpeg.match(lpeg.P'a' * -1, 'a'), lpeg.match(lpeg.P'a' * -1, 'ab')", "2 nil")]
    [InlineData("lpeg.match(lpeg.P'a' * lpeg.B'a' * 'b', 'ab')", "3")]
    [InlineData("lpeg.match(lpeg.B'ab', 'abc', 3), lpeg.match(lpeg.B'ab', 'abc', 2)", "3 nil")]
    [InlineData("lpeg.match(lpeg.B(lpeg.S'xy' * 1), 'yz!', 3)", "3")]
    [InlineData("(lpeg.P'a' * 'b'):match('ab')", "3")]
    // Start positions: 1-based, negative from the end, cropped to the subject.
    [InlineData("lpeg.match('b', 'ab', 2)", "3")]
    [InlineData("lpeg.match('b', 'ab', -1)", "3")]
    [InlineData("lpeg.match(lpeg.Cp(), 'ab', 10), lpeg.match(lpeg.Cp(), 'ab', -10)", "3 1")]
    [InlineData("lpeg.match(lpeg.Cp(), 'abc', 0)", "4")]
    // Simple, position, constant and argument captures.
    [InlineData("lpeg.match(lpeg.C(lpeg.P'a'^1) * lpeg.Cp(), 'aab')", "\"aa\" 3")]
    [InlineData("lpeg.match(lpeg.C(lpeg.C'a' * lpeg.C'b'), 'ab')", "\"ab\" \"a\" \"b\"")]
    [InlineData("lpeg.match((lpeg.P'a' * lpeg.Cp())^0, 'aaa')", "2 3 4")]
    [InlineData("lpeg.match(lpeg.Cc(1, 'x', nil), '')", "1 \"x\" nil")]
    [InlineData("lpeg.match(lpeg.Cc(), 'a')", "1")]
    [InlineData("lpeg.match(lpeg.Cc(nil), 'a')", "nil")]
    [InlineData("lpeg.match(lpeg.Carg(1) * lpeg.Carg(2), '', 1, 'p', 'q')", "\"p\" \"q\"")]
    // Captures on failed paths are dropped.
    [InlineData("lpeg.match(lpeg.C'a' * 'x' + lpeg.C'ab', 'ab')", "\"ab\"")]
    [InlineData("lpeg.match((lpeg.C(1) * 'x')^0 * lpeg.C(1), 'axb')", "\"a\" \"b\"")]
    [InlineData("lpeg.match(-lpeg.C'a' * lpeg.C(1), 'b')", "\"b\"")]
    // Table, group and back-reference captures.
    [InlineData("lpeg.match(lpeg.Ct(lpeg.C(1)^0), 'abc')", "{1=\"a\",2=\"b\",3=\"c\"}")]
    [InlineData("lpeg.match(lpeg.Ct(lpeg.P'a'), 'a')", "{}")]
    [InlineData("lpeg.match(lpeg.Ct(lpeg.Cg(lpeg.C(1), 'x') * lpeg.C(1)), 'ab')", "{1=\"b\",x=\"a\"}")]
    [InlineData("lpeg.match(lpeg.Ct(lpeg.Cg(lpeg.C(1) * lpeg.C(1), 'x')), 'ab')", "{x=\"a\"}")]
    [InlineData("lpeg.match(lpeg.Ct(lpeg.Ct(lpeg.C(1)) * lpeg.C(1)), 'ab')", "{1={1=\"a\"},2=\"b\"}")]
    [InlineData("lpeg.match(lpeg.Ct(lpeg.Cg(lpeg.C(1), 1) * lpeg.C(1)), 'ab')", "{1=\"b\"}")]
    [InlineData("lpeg.match(lpeg.Cg(lpeg.C(1) * lpeg.C(1)), 'ab')", "\"a\" \"b\"")]
    [InlineData("lpeg.match(lpeg.Cg(lpeg.C(1), 'n'), 'a')", "2")]
    [InlineData("lpeg.match(lpeg.Cg(lpeg.C(1), 'n') * lpeg.Cb'n' * lpeg.Cb'n', 'a')", "\"a\" \"a\"")]
    [InlineData("lpeg.match(lpeg.Cg(lpeg.C'a', 'x') * lpeg.Cg(lpeg.C'b', 'x') * lpeg.Cb'x', 'ab')", "\"b\"")]
    [InlineData("lpeg.match(lpeg.Cg(lpeg.C'a' * lpeg.Cg(lpeg.C'b', 'x'), 'x') * lpeg.Cb'x', 'ab')", "\"a\"")]
    [InlineData("lpeg.match(lpeg.Cg(lpeg.Cc(1, 2), 'x') * lpeg.Cb'x', '')", "1 2")]
    // Replacement captures: format strings, tables, value numbers and functions.
    [InlineData("lpeg.match(lpeg.C(1) / '%1%1', 'ab')", "\"aa\"")]
    [InlineData("lpeg.match((lpeg.C(1) * lpeg.C(1)) / '%2%1-%0', 'ab')", "\"ba-ab\"")]
    [InlineData("lpeg.match(lpeg.P(1) / 'x%%y%z', 'a')", "\"x%yz\"")]
    [InlineData("lpeg.match((lpeg.C(1) * lpeg.Cp()) / '%1@%2', 'a')", "\"a@2\"")]
    [InlineData("lpeg.match(lpeg.C(lpeg.C(1) * lpeg.C(1)) / '%3%2%1', 'ab')", "\"baab\"")]
    [InlineData("lpeg.match(lpeg.C(1) / {a = 1, b = 2}, 'b')", "2")]
    [InlineData("lpeg.match(lpeg.C(1) / {a = 1}, 'z')", "2")]
    [InlineData("lpeg.match(lpeg.C(1) / setmetatable({}, {__index = function(_, k) return k:upper() end}), 'q')", "\"Q\"")]
    [InlineData("lpeg.match((lpeg.C(1) * lpeg.C(1)) / 2, 'ab')", "\"b\"")]
    [InlineData("lpeg.match((lpeg.C(1) * lpeg.C(1)) / 0, 'ab')", "3")]
    [InlineData("lpeg.match(lpeg.C(1)^0 / function(...) return select('#', ...) end, 'abc')", "3")]
    [InlineData("lpeg.match(lpeg.P'abc' / string.upper, 'abc')", "\"ABC\"")]
    [InlineData("lpeg.match(lpeg.C(1) / function() end, 'a')", "2")]
    [InlineData("lpeg.match(lpeg.C(1) / function(c) return c, c .. c end, 'a')", "\"a\" \"aa\"")]
    // Substitution captures.
    [InlineData("lpeg.match(lpeg.Cs((lpeg.P'a' / 'b' + 1)^0), 'banana')", "\"bbnbnb\"")]
    [InlineData("lpeg.match(lpeg.Cs((lpeg.R'az' / string.upper + 1)^0), 'a1b')", "\"A1B\"")]
    [InlineData("lpeg.match(lpeg.Cs((lpeg.C(1) / {} + 1)^0), 'ab')", "\"ab\"")]
    [InlineData("lpeg.match(lpeg.Cs(lpeg.P'ab'), 'abc')", "\"ab\"")]
    [InlineData("lpeg.match(lpeg.Cs((lpeg.P'é' / 'e' + 1)^0), 'café é')", "\"cafe e\"")]
    [InlineData("lpeg.match(lpeg.Cs((lpeg.Cs(lpeg.P'a' / 'x') / '<%1|%0>' + 1)^0), 'bab')", "\"b<x|a>b\"")]
    // Fold captures.
    [InlineData("lpeg.match(lpeg.Cf((lpeg.R'09'^1 / tonumber * lpeg.P','^-1)^1, function(a, b) return a + b end), '1,2,3')", "6")]
    [InlineData("lpeg.match(lpeg.Cf(lpeg.Ct'' * lpeg.Cg(lpeg.C(lpeg.R'az'^1) * '=' * lpeg.C(lpeg.R'09'^1) * lpeg.P','^-1)^0, rawset), 'a=1,b=2')", "{a=\"1\",b=\"2\"}")]
    // Match-time captures and functions as patterns.
    [InlineData("lpeg.match(lpeg.Cmt(lpeg.C(lpeg.R'09'^1), function(s, i, d) return tonumber(d) > 5 and i end), '7')", "2")]
    [InlineData("lpeg.match(lpeg.Cmt(lpeg.C(lpeg.R'09'^1), function(s, i, d) return tonumber(d) > 5 and i end), '3')", "nil")]
    [InlineData("lpeg.match(lpeg.Cmt(lpeg.P'ab', function(s, i) return true, 'x', i end), 'abc')", "\"x\" 3")]
    [InlineData("lpeg.match(lpeg.Cmt(lpeg.P'ab', function(s, i, m) return true, m, s end), 'abc')", "\"ab\" \"abc\"")]
    [InlineData("lpeg.match(lpeg.Cmt(lpeg.P(true), function(s, i) return i + 2 end) * lpeg.Cp(), 'abcd')", "3")]
    [InlineData("lpeg.match(lpeg.Cmt(1, function() return true, 'v' end) * 'x' + lpeg.Cc'w', 'ab')", "\"w\"")]
    [InlineData("lpeg.match(lpeg.Cmt(lpeg.Cmt(1, function() return true, 'in' end), function(s, i, v) return true, v .. '!' end), 'a')", "\"in!\"")]
    [InlineData("lpeg.match(lpeg.Ct((lpeg.Cmt(1, function(s, i) return true, i end))^0), 'abc')", "{1=2,2=3,3=4}")]
    [InlineData("lpeg.match(lpeg.P(function(s, i) return i + 1 end) * lpeg.Cp(), 'ab')", "2")]
    [InlineData("lpeg.match(lpeg.P(function() return false end), 'ab')", "nil")]
    // Nested matching from a capture function.
    [InlineData("lpeg.match(lpeg.C(lpeg.R'az'^1) / function(w) return lpeg.match(lpeg.C(1)^0, w) end, 'xyz')", "\"x\" \"y\" \"z\"")]
    // Loop-built alternations hold one backtrack entry at a time, however they associate.
    [InlineData("(function() local p = lpeg.P(false) for i = 1, 500 do p = p + lpeg.P('w' .. i) end return p:match('w500'), p:match('w1'), p:match('w') end)()", "3 3 nil")]
    [InlineData("(function() local p = lpeg.P(false) for i = 1, 500 do p = lpeg.P('w' .. i) * lpeg.Cc(i) + p end return p:match('w500'), p:match('w1') end)()", "500 1")]
    [InlineData("lpeg.match(lpeg.P'ab'^-3 * lpeg.Cp(), 'abababab'), lpeg.match(lpeg.S'ab'^-2 * -1, 'abc'), lpeg.match((lpeg.P'a' * 'b' + 'a')^-2 * 'c', 'aabc')", "7 nil 5")]
    [InlineData("lpeg.match(lpeg.B(lpeg.P(255)), ('a'):rep(300), 256), lpeg.match(lpeg.C(lpeg.C(lpeg.C(lpeg.C'a'))), 'a')", "256 \"a\" \"a\" \"a\" \"a\"")]
    // The module.
    [InlineData("lpeg.type(lpeg.P'a'), lpeg.type('a'), lpeg.type(nil)", "\"pattern\" nil nil")]
    [InlineData("lpeg.version()", "\"1.0.2\"")]
    public void Matches_like_lpeg(string expression, string expected)
    {
        // The expression becomes the argument list of show, so Lua's rules for lists apply: a call
        // that is not the last is cut to one value, and only the last passes on all of its values.
        // Rows that join two matches with a comma rely on this. Strings are rendered with quotes,
        // which keeps the text "1" distinct from the number 1 and the text "nil" distinct from a
        // failed match.
        Assert.Equal(expected, _lua.Show(expression));
    }

    [Fact]
    public void Values_of_failed_or_undone_match_time_captures_are_released()
    {
        // The weak table lets the test see whether anything still holds the tables made by the
        // match-time functions. refused returns false, so its table belongs to a failed capture;
        // undone succeeds first, but 'x' then fails on the empty subject and the match backtracks
        // into P''. keep collects garbage while the match is still running. Collecting after the
        // match would prove less, since by then the matcher could have dropped everything anyway.
        // Both matches consume nothing and so return 1.
        _lua.Run("""
            local weak = setmetatable({}, { __mode = 'v' })
            local refused = lpeg.Cmt(lpeg.P(true), function() local t = {} weak[1] = t return false, t end)
            local undone = lpeg.Cmt(lpeg.P(true), function() local t = {} weak[2] = t return true, t end) * 'x' + lpeg.P''
            local keep = lpeg.P(function() collectgarbage() return true end)
            assert(lpeg.match(refused * keep + keep, '') == 1)
            assert(lpeg.match(undone * keep, '') == 1)
            assert(weak[1] == nil and weak[2] == nil)
            """);
    }

    [Fact]
    public void Patterns_stay_usable_across_collections_and_reuse()
    {
        // Every round builds a compound pattern around the shared word and then abandons it, so
        // collections may run while word is still in use by newer patterns. Cc(i) gives each
        // pattern a constant of its own, and n == i would fail if a pattern picked up another
        // one's value. The second collection can free objects that the first one only finalized;
        // afterwards word must still match by itself.
        _lua.Run("""
            local word = lpeg.C(lpeg.R'az'^1)
            for i = 1, 2000 do
              local p = word * lpeg.P(' ')^1 * lpeg.Cc(i)
              local w, n = p:match('hello  ')
              assert(w == 'hello' and n == i)
            end
            collectgarbage(); collectgarbage()
            assert(word:match('again') == 'again')
            """);
    }

    [Fact]
    public void Long_subjects_match_without_growing_the_stack()
    {
        // The subject has 200,000 bytes, so the loop makes 100,000 rounds and ends at position
        // 200,001; a stack entry kept per round would pile up. In tail, V'S' is the last step of
        // its alternative, so nothing is left to do when it returns, and 50,000 nested calls need
        // not leave 50,000 return entries. It ends at 50,002, after the a's and the one b. The
        // table capture then has to deliver one value per byte, with the last byte, 'b', at the
        // end.
        _lua.Run("""
            local s = string.rep('ab', 100000)
            assert(lpeg.match((lpeg.P'a' * 'b')^0 * -1, s) == #s + 1)
            local tail = lpeg.P{ 'S', S = 'a' * lpeg.V'S' + 'b' }
            assert(tail:match(string.rep('a', 50000) .. 'b') == 50002)
            local t = lpeg.match(lpeg.Ct(lpeg.C(1)^0), s)
            assert(#t == #s and t[#t] == 'b')
            """);
    }
}
