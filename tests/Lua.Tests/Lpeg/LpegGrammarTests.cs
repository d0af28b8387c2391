/*
 * Runs whole LPeg grammars in a real Lua state and compares their results with known ones. The
 * constructor stores five patterns in Lua globals, and the theory's expressions then call them by
 * name. xUnit builds a new instance for each case, so every row gets its own state and patterns.
 * The two facts build their patterns in Lua themselves, one comparing rendered values and the
 * other using Lua's assert, whose error LpegState.Run turns into a test failure.
 */
namespace Lua.Tests.Lpeg;

/// <summary>Whole grammars the way scripts write them: recursion, captures in rules, folds and match-time checks.</summary>
public sealed class LpegGrammarTests : IDisposable
{
    private readonly LpegState _lua = new();

    public LpegGrammarTests()
    {
        // The patterns are globals because a local ends with its chunk, and Show runs another one.
        // In calculator, Cf folds from the left: for 3 + 5*9 / (1+1) - 12, Term gives 45 then
        // 22.5, and Exp 25.5 then 13.5. In longstring, closing succeeds only if its run of equals
        // signs matches the group init, so ]=] stays content inside [==[, and / 1 drops the run
        // that close captures. Pair's unnamed group puts name and value into the list as two
        // neighbouring entries.
        _lua.Run("""
            local P, R, S, V, C, Cs, Ct, Cg, Cb, Cf, Cmt = lpeg.P, lpeg.R, lpeg.S, lpeg.V, lpeg.C, lpeg.Cs, lpeg.Ct, lpeg.Cg, lpeg.Cb, lpeg.Cf, lpeg.Cmt

            balanced = P{ '(' * ((1 - S'()') + V(1))^0 * ')' }

            local field = '"' * Cs(((P(1) - '"') + P'""' / '"')^0) * '"' + C((1 - S',\n"')^0)
            csv = Ct(field * (',' * field)^0) * (P'\n' + -1)

            local space = S' \t'^0
            local number = C(P'-'^-1 * R'09'^1 * (P'.' * R'09'^1)^-1) * space / tonumber
            local function apply(a, op, b)
              if op == '+' then return a + b elseif op == '-' then return a - b
              elseif op == '*' then return a * b else return a / b end
            end
            calculator = space * P{ 'Exp',
              Exp = Cf(V'Term' * Cg(C(S'+-') * space * V'Term')^0, apply),
              Term = Cf(V'Factor' * Cg(C(S'*/') * space * V'Factor')^0, apply),
              Factor = number + '(' * space * V'Exp' * ')' * space,
            } * -1

            local equals = P'='^0
            local open = '[' * Cg(equals, 'init') * '[' * P'\n'^-1
            local close = ']' * C(equals) * ']'
            local closing = Cmt(close * Cb'init', function(s, i, a, b) return a == b end)
            longstring = open * C((P(1) - closing)^0) * close / 1

            local name = C(R('az', 'AZ', '__') * R('az', 'AZ', '09', '__')^0)
            local value = C(R'09'^1) / tonumber + '"' * C((1 - P'"')^0) * '"'
            local sp = S' \n'^0
            settings = P{ 'List',
              List = Ct((sp * V'Pair' * sp * P','^-1)^0) * sp * -1,
              Pair = Cg(name * sp * '=' * sp * (value + V'Block')),
              Block = '{' * V'List0' * sp * '}',
              List0 = Ct((sp * V'Pair' * sp * P','^-1)^0),
            }
            """);
    }

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("balanced:match('(a(b)c)')", "8")]
    [InlineData("balanced:match('(()(()))x')", "9")]
    [InlineData("balanced:match('(()')", "nil")]
    [InlineData("balanced:match(')(')", "nil")]
    [InlineData("csv:match('a,\"b,c\",\"say \"\"hi\"\"\",,d')", "{1=\"a\",2=\"b,c\",3=\"say \\\"hi\\\"\",4=\"\",5=\"d\"}")]
    [InlineData("csv:match('one\\ntwo')", "{1=\"one\"}")]
    [InlineData("csv:match('')", "{1=\"\"}")]
    [InlineData("csv:match('\"open')", "nil")]
    [InlineData("calculator:match('3 + 5*9 / (1+1) - 12')", "13.5")]
    [InlineData("calculator:match(' -2 * (3 + 4) * 2')", "-28")]
    [InlineData("calculator:match('((((7))))')", "7")]
    [InlineData("calculator:match('2.5*4')", "10.0")]
    [InlineData("calculator:match('1 + ')", "nil")]
    [InlineData("calculator:match('(1')", "nil")]
    [InlineData("longstring:match('[==[a]=]b]==]')", "\"a]=]b\"")]
    [InlineData("longstring:match('[[\\nline]]')", "\"line\"")]
    [InlineData("longstring:match('[=[never closed]]')", "nil")]
    [InlineData("settings:match('speed = 5, title = \"Plant\" box = { w = 2, h = 3 }')", "{1=\"speed\",2=5,3=\"title\",4=\"Plant\",5=\"box\",6={1=\"w\",2=2,3=\"h\",4=3}}")]
    [InlineData("settings:match('9lives = 1')", "nil")]
    public void Grammars_match_and_capture(string expression, string expected)
    {
        Assert.Equal(expected, _lua.Show(expression));
    }

    [Fact]
    public void Initial_rule_is_the_first_element_or_the_rule_it_names()
    {
        // In the first grammar element 1 is a pattern and so is the initial rule itself; in the
        // others it is the string 'y', which names the rule to start from. That rule wants x
        // before y, so 'yx' fails.
        Assert.Equal("3 3 nil", _lua.Show("""
            lpeg.P{ lpeg.P'x' * lpeg.V'y', y = lpeg.P'y' }:match('xy'),
            lpeg.P{ 'y', x = lpeg.P'x', y = lpeg.V'x' * 'y' }:match('xy'),
            lpeg.P{ 'y', x = lpeg.P'x', y = lpeg.V'x' * 'y' }:match('yx')
            """));
    }

    [Fact]
    public void Grammars_nest_and_combine_like_other_patterns()
    {
        // A grammar used inside another keeps its own rules: V'D' resolves within digits while
        // V'L' resolves within list. In the last pattern * and / bind equally from the left, so
        // tonumber receives the blank together with the digits, as in ' 20', and Lua's tonumber
        // accepts the leading space.
        _lua.Run("""
            local digits = lpeg.P{ 'D', D = lpeg.R'09' * lpeg.V'D' + lpeg.R'09' }
            local list = lpeg.P{ 'L', L = lpeg.C(digits) * (',' * lpeg.V'L')^-1 }
            assert(select('#', list:match('1,22,333')) == 3)
            local a, b, c = list:match('1,22,333')
            assert(a == '1' and b == '22' and c == '333')
            local twice = list * ';' * list
            assert(select('#', twice:match('1,2;3')) == 3)
            assert(lpeg.match(lpeg.Ct(digits / tonumber * (lpeg.P' ' * digits / tonumber)^0), '10 20 30')[3] == 30)
            """);
    }
}
