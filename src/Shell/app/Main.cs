using System.Collections;
using Engine;
using Qx.LocalCache;
using Qx.Updated;
using Quince.Loader;
using Quince.TinyNet;

/// <summary>
/// The entry component on the first scene's root object. It configures the application, starts the logger and the
/// frame-loop registry, loads the packet settings and starts the start-up pipeline, forwards pause, resume and
/// quit to the scripts and the settings stores, and hosts the routines of objects that are not components.
/// </summary>
public sealed class Main : GameBehaviour
{
    /// <summary>The stored preference that marks a major failure in the previous run.</summary>
    public const string MajorException = "MajorException";

    private const double FlushIntervalMs = 60000;

    /// <summary>The key and IV of the settings cipher (8 decimal digits each), from the build settings.</summary>
    public static string KEY_64 = BuildSettings.Current.SettingsKey;
    public static string IV_64 = BuildSettings.Current.SettingsIv;

    public static Main? Instance { get; private set; }

    /// <summary>The unencrypted cache settings store on "cacheconfig.json".</summary>
    public CSUserSettings? cacheSettings;

    /// <summary>The package's packet settings; null until they have loaded (and when they failed to).</summary>
    public CSPacketSettings? packetSettings;

    private System.Timers.Timer? m_timerHeart;

    /// <summary>Wall-clock seconds since 1970 of the last pause; 0 until the first pause.</summary>
    private long lastDeactiveTime;

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        Instance = this;
        gameObject.AddComponent<HeartBeat>();
        ShellHttp.ConnectionLimit = 50;
        Application.runInBackground = true;
        Application.targetFrameRate = 60;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Logger.Init(PathRule.AppCachePath);
        StartupTemplates.Register();
        LooperManager.Instance.AddLoopUpdate(TimerUnit.Looper);
        LooperManager.Instance.AddLoopUpdate(GameClient.Single);
        StartCoroutine(UnpacedUntilHandedOver());
    }

    /// <summary>Set when "StartGame" has handed the game to the scripts.</summary>
    public bool HandedOver { get; private set; }

    /// <summary>
    /// Every step of the start-up (settings, checks, downloads, the script engine) waits at least one frame, so at 60
    /// frames per second the waiting alone would take most of a second: frames run unpaced from here until the scripts
    /// take over, except while the start-up message box waits for the player. A host that ends first gets pacing back.
    /// </summary>
    private IEnumerator UnpacedUntilHandedOver()
    {
        try
        {
            while (!HandedOver)
            {
                Application.paceFrames = MsgBoxLogic.Panel is not null;
                yield return null;
            }
        }
        finally
        {
            Application.paceFrames = true;
        }
    }

    protected override void Start()
    {
        Logger.LogRelease("启动游戏");
        ClearCacheAfterMajorFailure();
        m_timerHeart = new System.Timers.Timer(FlushIntervalMs) { AutoReset = true };
        m_timerHeart.Elapsed += FlushAll;
        m_timerHeart.Enabled = true;
        Logger.Log("当前为正式环境");
        Logger.Log("当前可显示帧率");
        Destroy(GetComponent<GameMonitor>());
        HttpDownload.DownloadLog = false;
        Destroy(GameObject.Find("Reporter"));
        CrashReporter.debug = false;
        CrashReporter.Init(BuildSettings.Current.CrashReporterAppId);
        CrashReporter.EnableExceptionHandler();
        cacheSettings = new CSUserSettings(PathRule.CacheConfig, false);
        CSPacketSettings.LoadPacketSettings(settings =>
        {
            packetSettings = settings;
            GIController.StartLoad(CheckUpdateFinish);
        });
    }

    /// <summary>
    /// A major failure of the last run (the stored flag is 1) clears every stored preference and the whole bundle
    /// cache, so this start behaves like the first run of the package.
    /// </summary>
    private static void ClearCacheAfterMajorFailure()
    {
        if (PlayerPrefs.GetInt(MajorException, 0) != 1) return;
        Logger.Log("清理缓存");
        PlayerPrefs.DeleteAll();
        FileHelper.DeleteDirectory(PathRule.CacheAbPath, true);
    }

    /// <summary>
    /// The start-up pipeline's callback, once the script engine runs: the loader facade starts, the loading panel goes,
    /// input reaches the scripts and "StartGame" hands the game to them. Without the facade the game does not start.
    /// </summary>
    public void CheckUpdateFinish()
    {
        if (!AssetsLoader.Initialize(transform))
        {
            Logger.LogError("初始化资源失败!");
            return;
        }
        LoadingLogic.HidePanel();
        Qx.Engine.InputManager.Initialize();
        HandedOver = true;
        LuaFunManager.Instance.CallLuaFunction("StartGame");
        transform.SetSiblingIndex(99);
    }

    /// <summary>The flush timer's handler (a worker thread): it only queues the flush onto the main thread.</summary>
    public void FlushAll(object? source, System.Timers.ElapsedEventArgs e) => MainThreadDispatcher.Enqueue(UserSettings.FlushAll);

    protected override void OnApplicationPause(bool pause)
    {
        long now = CS.TimeUtil.GetTotalSeconds();
        if (pause)
        {
            lastDeactiveTime = now;
            LuaFunManager.Instance.CallLuaFunction("CS_DelayOnApplicationPause", false, 0);
            LuaFunManager.Instance.CallLuaFunction("CS_OnApplicationPause", false, 0);
            UserSettings.FlushAll();
            return;
        }
        long elapsed = now - lastDeactiveTime;
        StartCoroutine(DelayOnApplicationPause(true, elapsed));
        LuaFunManager.Instance.CallLuaFunction("CS_OnApplicationPause", true, unchecked((int)elapsed));
    }

    /// <summary>Tells the scripts of a resume after the end of this frame and of the next one.</summary>
    public IEnumerator DelayOnApplicationPause(bool isActive, long backgroundTime)
    {
        yield return new WaitForEndOfFrame();
        yield return new WaitForEndOfFrame();
        LuaFunManager.Instance.CallLuaFunction("CS_DelayOnApplicationPause", isActive, unchecked((int)backgroundTime));
    }

    protected override void OnApplicationQuit()
    {
        LuaFunManager.Instance.CallLuaFunction("CS_OnApplicationQuit");
        UserSettings.FlushAll();
        Logger.OnApplicationQuit();
        Logger.LogRelease("[Main]退出游戏");
        m_timerHeart?.Dispose();
        m_timerHeart = null;
    }

    protected override void OnDestroy()
    {
        LuaFunManager.Instance.CallLuaFunction("CS_OnApplicationQuit");
        UserSettings.FlushAll();
        Logger.Log("Main被销毁!!!");
        m_timerHeart?.Dispose();
        if (Instance == this) Instance = null;
    }
}
