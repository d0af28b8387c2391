/*
 * Exercises ToLuaEngine on a script bundle built in memory, from start-up to quit. Start puts the
 * bundle in the static luaoutfileAb and calls Initialize, which creates the singleton, runs the
 * module Main and then its function Main. The tests read the order of events from the host's log,
 * because the scripts log each step. Singleton and bundle are static, so an engine must be
 * destroyed before another can be started.
 */
using Engine;
using LuaRuntime;

namespace Shell.Tests.script;

public sealed class ToLuaEngineTests : IDisposable
{
    private const string MainScript = """
        Engine.Debug.Log("load Main")
        local tools = require "Game/Tools.lua"
        function Main() Engine.Debug.Log("Main " .. tools.name) end
        function OnLevelWasLoaded(index) Engine.Debug.Log("OnLevelWasLoaded " .. index) end
        function OnApplicationQuit() Engine.Debug.Log("OnApplicationQuit") end
        function StartGame()
          Engine.Debug.Log("StartGame")
          require "Game/Missing"
        end
        """;

    private readonly TestHost _host = new();

    public void Dispose()
    {
        // The engine goes first, while the bundle its scripts come from is still loaded; then the
        // bundle is unloaded and the host closed.
        if (ToLuaEngine.Singleton) EngineObject.DestroyImmediate(ToLuaEngine.Singleton!.gameObject);
        ToLuaEngine.luaoutfileAb?.Unload(true);
        ToLuaEngine.luaoutfileAb = null;
        _host.Dispose();
    }

    /// <summary>
    /// Sets the bundle before Initialize, because the engine loads Main from it during that call.
    /// Both folders get a Tools script, so a wrong search order would show up as "runtime tools".
    /// </summary>
    private ToLuaEngine Start(string main, string tools = "return { name = 'game tools' }")
    {
        ToLuaEngine.luaoutfileAb = ScriptFixture.OpenScriptBundle(
            new Dictionary<string, string> { ["Main"] = main, ["Tools"] = tools },
            new Dictionary<string, string> { ["Tools"] = "return { name = 'runtime tools' }" });
        ToLuaEngine.Initialize();
        return ToLuaEngine.Singleton!;
    }

    private List<string> Log() => _host.Lines(LogType.Log).ToList();

    [Fact]
    public void Start_up_binds_then_runs_the_module_Main_then_the_function_Main_once()
    {
        var engine = Start(MainScript);
        Assert.Equal(new[] { "load Main", "Main game tools" }, Log());
        Assert.Equal("ToLuaEngine", engine.name);
        Assert.Equal("DontDestroyOnLoad", engine.gameObject.scene.name);
        Assert.Same(engine.GetLuaState(), LuaFunManager.Instance.luaState);

        // A second call must keep the same engine and run no script again, so the log stays at two
        // lines.
        ToLuaEngine.Initialize();
        Assert.Same(engine, ToLuaEngine.Singleton);
        Assert.Equal(2, Log().Count);
    }

    [Fact]
    public void The_native_modules_are_preloaded_in_order()
    {
        var lua = Start(MainScript).GetLuaState()!;
        Assert.Equal(new[] { "pb2", "struct", "lpeg", "cjson", "cjson.safe", "protobuf.c" }, ToLuaEngine.PreloadedModules);
        foreach (var name in ToLuaEngine.PreloadedModules) Assert.IsType<LuaTable>(lua.Require(name));
    }

    [Fact]
    public void Scene_loads_reach_OnLevelWasLoaded_with_the_scene_index()
    {
        Start(MainScript);
        SceneManager.RegisterScene("Factory", _ => { });
        SceneManager.LoadScene("Factory");
        _host.Step(2);
        Assert.Contains(Log(), l => l.StartsWith("OnLevelWasLoaded ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_script_and_a_script_error_reach_the_shell_caller_with_file_and_line()
    {
        Start(MainScript);
        // An error in a function called from C# is thrown to the caller, unlike the start-up error
        // further down, which is only logged.
        var e = Assert.Throws<LuaException>(() => LuaFunManager.Instance.CallLuaFunction("StartGame"));
        Assert.StartsWith("Main:8: module 'Game/Missing' not found:", e.Message);
        Assert.Contains("lua file not find:-----------------Assets/LuaOutFile/Lua/ToLua/Missing.lua.bytes", e.Message);

        // Initialize keeps an existing singleton, so the old engine has to be destroyed before the
        // new Main can run.
        EngineObject.DestroyImmediate(ToLuaEngine.Singleton!.gameObject);
        ToLuaEngine.luaoutfileAb!.Unload(true);
        Start("local x = {}\nx.y.z = 2");
        Assert.Contains(_host.Lines(LogType.Exception), l => l.Contains("Main:2: attempt to index a nil value (field 'y')"));
    }

    [Fact]
    public void Quit_tells_the_scripts_and_closes_the_state_so_later_calls_are_skipped()
    {
        var engine = Start(MainScript);
        var lua = engine.GetLuaState()!;
        _host.Host.Quit();
        Assert.Equal("OnApplicationQuit", Log().Last());
        Assert.True(lua.IsDisposed);
        Assert.Null(engine.luaState);
        Assert.Null(LuaFunManager.Instance.luaState);
        // StartGame would log and then throw if it ran. With luaState null the call does nothing,
        // which the log check below confirms.
        LuaFunManager.Instance.CallLuaFunction("StartGame");

        // Destroying the engine after the quit must not tell the scripts a second time.
        EngineObject.DestroyImmediate(engine.gameObject);
        Assert.Single(Log(), "OnApplicationQuit");
        Assert.False(ToLuaEngine.Singleton);
    }
}
