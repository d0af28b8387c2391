using System.Globalization;
using Engine;

namespace Qx.Updated;

/// <summary>
/// The entry component of the boot scene that runs before the main scene: it decides when the game may start and
/// shows the download of the store's expansion file with its own loading panel and message box. The host drives it
/// by calling its public operations by name with text arguments. This build does not depend on an expansion file, so
/// the boot scene starts the game before its first frame.
/// </summary>
public sealed class ObbMain : GameBehaviour
{
    /// <summary>The scene the game starts with once the boot scene lets it.</summary>
    public const string MainScene = "main";

    /// <summary>The expansion downloader's states, as the host reports them.</summary>
    public enum EDownloadState
    {
        STATE_IDLE = 1,
        STATE_FETCHING_URL = 2,
        STATE_CONNECTING = 3,
        STATE_DOWNLOADING = 4,
        STATE_COMPLETED = 5,
        STATE_PAUSED_NETWORK_UNAVAILABLE = 6,
        STATE_PAUSED_BY_REQUEST = 7,
        STATE_PAUSED_WIFI_DISABLED_NEED_CELLULAR_PERMISSION = 8,
        STATE_PAUSED_NEED_CELLULAR_PERMISSION = 9,
        STATE_PAUSED_WIFI_DISABLED = 10,
        STATE_PAUSED_NEED_WIFI = 11,
        STATE_PAUSED_ROAMING = 12,
        STATE_PAUSED_NETWORK_SETUP_FAILURE = 13,
        STATE_PAUSED_SDCARD_UNAVAILABLE = 14,
        STATE_FAILED_FETCHING_URL = 16,
        STATE_FAILED_SDCARD_FULL = 17,
        STATE_FAILED_CANCELED = 18,
        STATE_FAILED = 19,
    }

    private bool _started;

    /// <summary>The text shown for a downloader state; 0, 15, 19 and values above 19 show "Starting...".</summary>
    public static string getDownloaderStringResourceIDFromState(int state) => (EDownloadState)state switch
    {
        EDownloadState.STATE_IDLE => "Waiting for download to start",
        EDownloadState.STATE_FETCHING_URL => "Looking for resources to download",
        EDownloadState.STATE_CONNECTING => "Connecting to the download server",
        EDownloadState.STATE_DOWNLOADING => "Downloading resources",
        EDownloadState.STATE_COMPLETED => "Download finished",
        EDownloadState.STATE_PAUSED_NETWORK_UNAVAILABLE => "Download paused because no network is available",
        EDownloadState.STATE_PAUSED_BY_REQUEST => "Download paused",
        EDownloadState.STATE_PAUSED_WIFI_DISABLED_NEED_CELLULAR_PERMISSION => "Download paused because wifi is disabled",
        EDownloadState.STATE_PAUSED_NEED_CELLULAR_PERMISSION => "Download paused because wifi is unavailable",
        EDownloadState.STATE_PAUSED_WIFI_DISABLED => "Download paused because wifi is disabled",
        EDownloadState.STATE_PAUSED_NEED_WIFI => "Download paused because wifi is unavailable",
        EDownloadState.STATE_PAUSED_ROAMING => "Download paused because you are roaming",
        EDownloadState.STATE_PAUSED_NETWORK_SETUP_FAILURE => "Download paused. Test a website in browser",
        EDownloadState.STATE_PAUSED_SDCARD_UNAVAILABLE => "Download paused because the external storage is unavailable",
        EDownloadState.STATE_FAILED_FETCHING_URL => "Download failed because the resources could not be found",
        EDownloadState.STATE_FAILED_SDCARD_FULL => "Download failed because the resources could not be found",
        EDownloadState.STATE_FAILED_CANCELED => "Download cancelled",
        _ => "Starting...",
    };

    protected override void Start()
    {
        LogInfo("非谷歌包，直接运行游戏");
        StartGame();
    }

    public void ObbFileAlreadyExists()
    {
        LogInfo("Obb文件已存在");
        StartGame();
    }

    public void ObbFileReadyDwonloader()
    {
        LogInfo("未找到Obb文件，准备下载");
        ObbLoadingLogic.ShowPanel();
    }

    /// <summary>
    /// A progress report "total_done_speed" (bytes, bytes, KiB per second): the share done, with the size in MB and the
    /// speed in MB/s as the detail text. A report that is not three finite numbers of at least 0 is a warning line and
    /// changes nothing.
    /// </summary>
    public void DownloadObbProgress(string str)
    {
        var parts = (str ?? "").Split('_');
        var numbers = new double[3];
        if (parts.Length != 3 || !parts.Select((p, i) => double.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i])
                && double.IsFinite(numbers[i]) && numbers[i] >= 0).All(ok => ok))
        {
            Logger.LogWarning("[C# OBB]下载进度无法解析：" + str);
            return;
        }
        double total = numbers[0], done = numbers[1], speed = numbers[2];
        float progress = total > 0 ? (float)(done / total) : 0f;
        string tip = string.Format(CultureInfo.InvariantCulture, "This download is {0:F2}MB, the speed is {1:F2}MB/s", total / 1048576, speed / 1024);
        ObbLoadingLogic.UpdateProgress(progress, tip);
    }

    /// <summary>A new downloader state: a failed state shows the failure box, the finished state starts the game, and
    /// the state's text becomes the panel's state line. Text that is not a number counts as state 0.</summary>
    public void OnDownloadStateChanged(string value)
    {
        LogInfo("状态改变:" + value);
        int state = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
        string text = getDownloaderStringResourceIDFromState(state);
        if (state > 13 || state == 0) DownloadFailure(text);
        else if (state == (int)EDownloadState.STATE_COMPLETED) StartGame();
        ObbLoadingLogic.UpdateProgressState(text);
    }

    /// <summary>Shows the failure box with <paramref name="msg"/>; its button ends the game.</summary>
    public void DownloadFailure(string msg)
    {
        LogInfo("下载失败");
        ObbMsgBoxLogic.ShowPanel(msg, Application.Quit);
    }

    /// <summary>Loads the main scene, once: the host's word and the boot scene's own start may both ask for it.</summary>
    private void StartGame()
    {
        if (_started) return;
        _started = true;
        LogInfo("进入主场景");
        SceneManager.LoadScene(MainScene);
    }

    private static void LogInfo(string text) => Logger.Log("[C# OBB]" + text);
}
