using System.Collections;
using CS;
using Engine;
using Engine.Networking;
using LuaRuntime;
using LuaRuntime.Modules;
using Quince.Loader;
using Qx.Updated;

/// <summary>
/// The script engine: one component on the object "ToLuaEngine" that survives scene loads, owning the Lua state.
/// The start-up pipeline first reads the scrambled script bundle (<see cref="InitLoaderLuaoutfile"/>), which then
/// makes the component. Made, it installs the script loader over the script bundle, creates the state, opens the
/// native modules, binds the exported API (handing the state to <see cref="LuaFunManager"/> first), runs the script
/// module "Main" and calls the global function "Main". After every scene load it calls "OnLevelWasLoaded" with the
/// scene's index; at quit or when destroyed it calls "OnApplicationQuit" and closes the state.
/// </summary>
public sealed class ToLuaEngine : GameBehaviour
{
    /// <summary>The native modules the scripts can require, in the order they are registered.</summary>
    public static readonly string[] PreloadedModules = ["pb2", "struct", "lpeg", "cjson", "cjson.safe", "protobuf.c"];

    /// <summary>The one engine component, made by <see cref="Initialize"/>.</summary>
    public static ToLuaEngine? Singleton { get; private set; }

    /// <summary>The opened script bundle; it stays open for the life of the process.</summary>
    public static AssetBundle? luaoutfileAb;

    /// <summary>
    /// The check the downloaded script bundle must pass before it is opened: given its manifest record (null without
    /// one) and its bytes as downloaded, the reason it must not run, or null when it may. The hot-update step installs
    /// the check against the record's content hash; while none is installed the bundle is opened as downloaded.
    /// </summary>
    public static Func<ManifestData?, byte[], string?>? ScriptBundleCheck { get; set; }

    private LuaFunction? _levelLoaded;

    /// <summary>The Lua state; null once the engine has shut down.</summary>
    public LuaState? luaState { get; private set; }

    /// <summary>
    /// Reads the script bundle, unscrambles it in memory, opens it and starts the engine; a routine that waits
    /// across frames. A copy in the cache that cannot be read, fails its check or does not open is damaged, not a
    /// major failure: it is fetched again (a network failure shows the retry box) and opened once more. A bundle that
    /// still fails, or one of the package, goes to the major-failure path; the engine is started in every case
    /// (without a bundle its scripts are missing).
    /// </summary>
    public static IEnumerator InitLoaderLuaoutfile()
    {
        string abName = EncryptHelper.Encrypt(PathRule.LuaOutFile + ".ab");
        string? failure = null;
        yield return OpenScriptBundle(abName, f => failure = f);
        var record = AssetBundleManager.Instance.GetAssetBundleDataAtPath(abName);
        if (failure is not null && record is { dt: DependenciesType.HotUpdate })
        {
            Logger.LogError(failure);
            yield return FetchAgain(record);
            yield return OpenScriptBundle(abName, f => failure = f);
        }
        if (failure is not null) LuaUtil.MajorException(failure);
        Initialize();
        yield return null;
    }

    /// <summary>Reads, checks, unscrambles and opens the script bundle into <see cref="luaoutfileAb"/>; reports why it
    /// could not, or null.</summary>
    private static IEnumerator OpenScriptBundle(string abName, Action<string?> report)
    {
        string url = FindPath(abName);
        using var request = WebRequest.Get(url);
        request.timeout = WorldRuleC.Http_Timeout_Time;
        yield return request.SendWebRequest();
        if (request.isNetworkError || request.isHttpError)
        {
            report(string.Format("加载lua.ab错误：path:{0}", url) + request.error);
            yield break;
        }
        byte[] bytes = request.downloadHandler?.data ?? [];
        string? refused = ScriptBundleCheck?.Invoke(AssetBundleManager.Instance.GetAssetBundleDataAtPath(abName), bytes);
        if (refused is not null)
        {
            report(string.Format("加载lua.ab错误：path:{0}", url) + refused);
            yield break;
        }
        EncryptionStream.Decrypt(ref bytes);
        luaoutfileAb = AssetBundle.LoadFromMemory(bytes);
        report(luaoutfileAb == null ? "lua.ab解密失败：" + url : null);
    }

    /// <summary>Downloads the cached script bundle again, as often as the player retries after a network failure.</summary>
    private static IEnumerator FetchAgain(ManifestData record)
    {
        while (true)
        {
            bool? arrived = null;
            CachedBundleRepair.Fetch(record, ok => arrived = ok);
            while (arrived is null) yield return null;
            if (arrived == true) yield break;
            bool retry = false;
            MsgBoxLogic.ShowPanel("ui_tip", "network_connect_error", "ui_confirm", () => retry = true);
            while (!retry) yield return null;
        }
    }

    /// <summary>The URL of a bundle: with a manifest record, the record's prefix and the package or cache bundle
    /// folder joined with the name; without one, the name itself.</summary>
    public static string FindPath(string abName)
    {
        var record = AssetBundleManager.Instance.GetAssetBundleDataAtPath(abName);
        if (record is null) return abName;
        string folder = record.dt == DependenciesType.StreamingAssets ? PathRule.PacketAbPath : PathRule.CacheAbPath;
        return PathRule.GetWWWPrefix(record.dt) + Path.Combine(folder, abName);
    }

    /// <summary>Creates the engine component, which starts the Lua state at once; a second call does nothing.</summary>
    public static void Initialize()
    {
        if (Singleton) return;
        var go = new GameObject(nameof(ToLuaEngine));
        DontDestroyOnLoad(go);
        Singleton = go.AddComponent<ToLuaEngine>();
    }

    public LuaState? GetLuaState() => luaState;

    protected override void Awake()
    {
        var state = new LuaState(InitLoader());
        luaState = state;
        OpenLibs(state);
        Bind(state);
        state.Require("Main");
        _levelLoaded = state.GetFunction("OnLevelWasLoaded");
        SceneManager.sceneLoaded += OnSceneLoaded;
        LuaFunManager.Instance.CallLuaFunction("Main");
    }

    /// <summary>The script loader over the script bundle.</summary>
    private static LuaLoader InitLoader() => new(luaoutfileAb);

    /// <summary>Registers the native modules for <c>require</c>, in <see cref="PreloadedModules"/> order.</summary>
    private static void OpenLibs(LuaState state) => NativeModules.Preload(state, PreloadedModules);

    /// <summary>Hands the state to the script caller, then exports the shell's API into it.</summary>
    private static void Bind(LuaState state)
    {
        LuaFunManager.Instance.luaState = state;
        ExportedApi.Register(state);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => _levelLoaded?.Call(scene.buildIndex);

    /// <summary>At quit the scripts hear of it first; then the network resources' records are written.</summary>
    protected override void OnApplicationQuit()
    {
        try { Shutdown(); }
        finally { Quince.TinyNet.NetworkResAssetBundleMgr.Instance.FullToLocal(); }
    }

    protected override void OnDestroy()
    {
        Shutdown();
        if (Singleton == this) Singleton = null;
    }

    /// <summary>Tells the scripts the engine is going away, then releases the held functions and closes the state.</summary>
    private void Shutdown()
    {
        var state = luaState;
        if (state is null) return;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        try
        {
            state.CallGlobal("OnApplicationQuit");
        }
        finally
        {
            _levelLoaded?.Dispose();
            _levelLoaded = null;
            if (LuaFunManager.Instance.luaState == state) LuaFunManager.Instance.luaState = null;
            luaState = null;
            state.Dispose();
        }
    }
}
