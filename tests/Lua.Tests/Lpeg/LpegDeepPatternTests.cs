namespace Lua.Tests.Lpeg;

/// <summary>
/// Patterns tens of thousands of levels deep, in a process of their own: each ends as LPeg ends it (a match, or a Lua
/// error), never as a crash of the process, also where LPeg itself crashes.
/// </summary>
public sealed class LpegDeepPatternTests
{
    [Fact]
    public void Deep_patterns_match_or_raise_Lua_errors_and_the_process_exits_normally()
    {
        var (exitCode, lines) = ChildProcess.Run("""
            local m = require 'lpeg'
            local function try(f)
              local ok, r = pcall(f)
              return tostring(r)
            end
            return
              try(function() local p = m.P'x' for i = 1, 30000 do p = m.P(tostring(i)) + p end return p:match('30000') end),
              try(function() local p = m.P'x' for i = 1, 30000 do p = p + m.P(tostring(i)) end return p:match('x') end),
              try(function() local p = m.P'x' for i = 1, 30000 do p = -p end return p:match('x') end),
              try(function()
                local g = { 'r1' }
                for i = 1, 100000 do g['r' .. i] = m.V('r' .. (i + 1)) + m.P(tostring(i)) end
                g.r100001 = m.P'x'
                return m.P(g):match('x')
              end),
              try(function() local p = m.P'x' for i = 1, 30000 do p = #p end return p:match('x') end),
              try(function() local p = m.C'x' for i = 1, 100000 do p = m.C(p) end return p:match('x') end),
              try(function() return (m.P'a'^-100000):match(('a'):rep(200000)) end),
              try(function() local p = m.P'x' for i = 1, 300000 do p = -p end return p end)
            """, TimeSpan.FromMinutes(2));
        Assert.Equal(0, exitCode);
        Assert.Equal(
            [
                "6",
                "2",
                "child:9: backtrack stack overflow (current limit is 400)",
                "child:14: bad argument #1 to 'P' (grammar has too many rules)",
                "1",
                "child:17: subcapture nesting too deep",
                "100001",
                "child:19: pattern too complex",
            ], lines);
    }
}
