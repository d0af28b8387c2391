using System.Collections;
using System.Globalization;

namespace Qx.Updated;

/// <summary>
/// The scripts' question "is there newer content on the resource server?", answered with one boolean: the server half
/// of the start-up version check, without dialogs and without changing any state (the server's version files are
/// fetched into a temporary folder of the check's own, removed when it ends). True for a newer package or content version, and when a download failed.
/// </summary>
public sealed class VersionCheckTolua : PureSingleton<VersionCheckTolua>
{
    /// <summary>The receiver of the answer; each check replaces it, so overlapping checks both answer the later caller.</summary>
    public Action<bool>? callback;

    /// <summary>Starts the check on the entry component; <paramref name="callback"/> gets the answer in a later frame.</summary>
    public void VersionCheck(Action<bool>? callback)
    {
        this.callback = callback;
        if (Main.Instance == null)
        {
            Logger.LogError("检查版本失败：入口组件不存在");
            Answer(true);
            return;
        }
        // Each check fetches into a folder of its own: overlapping checks writing one temporary file would spoil
        // each other's download and answer true for content that is current.
        string folder = Path.Combine(PathRule.AppTempCachePath, "versioncheck", (++_checks).ToString(CultureInfo.InvariantCulture));
        Main.Instance.StartCoroutine(Check(folder));
    }

    private int _checks;

    private IEnumerator Check(string folder)
    {
        try
        {
            yield return Ask(folder);
        }
        finally
        {
            try { FileHelper.DeleteDirectory(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Logger.LogWarning("检查版本的临时文件无法删除：" + e.Message); }
        }
    }

    private IEnumerator Ask(string folder)
    {
        var large = TempDownload.Start(PathRule.LargeVerUrlPath, PathRule.VersionsName, TempDownload.VersionFileLimit, folder);
        yield return large.Wait();
        if (!large.Succeeded || !VersionComparison.TryRead(large.LocalPath, out string largeText))
        {
            Answer(true);
            yield break;
        }
        var largeVersion = new VersionsInfo(largeText + ".0");
        Logger.LogRelease("检查版本，大版本号：" + largeVersion);
        if (VersionsData.IsMiddleGoup(largeVersion) || VersionsData.IsFirstGoup(largeVersion))
        {
            Answer(true);
            yield break;
        }

        var content = TempDownload.Start(PathRule.AssetsUrlPath, PathRule.VersionsName, TempDownload.VersionFileLimit, folder);
        yield return content.Wait();
        if (!content.Succeeded || !VersionComparison.TryRead(content.LocalPath, out string contentText))
        {
            Answer(true);
            yield break;
        }
        var server = new VersionsInfo(contentText);
        Logger.LogRelease("检查版本，子版本号：" + contentText);
        Logger.LogRelease("检查版本，本地版本号：" + VersionsData.Instance.GetVersionInfo());
        Answer(VersionsData.IsTailGoup(server));
    }

    private void Answer(bool result) => callback?.Invoke(result);
}
