/*
 * Times a native-style lpeg module against Lua's own patterns inside one Lua state. Run preloads
 * the module, executes Setup once to build the text, the grammars and the global test functions,
 * then times short chunks that call those functions. The compiled patterns stay in Lua locals
 * captured by the functions, so building them is not part of any figure. Each test function
 * asserts its result, so a wrong match raises a Lua error instead of giving a fast time.
 */
using LuaRuntime;
using LuaRuntime.Modules;

namespace Bench;

/// <summary>
/// The "lpeg" module on the usual kinds of work: scanning a 1 MB text, words captured into a table, CSV lines
/// split into tables, and a small arithmetic grammar with folding captures; Lua's own string patterns doing the
/// same scans are the baseline.
/// </summary>
public sealed class LpegBench : IBenchArea
{
    public string Name => "lpeg";

    /// <summary>
    /// Four quotes delimit the literal because the Lua code itself holds three in a row. The words
    /// have 1 to 7 letters, 400,000 in total; with 99,999 separators that is 499,999 bytes, and
    /// spaces fill the text up to 1,048,576. The CSV line yields six fields, counting the empty
    /// one, with "" folded to a single quote mark. The expression folds as 5 * 5 / 5 = 5, then 3 +
    /// 5 - 2 = 6.
    /// </summary>
    private const string Setup = """"
        local lpeg = require 'lpeg'
        local P, R, S, V, C, Cs, Ct, Cg, Cf = lpeg.P, lpeg.R, lpeg.S, lpeg.V, lpeg.C, lpeg.Cs, lpeg.Ct, lpeg.Cg, lpeg.Cf

        local words = {}
        for i = 1, 100000 do words[i] = ('factory'):sub(1, i % 7 + 1) end
        text = table.concat(words, ' ')
        text = text .. string.rep(' ', 1048576 - #text)

        local scan = (R'az' + ' ')^0 * -1
        function scan_lpeg() assert(scan:match(text) == #text + 1) end
        function scan_lua() assert(text:find('^[a-z ]*$') == 1) end

        local word = Ct((C(R'az'^1) + ' ')^0)
        function words_lpeg() assert(#word:match(text) == 100000) end
        function words_lua()
          local t, n = {}, 0
          for w in text:gmatch('%l+') do n = n + 1; t[n] = w end
          assert(n == 100000)
        end

        local field = '"' * Cs(((P(1) - '"') + P'""' / '"')^0) * '"' + C((1 - S',\n"')^0)
        local record = Ct(field * (',' * field)^0) * (P'\n' + -1)
        local line = 'plant,42,"Line ""A""",7.5,,assembly'
        function csv_lines(n) for i = 1, n do assert(#record:match(line) == 6) end end

        local space = S' '^0
        local number = C(R'09'^1) * space / tonumber
        local function apply(a, op, b)
          if op == '+' then return a + b elseif op == '-' then return a - b
          elseif op == '*' then return a * b else return a / b end
        end
        local calc = space * P{ 'E',
          E = Cf(V'T' * Cg(C(S'+-') * space * V'T')^0, apply),
          T = Cf(V'F' * Cg(C(S'*/') * space * V'F')^0, apply),
          F = number + '(' * space * V'E' * ')' * space,
        } * -1
        function calculations(n) for i = 1, n do assert(calc:match('3 + 5 * (9 - 4) / 5 - 2') == 6) end end
        """";

    public void Run()
    {
        using var state = new LuaState();
        NativeModules.Preload(state, "lpeg");
        state.DoString(Setup, "=bench");

        // The text is 2^20 bytes, but the reports divide by 1e6, so they show decimal megabytes
        // per second.
        const double megabyte = 1 << 20;
        var scanLpeg = Measure.Best(() => state.DoString("scan_lpeg()"));
        var scanLua = Measure.Best(() => state.DoString("scan_lua()"));
        Measure.Report("scan 1 MB with (R'az' + ' ')^0, lpeg", megabyte / scanLpeg / 1e6, "MB/s");
        Measure.Report("scan 1 MB with '^[a-z ]*$', Lua string.find", megabyte / scanLua / 1e6, "MB/s");

        var wordsLpeg = Measure.Best(() => state.DoString("words_lpeg()"));
        var wordsLua = Measure.Best(() => state.DoString("words_lua()"));
        Measure.Report("100,000 words into a table, lpeg Ct(C(...)^0)", wordsLpeg * 1e3, "ms");
        Measure.Report("100,000 words into a table, Lua gmatch", wordsLua * 1e3, "ms");
        Measure.Ratio("  lpeg / gmatch", wordsLpeg, wordsLua, "-");

        // The loop runs inside Lua, which spreads the cost of compiling and entering the chunk
        // over 100,000 lines.
        const int lines = 100_000;
        var csv = Measure.Best(() => state.DoString($"csv_lines({lines})"));
        Measure.Report("CSV line of 6 fields into a table", csv * 1e9 / lines, "ns/line");

        const int expressions = 100_000;
        var calc = Measure.Best(() => state.DoString($"calculations({expressions})"));
        Measure.Report("arithmetic grammar with folds, 13 tokens", calc * 1e9 / expressions, "ns/expression");
    }
}
