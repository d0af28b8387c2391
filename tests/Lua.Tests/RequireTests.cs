/*
 * Checks how LuaState resolves require: through preloaded modules and the script loader it is
 * given. The tests feed in-memory scripts to a ScriptLoader, then look at returned values, at the
 * names the loader was asked for, and at the text and position of errors.
 */
using LuaRuntime;
using LuaRuntime.Native;

namespace Lua.Tests;

public class RequireTests
{
    [Fact]
    public void Require_reads_modules_through_the_loader_with_the_name_as_given()
    {
        var loader = new ScriptLoader(new()
        {
            ["Game/Util.lua"] = "local M = {} function M.twice(x) return x * 2 end return M",
            ["Main"] = "local util = require('Game/Util.lua') return util.twice(21)",
        });
        using var lua = new LuaState(loader);
        // require also returns the loader data as a second value, here the module name.
        Assert.Equal(new object?[] { 42L, "Main" }, lua.DoString("return require('Main')"));
        Assert.Equal(42L, lua.Require("Main"));
        // Main was required twice but requested once, because the second call is answered from the
        // loaded modules.
        Assert.Equal(["Main", "Game/Util.lua"], loader.Requested);
    }

    [Fact]
    public void A_missing_script_raises_an_error_carrying_the_loader_message()
    {
        using var lua = new LuaState(new ScriptLoader(new() { ["Main"] = "require('Game/Nope')" }));
        var e = Assert.Throws<LuaException>(() => lua.Require("Main"));
        Assert.Contains("module 'Game/Nope' not found:", e.Message);
        Assert.Contains("lua file not find:-----------------Game/Nope", e.Message);
        Assert.StartsWith("Main:1:", e.Message);
    }

    [Fact]
    public void Modules_see_only_preload_and_the_loader()
    {
        using var lua = new LuaState(new ScriptLoader(new()));
        // Standard Lua has four searchers; the ones that search the file system add "no file"
        // lines to the error.
        Assert.Equal(2L, lua.DoString("return #package.searchers")[0]);
        var e = Assert.Throws<LuaException>(() => lua.DoString("require('string_helpers')"));
        Assert.DoesNotContain("no file", e.Message);
    }

    [Fact]
    public void Syntax_errors_in_modules_name_the_module_and_line()
    {
        // The stray "=" stands on the second line, hence Bad:2.
        using var lua = new LuaState(new ScriptLoader(new() { ["Bad"] = "local x =\n= 2" }));
        var e = Assert.Throws<LuaException>(() => lua.Require("Bad"));
        Assert.Contains("error loading module 'Bad'", e.Message);
        Assert.Contains("Bad:2:", e.Message);
    }

    [Fact]
    public void Errors_inside_modules_point_at_the_module_file()
    {
        using var lua = new LuaState(new ScriptLoader(new() { ["Game/Boom"] = "\n\nlocal t = nil\nreturn t.x" }));
        var e = Assert.Throws<LuaException>(() => lua.Require("Game/Boom"));
        Assert.StartsWith("Game/Boom:4:", e.Message);
    }

    [Fact]
    public void Preloaded_native_modules_are_required_by_name()
    {
        using var lua = new LuaState();
        lua.Preload("answer", L =>
        {
            LuaApi.lua_newtable(L);
            LuaApi.lua_pushinteger(L, 42);
            // The value is on top of the stack, so the table sits at -2.
            LuaRuntime.Modules.ModuleTable.SetField(L, -2, "value");
            // One result, the table, becomes the module's value.
            return 1;
        });
        Assert.Equal(42L, lua.DoString("return require('answer').value")[0]);
    }
}
