using Engine;
using LuaRuntime;

namespace Shell.Tests.script;

/// <summary>
/// Runs each script of script/lua/ (except the suite's "Main") as the game runs its scripts: packed into a script
/// bundle, started by the script engine with the exported API, the timers ticking in the frame loop. A script module
/// may return a function; it runs as a coroutine, and each <c>coroutine.yield(n)</c> steps n frames. Any Lua error
/// fails the test with the script's file and line.
/// </summary>
public sealed class LuaScriptSuiteTests : IDisposable
{
    private static readonly string SuiteFolder = Path.Combine(AppContext.BaseDirectory, "script", "lua");

    private readonly TestHost _host = new();

    public LuaScriptSuiteTests() => Qx.Updated.VersionsData.Instance = null!;

    public static TheoryData<string> Scripts() =>
        new(Directory.GetFiles(SuiteFolder, "*.lua").Select(Path.GetFileNameWithoutExtension).Where(n => n != "Main").Order()!);

    public void Dispose()
    {
        if (ToLuaEngine.Singleton) EngineObject.DestroyImmediate(ToLuaEngine.Singleton!.gameObject);
        ToLuaEngine.luaoutfileAb?.Unload(true);
        ToLuaEngine.luaoutfileAb = null;
        TimerUnit.Reset();
        _host.Dispose();
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Script(string name)
    {
        var scripts = Directory.GetFiles(SuiteFolder, "*.lua")
            .ToDictionary(f => Path.GetFileNameWithoutExtension(f), File.ReadAllText);
        LooperManager.Instance.AddLoopUpdate(TimerUnit.Looper);
        ToLuaEngine.luaoutfileAb = ScriptFixture.OpenScriptBundle(scripts);
        ToLuaEngine.Initialize();
        var lua = ToLuaEngine.Singleton!.GetLuaState()!;

        if (lua.Require("Game/" + name + ".lua") is not LuaFunction body) return;
        using var wrap = lua.Load("return coroutine.wrap(...)", "suite");
        using var step = (LuaFunction)wrap.Invoke(body)[0]!;
        body.Dispose();
        for (var r = step.Invoke(); r.Length > 0 && r[0] is long frames; r = step.Invoke()) _host.Step((int)frames);
    }
}
