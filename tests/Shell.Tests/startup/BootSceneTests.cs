using Engine;
using Engine.UI;
using Qx.SDK;
using Qx.Updated;

namespace Shell.Tests.Startup;

/// <summary>The expansion-file boot scene: its start, the host's messages, the loading panel and the failure box.</summary>
public sealed class BootSceneTests : IDisposable
{
    private readonly TestHost _host = new();
    private int _mainLoads;

    public BootSceneTests()
    {
        Logger.logLevel = Logger.LogerLevel.INFO;
        // Registered before the boot scene is built, so the scene name can be resolved whenever
        // the boot code asks for it. The counter exposes double loads.
        SceneManager.RegisterScene(ObbMain.MainScene, _ => { _mainLoads++; new GameObject("MainEntry"); });
        ObbBootScene.Build();
    }

    public void Dispose()
    {
        SceneManager.UnregisterScene(ObbMain.MainScene);
        _host.Dispose();
    }

    /// <summary>
    /// Works only while the boot scene is active; tests that need the entry later keep it in a
    /// local.
    /// </summary>
    private static ObbMain Entry => GameObject.Find(ObbBootScene.EntryName)!.GetComponent<ObbMain>()!;

    [Fact]
    public void The_boot_scene_starts_the_main_scene_once_when_the_host_also_reports_the_expansion_file()
    {
        // Sent before the first frame, so the host's report and the scene's own start both ask for
        // the main scene, and just one load may follow.
        HostBridge.SendMessage(ObbBootScene.EntryName, "ObbFileAlreadyExists", "");
        _host.Step(3);
        Assert.Equal(1, _mainLoads);
        Assert.Equal(ObbMain.MainScene, SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find(ObbBootScene.CanvasName));
        Assert.Contains(_host.Lines(), l => l.EndsWith("[C# OBB]Obb文件已存在"));
        Assert.Contains(_host.Lines(), l => l.EndsWith("[C# OBB]进入主场景"));
    }

    [Fact]
    public void Without_the_host_the_boot_scene_starts_the_game_before_its_first_frame()
    {
        _host.Step(2);
        Assert.Equal(1, _mainLoads);
        Assert.Contains(_host.Lines(), l => l.EndsWith("[C# OBB]非谷歌包，直接运行游戏"));
    }

    [Fact]
    public void The_download_panel_shows_the_share_done_with_size_and_speed_and_the_states_text()
    {
        var entry = Entry;
        // Progress that arrives before the panel is open is dropped and must not open it.
        entry.DownloadObbProgress("1048576_524288_2048");
        Assert.Null(ObbLoadingLogic.Panel);
        entry.ObbFileReadyDwonloader();
        var panel = ObbLoadingLogic.Panel!;
        Assert.Equal(("0.00%", ""), (panel.progressLabel!.text, panel.tipsLabel!.text));

        entry.DownloadObbProgress("1048576_524288_2048");
        // The fields are total bytes, bytes done and speed in KB per second: 524288 of 1048576 is
        // 50%, the total is 1.00MB, and 2048 gives 2.00MB/s.
        Assert.Equal((0.5f, "50.00%", "This download is 1.00MB, the speed is 2.00MB/s"),
            (panel.front!.fillAmount, panel.progressLabel.text, panel.downloadLabel!.text));
        // NaN and Infinity matter because .NET parses them as valid floating-point numbers, so a
        // parse check alone would let them through. Each bad message leaves the panel at 50% and
        // logs a warning.
        foreach (string bad in new[] { "1048576_x_2048", "1048576_NaN_2048", "1048576_Infinity_2048", "1048576_-524288_2048", "1_2" })
        {
            entry.DownloadObbProgress(bad);
            Assert.Equal("50.00%", panel.progressLabel.text);
            Assert.Contains(_host.Lines(LogType.Warning), l => l.EndsWith("下载进度无法解析：" + bad));
        }

        entry.OnDownloadStateChanged("4");
        Assert.Equal("Downloading resources", panel.tipsLabel.text);
        Assert.Null(ObbMsgBoxLogic.Panel);
        ObbLoadingLogic.HidePanel();
        // With the panel hidden, a new state must not change its text any more.
        entry.OnDownloadStateChanged("3");
        Assert.Equal("Downloading resources", panel.tipsLabel.text);
    }

    [Theory]
    [InlineData("19", "Starting...")]
    [InlineData("0", "Starting...")]
    [InlineData("14", "Download paused because the external storage is unavailable")]
    [InlineData("18", "Download cancelled")]
    public void A_failed_state_shows_the_box_with_its_text_and_the_button_quits(string state, string text)
    {
        Entry.OnDownloadStateChanged(state);
        var box = ObbMsgBoxLogic.Panel!;
        Assert.Equal(text, box.content!.text);
        // Showing the box doesn't quit by itself; only the button does, and the main scene stays
        // unloaded.
        Assert.False(_host.Host.QuitRequested);
        box.button!.onClick.Invoke();
        Assert.True(_host.Host.QuitRequested);
        Assert.Null(ObbMsgBoxLogic.Panel);
        Assert.Equal(0, _mainLoads);
    }

    [Fact]
    public void The_finished_state_starts_the_game()
    {
        Entry.OnDownloadStateChanged("5");
        // The entry is logged during the call, but the load is counted after the next step. The
        // scene's own start must not add a second one.
        Assert.Contains(_host.Lines(), l => l.EndsWith("[C# OBB]进入主场景"));
        _host.Step();
        Assert.Equal(1, _mainLoads);
    }
}
