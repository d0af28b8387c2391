/*
 * Covers the bridge by which C# calls global Lua functions by name, including what it answers when
 * the state, the function or the result is missing. Most tests go through LuaFunManager.Instance
 * with the fixture's state and define the Lua side in the test body, so a function's absence
 * before its DoString is part of the check.
 */
using Engine;
using LuaRuntime;

namespace Shell.Tests.script;

public sealed class LuaFunManagerTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly LuaState _lua = ScriptFixture.ScriptState();
    private readonly List<string> _calls = new();

    public void Dispose()
    {
        _host.Dispose();
        _lua.Dispose();
    }

    [Fact]
    public void Without_a_state_calls_are_skipped_and_the_fallbacks_answer()
    {
        // A manager made directly starts without a state, unlike the shared Instance used in the
        // other tests.
        var scripts = new LuaFunManager();
        scripts.CallLuaFunction("StartGame");
        Assert.Equal("ui_confirm", scripts.GetLuaLanguageText("ui_confirm"));
        Assert.Empty(scripts.GetRichLabelRule());

        // The state is disposed while the manager still holds it; the next call must neither throw
        // nor keep the reference.
        scripts.luaState = _lua;
        _lua.Dispose();
        scripts.CallLuaFunction("StartGame");
        Assert.Null(scripts.luaState);
    }

    [Fact]
    public void Arguments_reach_the_script_by_their_run_time_types_and_none_means_none()
    {
        // select('#', ...) counts nil arguments, which the length of a table would not do
        // reliably, and math.type separates integers from floats.
        _lua.DoString("""
            function Probe(...)
              local kinds = {}
              for i = 1, select('#', ...) do
                local v = select(i, ...)
                kinds[i] = type(v) == "number" and math.type(v) or type(v)
              end
              record("Probe(" .. table.concat(kinds, ",") .. ")")
            end
            """, "probe");
        _lua["record"] = (Action<string>)_calls.Add;
        var scripts = LuaFunManager.Instance;
        scripts.CallLuaFunction("Probe");
        scripts.CallLuaFunction("Probe", true, 7, 1.5f, "text", null, new GameObject("x"));
        // The null argument still takes its place as nil, and 1.5f arrives as a float; the first
        // call shows that no arguments means zero, not one nil.
        Assert.Equal(new[] { "Probe()", "Probe(boolean,integer,float,string,nil,userdata)" }, _calls);
    }

    [Fact]
    public void A_missing_function_is_a_warning_and_a_script_error_reaches_the_caller_with_file_and_line()
    {
        Logger.logLevel = Logger.LogerLevel.INFO;
        LuaFunManager.Instance.CallLuaFunction("CS_Keyboard_Esc");
        Assert.Contains(_host.Lines(LogType.Warning), l => l.EndsWith("]:Lua function CS_Keyboard_Esc does not exist"));

        // The chunk name becomes the file in the message, and indexing the nil panel happens on
        // the chunk's third line, hence Game/Main:3.
        _lua.DoString("function StartGame()\n  local panel = nil\n  panel.Show()\nend", "Game/Main");
        var e = Assert.Throws<LuaException>(() => LuaFunManager.Instance.CallLuaFunction("StartGame"));
        Assert.StartsWith("Game/Main:3: ", e.Message);
        Assert.Contains("in function 'StartGame'", e.LuaTraceback);
    }

    [Fact]
    public void Language_texts_come_from_the_scripts_and_fall_back_to_the_key()
    {
        var scripts = LuaFunManager.Instance;
        Assert.Equal("ui_tip", scripts.GetLuaLanguageText("ui_tip"));
        _lua.DoString("""
            local texts = { ui_tip = "提示" }
            function CS_GetLanguageText(id) return texts[id] end
            """, "lang");
        Assert.Equal("提示", scripts.GetLuaLanguageText("ui_tip"));
        // Here the function exists but returns nil, which leads to the same fallback as a missing
        // function.
        Assert.Equal("ui_unknown", scripts.GetLuaLanguageText("ui_unknown"));
    }

    [Fact]
    public void Rich_label_rules_are_asked_for_until_the_scripts_give_some_then_kept()
    {
        var scripts = LuaFunManager.Instance;
        _lua.DoString("""
            asked, rules = 0, {}
            function CS_Get_RichLabelRule() asked = asked + 1 return rules end
            """, "rules");
        Assert.Empty(scripts.GetRichLabelRule());
        _lua.DoString("rules = { '<b>', '<color=#ff0000>', 3 }", "rules");
        var first = scripts.GetRichLabelRule();
        Assert.Equal(new[] { "<b>", "<color=#ff0000>", "3" }, first);
        Assert.Same(first, scripts.GetRichLabelRule());
        // Three requests reach the script twice: the empty answer is not kept, the second one is,
        // and the third returns the same object without asking.
        Assert.Equal(2L, _lua["asked"]);
    }
}
