/*
 * Runs the Lua start-up path against a real package on disk. Scripts written to a temporary
 * content folder are bundled by PackageBuilder and written out by OutputWriter, and the resulting
 * manifest records are handed to AssetBundleManager. ToLuaEngine.InitLoaderLuaoutfile then runs as
 * a coroutine that RunToEnd steps to its end. The failure tests leave out the record, spoil the
 * bytes or refuse the bundle, then read the logged error. The engine singleton, its bundle and its
 * check hook are static, so Dispose must clear them after each test.
 */
using System.Collections;
using System.Text;
using Bundler;
using CS;
using Engine;
using Quince.Loader;
using Qx.Updated;

namespace Shell.Tests.script;

/// <summary>The script engine started as the start-up pipeline starts it: from the scrambled script bundle the build
/// tool put into the package, found through the manifest.</summary>
public sealed class ScriptBundleStartupTests : IDisposable
{
    /// <summary>
    /// Tools.lua exists in both the Game and the ToLua folder in the first test, so the logged name
    /// tells which of the two the require reached.
    /// </summary>
    private const string MainScript = """
        local tools = require "Game/Tools.lua"
        function Main() Engine.Debug.Log("Main " .. tools.name) end
        function StartGame() Engine.Debug.Log("StartGame") end
        """;

    private readonly TestHost _host = new();
    private readonly TempFolder _content = new();
    /// <summary>
    /// Field initializers run from top to bottom, so the host exists before this object is created;
    /// keep _host above it.
    /// </summary>
    private readonly RoutineRunner _runner = new GameObject("GameInitialize").AddComponent<RoutineRunner>();

    public sealed class RoutineRunner : GameBehaviour;

    public ScriptBundleStartupTests()
    {
        Logger.logLevel = Logger.LogerLevel.INFO;
        StartupTemplates.Register();
    }

    public void Dispose()
    {
        // The engine object is destroyed while the host is still there, and the static hooks are
        // cleared so that a refusing check or an open bundle can't reach the next test.
        if (ToLuaEngine.Singleton) EngineObject.DestroyImmediate(ToLuaEngine.Singleton!.gameObject);
        ToLuaEngine.luaoutfileAb = null;
        ToLuaEngine.ScriptBundleCheck = null;
        MsgBoxLogic.HidePanel();
        ShellState.Reset();
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>Writes a script as many editors do, with a UTF-8 byte order mark.</summary>
    private void AddScript(string rel, string source)
    {
        string path = Path.Combine(_content.Path, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source, Encoding.UTF8);
    }

    /// <summary>Builds the package from the scripts and fills the manifest from the package's record.</summary>
    private List<ManifestData> BuildPackage()
    {
        // The order matters: bundles are built from the content folder, written into the package
        // folder along with manifestmap.json, and only then can the records be read back. The
        // loader finds nothing until AssetBundleManager has been given those records.
        var bundles = PackageBuilder.BuildBundles(_content.Path, "1.0.0");
        OutputWriter.WritePackage(_content.Path, _host.Package.Path, "1.0.0", bundles);
        var records = DataSynHelper.ToObject<List<ManifestData>>(File.ReadAllText(Path.Combine(PathRule.PacketAbPath, "manifestmap.json")))!;
        AssetBundleManager.Instance.RecoverManifestDataFromLocal(records);
        return records;
    }

    /// <summary>
    /// Wraps the routine so that a flag is set once it has finished, then steps the host until the
    /// flag is up. Frames have to be stepped here because nothing else advances the coroutine.
    /// </summary>
    private void RunToEnd(IEnumerator routine)
    {
        bool done = false;
        _runner.StartCoroutine(Then(routine, () => done = true));
        _host.StepUntil(() => done);
    }

    private static IEnumerator Then(IEnumerator routine, Action after)
    {
        // Yielding the inner routine makes the runner finish it first, so the action can't run
        // early.
        yield return routine;
        after();
    }

    private List<string> Log() => _host.Lines(LogType.Log).ToList();

    [Fact]
    public void Main_then_StartGame_run_from_the_scrambled_bundle_of_the_package()
    {
        AddScript("LuaOutFile/Lua/Game/Main.lua", MainScript);
        AddScript("LuaOutFile/Lua/Game/Tools.lua", "return { name = 'game tools' }");
        AddScript("LuaOutFile/Lua/ToLua/Tools.lua", "return { name = 'runtime tools' }");
        var record = Assert.Single(BuildPackage(), r => r.abName == "luaoutfile.ab");
        Assert.True(record.isEncrypt);
        // The raw file must not open as a bundle. Without this, the run below could succeed even
        // if unscrambling were skipped.
        Assert.Null(AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(PathRule.PacketAbPath, "luaoutfile.ab"))));

