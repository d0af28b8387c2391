/*
 * Checks that C# calls, C# exceptions, callbacks and native module errors behave inside Lua
 * coroutines as they do on the main thread. Each test then forces garbage collection and makes one
 * more call to show that the state still works.
 */
using Fixture.Zoo;
using LuaRuntime;

namespace Lua.Tests;

public class CoroutineTests
{
    [Fact]
    public void CSharp_calls_errors_and_callbacks_work_inside_coroutines()
    {
        using var lua = new LuaState();
        lua.Types.Register(typeof(Calc));
        lua.Types.Register(typeof(Animal));
        var r = lua.DoString("""
            local Calc = Fixture.Zoo.Calc
            local co = coroutine.create(function(n)
              local a = Fixture.Zoo.Animal.New('co')
              local ok, e = pcall(Calc.Fail)
              local seen = 0
              Calc.Each(n, function(i) seen = seen + i end)
              coroutine.yield(Calc.Add(1, 2), e, a.Name)
              Calc.Fail()
            end)
            local ok1, sum, e, name = coroutine.resume(co, 3)
            local ok2, e2 = coroutine.resume(co)
            return ok1, sum, e, name, ok2, e2
            """, "Game/Co");
        Assert.Equal(new object?[] { true, "int:3", "bad state", "co", false, "Game/Co:8: bad state" }, r);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lua.Collect();
        Assert.Equal("int:5", lua.DoString("return Fixture.Zoo.Calc.Add(2, 3)")[0]);
    }

    [Fact]
    public void Native_module_errors_inside_coroutines_are_caught_by_resume()
    {
        using var lua = new LuaState();
        LuaRuntime.Modules.NativeModules.Preload(lua, "cjson");
        // Each round abandons a finished coroutine in which a native error was caught, so 500 of
        // them would expose damage that builds up.
        var r = lua.DoString("""
            local cjson = require('cjson')
            local results = {}
            for i = 1, 500 do
              local co = coroutine.wrap(function() return pcall(cjson.decode, '{') end)
              local ok, e = co()
              results[#results + 1] = ok
            end
            return results[1], results[500]
            """);
        Assert.Equal(new object?[] { false, false }, r);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal("[1]", lua.DoString("return require('cjson').encode({1})")[0]);
    }
}
