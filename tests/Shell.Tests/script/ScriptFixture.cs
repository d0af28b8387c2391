using System.Text;
using Engine;
using LuaRuntime;

namespace Shell.Tests.script;

/// <summary>Lua states and script bundles as the game has them: the exported API registered, the state handed to
/// the script caller, and a script bundle built with the engine's bundle writer.</summary>
public static class ScriptFixture
{
    public const string GameFolder = "Assets/LuaOutFile/Lua/Game/";
    public const string RuntimeFolder = "Assets/LuaOutFile/Lua/ToLua/";

    /// <summary>A state with the exported API, installed as the script caller's state.</summary>
    public static LuaState ScriptState(ILuaFileLoader? loader = null)
    {
        var state = new LuaState(loader);
        ExportedApi.Register(state);
        LuaFunManager.Instance.luaState = state;
        return state;
    }

    /// <summary>Defines global script functions that append "name(arg,arg…)" (arguments by Lua's tostring) to
    /// <paramref name="calls"/>.</summary>
    public static void Record(LuaState state, List<string> calls, params string[] names)
    {
        state["record"] = (Action<string>)calls.Add;
        foreach (var name in names)
        {
            state.DoString($$"""
                function {{name}}(...)
                  local parts = {}
                  for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
                  record("{{name}}(" .. table.concat(parts, ",") .. ")")
                end
                """, "record");
        }
    }

    /// <summary>The bytes of a script bundle holding game scripts and script-runtime scripts by bare name.</summary>
    public static byte[] ScriptBundle(IEnumerable<KeyValuePair<string, string>> gameScripts,
        IEnumerable<KeyValuePair<string, string>>? runtimeScripts = null)
    {
        var writer = new BundleWriter("luaoutfile.ab");
        foreach (var (name, source) in gameScripts) writer.AddFile(GameFolder + name + ".lua.bytes", Encoding.UTF8.GetBytes(source));
        foreach (var (name, source) in runtimeScripts ?? []) writer.AddFile(RuntimeFolder + name + ".lua.bytes", Encoding.UTF8.GetBytes(source));
        return writer.ToArray();
    }

    public static AssetBundle OpenScriptBundle(IEnumerable<KeyValuePair<string, string>> gameScripts,
        IEnumerable<KeyValuePair<string, string>>? runtimeScripts = null) =>
        AssetBundle.LoadFromMemory(ScriptBundle(gameScripts, runtimeScripts)) ?? throw new InvalidOperationException("the script bundle did not open");
}
