/*
 * Recurses without end through alternating Lua functions and Calc.Each callbacks, then checks that
 * this surfaces as a catchable Lua error and that the same state still runs chunks and reports
 * errors.
 */
using Fixture.Zoo;
using LuaRuntime;

namespace Lua.Tests;

public class CStackTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Recursion_through_CSharp_callbacks_ends_in_a_C_stack_overflow_error_and_the_state_stays_usable(bool errorRaisedBefore)
    {
        using var lua = new LuaState();
        lua.Types.Register(typeof(Calc));
        // In the true case a C# exception has already passed through pcall, so the overflow is
        // also met by a state that carried an error before.
        if (errorRaisedBefore) lua.DoString("pcall(Fixture.Zoo.Calc.Fail)");

        var result = lua.DoString("""
            local Calc = Fixture.Zoo.Calc
            local depth = 0
            local function dive() depth = depth + 1; Calc.Each(1, function() dive() end) end
            local ok, e = pcall(dive)
            return ok, tostring(e), depth
            """);

        Assert.Equal(false, result[0]);
        Assert.Contains("C stack overflow", (string)result[1]!);
        // Depth grows by one per round trip from Lua into C# and back, so the range bounds nested
        // callbacks, not plain Lua calls.
        Assert.InRange((long)result[2]!, 10, 250);
        var again = Assert.Throws<LuaException>(() => lua.DoString("Fixture.Zoo.Calc.Fail()", "after"));
        Assert.Contains("after:1: bad state", again.Message);
        Assert.Equal("done", lua.DoString("return Fixture.Zoo.Calc.Each(3, function() end)")[0]);
    }
}
