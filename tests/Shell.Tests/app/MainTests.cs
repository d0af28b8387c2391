/*
 * Takes the Main component through its life in a test host: creation, start-up, the hand-over to
 * the scripts, pause, resume, quit and flushing. The constructor replaces the script entry points
 * with recorders, so _scriptCalls holds texts such as "StartGame()" in call order. Frames advance
 * when a test steps the host, which is why work spread over frames or queued for the main thread
 * is checked after a Step. Tests clear _scriptCalls where earlier calls would blur the result.
 */
using Engine;
using LuaRuntime;
using Qx.LocalCache;
using Quince.TinyNet;
using Qx.Updated;
using Shell.Tests.script;

namespace Shell.Tests.app;

public sealed class MainTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly LuaState _lua = ScriptFixture.ScriptState();
    private readonly List<string> _scriptCalls = new();

    public MainTests()
    {
        ScriptFixture.Record(_lua, _scriptCalls, "StartGame", "CS_OnApplicationPause", "CS_DelayOnApplicationPause", "CS_OnApplicationQuit");
    }

    /// <summary>
    /// The host goes before the Lua state, because a Main that is destroyed still calls into the
    /// scripts, as the quit test shows.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _lua.Dispose();
    }

    private string LogFile => Path.Combine(PathRule.AppCachePath, "Log.txt");

    /// <summary>
    /// Sharing for reading and writing lets the log be opened even while a writer holds it;
    /// File.ReadAllText shares for reading only and could be refused.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    [Fact]
    public void Creation_configures_the_application_and_starts_the_logger_and_the_loopers()
    {
        // A value other than 60, so the check below proves that creation set it.
        Application.targetFrameRate = -1;
        var main = new GameObject("Main").AddComponent<Main>();
        Assert.Same(main, Main.Instance);
        Assert.NotNull(main.GetComponent<HeartBeat>());
        Assert.Equal("DontDestroyOnLoad", main.gameObject.scene.name);
        Assert.Equal((50, true, 60, SleepTimeout.NeverSleep),
            (ShellHttp.ConnectionLimit, Application.runInBackground, Application.targetFrameRate, Screen.sleepTimeout));
        Assert.Equal(4, Logger.logLevel);
        Assert.Equal(PathRule.AppCachePath + "/Log.txt", Logger.LogFileName);

        // Reset comes before AddTimer, or it could drop the new timer. The timer has no delay, but
        // it fires only once frames run the looper.
        TimerUnit.Reset();
        bool fired = false;
        TimerUnit.AddTimer(0f, 0f, () => fired = true);
        _host.Step(2);
        Assert.True(fired);
    }

    [Fact]
    public void Before_the_first_frame_it_loads_the_packet_settings_and_starts_the_start_up_pipeline()
    {
        _host.WritePacketSettings("""{"packetModel":"cn"}""");
        // Switched on first, so that finding it off later shows start-up did it.
        HttpDownload.DownloadLog = true;
        var go = new GameObject("Main");
        go.AddComponent<GameMonitor>();
        var reporter = new GameObject("Reporter");
        var main = go.AddComponent<Main>();
        // The settings arrive some frames after creation, so the test steps until they exist and
        // then once more to let the rest of the start run.
        _host.StepUntil(() => main.packetSettings is not null);
        _host.Step();

        Assert.Equal("cn", main.packetSettings!.GetString("packetModel", ""));
        Assert.Same(CSPacketSettings.Instance, main.packetSettings);
        Assert.NotNull(GIController.instance);
        // Delegates are equal when target and method match, so this proves that the end of the
        // pipeline leads to CheckUpdateFinish on this very Main. Until that call the scripts hear
        // nothing, hence the empty list below.
        Assert.Equal(main.CheckUpdateFinish, GIController.instance.OnCheckFileFinish);
        Assert.False(HttpDownload.DownloadLog);
        Assert.Empty(_scriptCalls);
        // Engine objects convert to bool: a destroyed one gives false although the C# reference is
        // not null. Assert.Null would not do for reporter.
        Assert.False(go.GetComponent<GameMonitor>());
        Assert.False(reporter);
        Assert.Equal(Path.Combine(PathRule.AppCachePath, "cacheconfig.json"), main.cacheSettings!.GetFilePath());
        Assert.False(main.cacheSettings.isEncrypt);
        Assert.Contains(_host.Lines(), l => l.EndsWith("]:启动游戏"));
    }

    [Fact]
    public void Packet_settings_that_fail_to_load_still_start_the_pipeline_with_none()
    {
        // No packet settings were written, so the load fails. The pipeline controller must still
        // appear, with packetSettings left null and the folder named in the log.
        var main = _host.StartMain(withStartUp: true);
        _host.StepUntil(() => GIController.instance is not null);
        Assert.Null(main.packetSettings);
        Assert.Contains(_host.Lines(), l => l.Contains("]:从StreamingAssets 加载本地配置文件失败：" + PathRule.AppDataPath));
    }

    [Fact]
    public void The_pipeline_callback_starts_the_loader_hides_the_loading_panel_and_hands_over_to_the_scripts()
    {
        var main = _host.StartMain();
        LoadingLogic.ShowPanel();
        var panel = LoadingLogic.Panel!;
        _scriptCalls.Clear();

        // Called directly in place of a finished pipeline. One Step later the scripts have had
        // StartGame once and the panel is destroyed, not just hidden.
        main.CheckUpdateFinish();
        _host.Step();
        Assert.Equal(new[] { "StartGame()" }, _scriptCalls);
        Assert.False(panel);
        Assert.NotNull(GameObject.Find("AssetBundleLoader"));
        Assert.NotNull(GameObject.Find("InputManager"));
    }

    [Fact]
    public void A_major_failure_last_run_clears_the_preferences_and_the_bundle_cache()
    {
        Directory.CreateDirectory(PathRule.CacheAbPath + "prefabs");
        File.WriteAllText(PathRule.CacheAbPath + "prefabs/a.ab", "x");
        // The flag must be stored before StartMain, which acts on it. The second key shows that
        // the clean-up wipes the other preferences too, not only the flag.
        PlayerPrefs.SetInt(Main.MajorException, 1);
        PlayerPrefs.SetInt("other", 5);
        _host.StartMain();
        Assert.False(Directory.Exists(PathRule.CacheAbPath));
        Assert.Equal(0, PlayerPrefs.GetInt(Main.MajorException, 0));
        Assert.Equal(0, PlayerPrefs.GetInt("other", 0));
    }

    [Fact]
    public void Pause_tells_the_scripts_and_flushes_resume_tells_them_again_two_frame_ends_later()
    {
        var main = _host.StartMain();
        _scriptCalls.Clear();
        // Left unflushed on purpose: the second store opened on the same file below can see the 1
        // only if the pause wrote it.
        main.cacheSettings!.SetInt("k", 1);

        _host.Host.SetPaused(true);
        // The first argument is the reverse of the pause state: false when pausing, true when
        // resuming. On a pause the delayed call comes first and at once; on a resume it comes
        // last, after two steps.
        Assert.Equal(new[] { "CS_DelayOnApplicationPause(false,0)", "CS_OnApplicationPause(false,0)" }, _scriptCalls);
        Assert.Equal(1, new CSUserSettings(PathRule.CacheConfig, false).GetInt("k", 0));

        _scriptCalls.Clear();
        _host.Host.SetPaused(false);
        // The time away is counted in whole seconds of the wall clock: a second may tick over between pause and resume.
        Assert.Matches(@"^CS_OnApplicationPause\(true,[01]\)$", Assert.Single(_scriptCalls));
        _host.Step();
        Assert.Single(_scriptCalls);
        _host.Step();
        Assert.Matches(@"^CS_DelayOnApplicationPause\(true,[01]\)$", _scriptCalls[1]);
    }

    [Fact]
    public void A_resume_without_a_pause_passes_the_whole_clock_as_elapsed_time()
    {
        var main = _host.StartMain();
        // With no pause recorded, the start time counts as zero and the elapsed seconds equal the
        // Unix clock. The range leaves room for seconds that tick over while the test runs.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The host only reports changes; an engine that reports a resume right after start is simulated directly.
        typeof(Main).GetMethod("OnApplicationPause", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(main, [false]);
        string call = Assert.Single(_scriptCalls, c => c.StartsWith("CS_OnApplicationPause(true,", StringComparison.Ordinal));
        // Cuts the prefix and the closing bracket: "CS_OnApplicationPause(true,1234)" gives 1234.
        long elapsed = long.Parse(call["CS_OnApplicationPause(true,".Length..^1]);
        Assert.InRange(elapsed, before - 1, before + 5);
    }

    [Fact]
    public void Quit_then_destroy_tells_the_scripts_twice_and_closes_the_log()
    {
        var main = _host.StartMain();
        _scriptCalls.Clear();
        main.cacheSettings!.SetInt("q", 2);
        _host.Host.Quit();
        Assert.Equal(new[] { "CS_OnApplicationQuit()" }, _scriptCalls);
        Assert.EndsWith("应用程序结束\r\n", ReadShared(LogFile));
        Assert.Contains(_host.Lines(), l => l.EndsWith("]:[Main]退出游戏"));
        Assert.Equal(2, new CSUserSettings(PathRule.CacheConfig, false).GetInt("q", 0));

        // DestroyImmediate works without a frame, so the second script call is there for the next
        // line to count.
        EngineObject.DestroyImmediate(main.gameObject);
        Assert.Equal(2, _scriptCalls.Count);
    }

    [Fact]
    public void The_flush_timer_handler_only_queues_the_flush_for_the_main_thread()
    {
        var main = _host.StartMain();
        main.cacheSettings!.SetInt("t", 3);
        // Called from another thread, as a timer would do. Join makes sure the handler has
        // returned, so the missing file means the write was queued rather than late; the next Step
        // carries it out.
        var worker = new Thread(() => main.FlushAll(null, null!));
        worker.Start();
        worker.Join();
        Assert.False(File.Exists(main.cacheSettings.GetFilePath()));
        _host.Step();
        Assert.True(File.Exists(main.cacheSettings.GetFilePath()));
    }
}
