using System.Collections;
using System.Globalization;
using Engine;
using Quince.TinyNet;

namespace Qx.Updated;

/// <summary>
/// The last start-up task: downloads the queued bundles (two at a time, with a retry box when a file fails) while
/// the loading panel shows the progress, then installs the new version state: the server's version file and the
/// merged record move into the cache, and the server's version becomes current. It runs the install step also when
/// nothing is queued.
/// </summary>
public sealed class DownloadVersionUpdate : IGameInitialize
{
    public override IEnumerator Coroutines()
    {
        if (GIController.updateVersionRecord.Count >= 1)
        {
            UpdateProgress(1f, "assets_update");
            yield return DownloadVersionRecord();
            FinishTask();
            yield break;
        }
        AllDownloadFinish(new Queue<string>());
        FinishTask();
    }

    public IEnumerator DownloadVersionRecord()
    {
        // A long download without a visible progress looks like a hang: the panel shows it (start-up hides it at the end).
        LoadingLogic.ShowPanel();
        var helper = new HttpQueueHelper();
        helper.progressCallback = (pro, speed) => DownloadProgress(helper, pro, speed);
        helper.finishProgressCallback = FinishProgressCallback;
        helper.finishCallback = AllDownloadFinish;
        helper.failureCallback = () =>
        {
            helper.StopDownload();
            DownloadFilureExecute(helper.RetryDownload);
        };
        helper.SetDownLoadQueue(GIController.updateVersionRecord);
        helper.StartDownload();
        while (!helper.finish) yield return new WaitForEndOfFrame();
    }

    /// <summary>Shows the fraction done, with the batch's size in MiB and the rate in KB/s as the detail text.</summary>
    public static void DownloadProgress(HttpQueueHelper helper, float pro, int speed)
    {
        var texts = LanguageCfgHelper.Instance;
        string tip = texts.GetText("assets_update");
        string detail = texts.GetText("download_progress",
            (helper.totalSize * 0.0009765625f).ToString("F2", CultureInfo.InvariantCulture),
            speed.ToString("F2", CultureInfo.InvariantCulture));
        LoadingLogic.UpdateProgress(pro, tip, detail);
    }

    /// <summary>The queue reports the files finished before a failure here; nothing is done with them.</summary>
    public static void FinishProgressCallback(Queue<string> finishQueue) { }

    /// <summary>Installs the new version state: the version file and the merged record move into the cache.</summary>
    public static void AllDownloadFinish(Queue<string> finishQueue)
    {
        Install(PathRule.VersionsName);
        Install(PathRule.ManifestMap);
        Logger.LogRelease("热更新下载完成");
        NetworkResAssetBundleMgr.Instance.FullToLocal();
        VersionsData.Instance.SetVersions(GIController.serverVersions!);
    }

    /// <summary>Shows the retry box; its button goes on with the files left.</summary>
    public void DownloadFilureExecute(Action call)
    {
        Logger.Log("下载失败处理，弹窗给用户，用户点了后再继续下载");
        MsgBoxLogic.ShowPanel("ui_network_error", "network_connect_error", "ui_confirm", call);
    }

    private static void Install(string name)
    {
        try { FileHelper.MoveFile(PathRule.AppTempCachePath + name, PathRule.CacheAbPath + name, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("移动版本文件失败：" + name + ", " + e.Message);
        }
    }
}