        RunToEnd(ToLuaEngine.InitLoaderLuaoutfile());
        LuaFunManager.Instance.CallLuaFunction("StartGame");

        // Lines that begin with '[' are dropped, which leaves what the scripts logged. "Main game
        // tools" shows that the Game copy of Tools won over the ToLua copy.
        Assert.Equal(new[] { "Main game tools", "StartGame" }, Log().Where(l => !l.StartsWith('[')));
        Assert.Null(MsgBoxLogic.Panel);
        Assert.True(ToLuaEngine.luaoutfileAb!.Contains("Assets/LuaOutFile/Lua/Game/Main.lua.bytes"));
    }

    [Fact]
    public void Bundle_urls_follow_the_manifest_record()
    {
        AssetBundleManager.Instance.RecoverManifestDataFromLocal([
            new ManifestData { abName = "luaoutfile.ab", dt = DependenciesType.StreamingAssets },
            new ManifestData { abName = "prefabs/ui/main.ab", dt = DependenciesType.HotUpdate },
        ]);
        Assert.Equal(PathRule.PacketAbPath + "luaoutfile.ab", ToLuaEngine.FindPath("luaoutfile.ab"));
        Assert.Equal("file://" + PathRule.CacheAbPath + "prefabs/ui/main.ab", ToLuaEngine.FindPath("prefabs/ui/main.ab"));
        Assert.Equal("prefabs/none.ab", ToLuaEngine.FindPath("prefabs/none.ab"));
    }

    [Fact]
    public void Without_a_record_the_bare_name_fails_and_the_major_failure_is_raised_before_the_engine_starts()
    {
        // No record was recovered, so the path in the message is the bare name. The engine object
        // is still created after the failure, and its search for Main ends with an exception
        // naming the ToLua folder.
        RunToEnd(ToLuaEngine.InitLoaderLuaoutfile());
        Assert.Contains(_host.Lines(LogType.Error), l => l.Contains("]:重大异常错误：加载lua.ab错误：path:luaoutfile.ab"));
        Assert.NotNull(MsgBoxLogic.Panel);
        Assert.Equal(1, PlayerPrefs.GetInt("MajorException"));
        Assert.True(ToLuaEngine.Singleton);
        Assert.Contains(_host.Lines(LogType.Exception), l => l.Contains("lua file not find:-----------------Assets/LuaOutFile/Lua/ToLua/Main.lua.bytes"));
    }

    [Fact]
    public void Bytes_of_the_package_that_are_no_bundle_once_unscrambled_are_a_major_failure()
    {
        Directory.CreateDirectory(PathRule.PacketAbPath);
        // The file exists and has a record, so reading it succeeds and the failure comes from the
        // later unscrambling step, which has its own message.
        File.WriteAllBytes(PathRule.PacketAbPath + "luaoutfile.ab", Encoding.ASCII.GetBytes("not a bundle at all"));
        AssetBundleManager.Instance.RecoverManifestDataFromLocal([new ManifestData { abName = "luaoutfile.ab", dt = DependenciesType.StreamingAssets, isEncrypt = true }]);
        RunToEnd(ToLuaEngine.InitLoaderLuaoutfile());
        Assert.Contains(_host.Lines(LogType.Error), l => l.EndsWith("]:重大异常错误：lua.ab解密失败：" + PathRule.PacketAbPath + "luaoutfile.ab"));
        Assert.Null(ToLuaEngine.luaoutfileAb);
    }

    [Fact]
    public void A_bundle_refused_by_its_check_is_never_opened()
    {
        AddScript("LuaOutFile/Lua/Game/Main.lua", "function Main() Engine.Debug.Log('ran') end");
        var record = BuildPackage().Single(r => r.abName == "luaoutfile.ab");
        ManifestData? checkedRecord = null;
        // The hook gets the manifest record and the file's bytes; null accepts the bundle and a
        // text refuses it. This one refuses only when the byte count equals the recorded size, so
        // the error expected below also proves that the whole file was passed.
        ToLuaEngine.ScriptBundleCheck = (r, bytes) =>
        {
            checkedRecord = r;
            return bytes.Length == record.size ? "内容校验失败" : null;
        };
        RunToEnd(ToLuaEngine.InitLoaderLuaoutfile());
        // The very object returned by BuildPackage must arrive, so the manager has to keep the
        // records it is given and not copies.
        Assert.Same(record, checkedRecord);
        Assert.Contains(_host.Lines(LogType.Error), l => l.EndsWith("]:重大异常错误：加载lua.ab错误：path:" + PathRule.PacketAbPath + "luaoutfile.ab内容校验失败"));
        Assert.Null(ToLuaEngine.luaoutfileAb);
        Assert.DoesNotContain("ran", Log());
    }
}
