using System.Collections;
using Engine;
using Quince.TinyNet;

namespace Qx.Updated;

/// <summary>
/// The start-up pipeline on the scene object "GameInitialize": reads the timing rules, runs the version check, the
/// version record comparison, the network-resource version comparison and the update download one after another,
/// fills the manifest, starts the script engine and then calls back the entry component once.
/// </summary>
public sealed class GIController : GameBehaviour
{
    public delegate void CheckFileFinish();

    public static GIController? instance;

    /// <summary>Called once when start-up is complete, then cleared.</summary>
    public CheckFileFinish? OnCheckFileFinish;

    public readonly List<IGameInitialize> loadQueue = new();

    /// <summary>The package is at least as new as the cached content (set by the version check; never reset in a process).</summary>
    public static bool newPack;

    /// <summary>The server has a higher tail for the installed large version.</summary>
    public static bool isNeedUpdate;

    public static VersionsInfo? packetVersions;
    public static VersionsInfo? cacheVersions;
    public static VersionsInfo? serverVersions;

    /// <summary>The bundles to download, filled by the version record comparison.</summary>
    public static Queue<HttpQueueInfo> updateVersionRecord = new();

    static GIController() => ShellState.Register(static () =>
    {
        instance = null;
        newPack = false;
        isNeedUpdate = false;
        packetVersions = null;
        cacheVersions = null;
        serverVersions = null;
        updateVersionRecord = new Queue<HttpQueueInfo>();
    });

    /// <summary>Creates the controller on a new object "GameInitialize"; it begins before the next frame.</summary>
    public static void StartLoad(CheckFileFinish onCheckFileFinish)
    {
        instance = new GameObject("GameInitialize").AddComponent<GIController>();
        instance.OnCheckFileFinish = onCheckFileFinish;
    }

    protected override void Start()
    {
        DontDestroyOnLoad(gameObject);
        WorldRuleC.InitializeRule();
        Directory.CreateDirectory(PathRule.AppCachePath);
        ClearTemporaryFolder();
        loadQueue.Add(gameObject.AddComponent<VersionComparison>());
        loadQueue.Add(gameObject.AddComponent<VersionRecordComparison>());
        loadQueue.Add(gameObject.AddComponent<NRVersionComparison>());
        loadQueue.Add(gameObject.AddComponent<DownloadVersionUpdate>());
        var host = Main.Instance;
        if (host == null)
        {
            Logger.LogError("启动流程需要入口组件 Main");
            return;
        }
        host.StartCoroutine(RunQueue());
    }

    /// <summary>
    /// Empties the temporary folder before the checks download into it, so the update download installs only what
    /// this start fetched and merged: a record merged by a run that ended before its download finished would
    /// otherwise be installed by a later start that has no update to check.
    /// </summary>
    private static void ClearTemporaryFolder()
    {
        try { FileHelper.DeleteDirectory(PathRule.AppTempCachePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("清理临时文件夹失败：" + PathRule.AppTempCachePath + ", " + e.Message);
        }
    }

    private IEnumerator RunQueue()
    {
        foreach (var task in loadQueue)
        {
            task.StartTask();
            yield return null;
            while (!task.IsFinish()) yield return null;
        }
        yield return Finish();
    }

    private IEnumerator Finish()
    {
        IGameInitialize.UpdateProgress(1f, "load_finish");
        yield return null;
        AssetBundleManager.Instance.RecoverManifestDataFromLocal(
            VersionRecordComparison.serverVersionRecord ?? VersionRecordComparison.localVersionRecord ?? new List<ManifestData>());
        yield return StartScriptEngine();
        var callback = OnCheckFileFinish;
        OnCheckFileFinish = null;
        callback?.Invoke();
        yield return null;
    }

    private static IEnumerator StartScriptEngine()
    {
        float start = Time.realtimeSinceStartup;
        Logger.LogRelease("初始化脚本引擎");
        IGameInitialize.UpdateProgress(1f, "load_finish");
        yield return null;
        ToLuaEngine.ScriptBundleCheck = ScriptBundleCheck.Refusal;
        yield return ToLuaEngine.InitLoaderLuaoutfile();
        yield return null;
        Logger.LogRelease("脚本引擎初始化完成，耗时：" + (Time.realtimeSinceStartup - start));
    }
}
