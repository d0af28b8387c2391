using System.Collections;

namespace Qx.Updated;

/// <summary>
/// The scripts' question "is there newer content on the resource server?", answered with one boolean: the server half
/// of the start-up version check, without dialogs and without changing any state (only the temporary copies of the
/// server's version files are overwritten). True for a newer package or content version, and when a download failed.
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
        Main.Instance.StartCoroutine(Check());
    }

    private IEnumerator Check()
    {
        var large = TempDownload.Start(PathRule.LargeVerUrlPath, PathRule.VersionsName, TempDownload.VersionFileLimit);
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

        var content = TempDownload.Start(PathRule.AssetsUrlPath, PathRule.VersionsName, TempDownload.VersionFileLimit);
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
