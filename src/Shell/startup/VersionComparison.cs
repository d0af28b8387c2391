/*
 * Runs the version steps as nested coroutines and leaves their results in shared state:
 * GIController holds the package, cache and server versions with newPack and isNeedUpdate, and
 * VersionsData holds the installed version. LoadLocalVersions has to come first, because the later
 * comparisons throw while VersionsData has no version. DownloadServerVersions then picks the path:
 * DownloadUpdateAddress when a new package is required, DownloadSmallVersions otherwise.
 * VersionRecordComparison reads newPack, packetVersions and isNeedUpdate afterwards, so they must
 * be settled before this task finishes.
 */
using System.Collections;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Qx.SDK;
using Quince.TinyNet;

namespace Qx.Updated;

/// <summary>
/// The first start-up task: the installed content's version from the package and the cache (and whether this is a
/// new package), the application configuration, then the resource server's newest large version: a newer one sends
/// the player to the store; otherwise the newest content version decides whether a hot update is due.
/// </summary>
public sealed class VersionComparison : IGameInitialize
{
    private const string Tip = "check_assets_update";
    /// <summary>
    /// Carries the outcome of DownloadServerVersions back to Coroutines, since an iterator cannot
    /// return a value to the coroutine that yields it.
    /// </summary>
    private bool _forcedUpdate;

    public override IEnumerator Coroutines()
    {
        // Cleared on entry so that a second run of the task does not inherit the earlier run's
        // forced update.
        _forcedUpdate = false;
        UpdateProgress(0f, Tip);
        yield return LoadLocalVersions();
        UpdateProgress(0.5f, Tip);
        yield return InitAppInfo();
        UpdateProgress(1f, Tip);
        yield return DownloadServerVersions();
        // A forced update ends in the store dialog: the task never finishes.
        if (_forcedUpdate) yield break;
        FinishTask();
    }

    public IEnumerator LoadLocalVersions()
    {
        string location = PathRule.WwwSAPrefix + Path.Combine(PathRule.PacketAbPath, PathRule.VersionsName);
        // The callback delivers the text and the loop below waits frame by frame on isDone; the
        // code after the loop relies on the callback having stored packetVersions by then.
        var read = new UwrLocalGet(location, (code, text) =>
        {
            if (code != EHttpCode.Success)
            {
                FailureTask(EFailureTask.Packet, "从StreamingAssets获取版本号文件", text, location);
                return;
            }
            GIController.packetVersions = new VersionsInfo(text);
            Logger.LogRelease("从StreamingAssets获取 版本号 文件成功，版本号：" + GIController.packetVersions);
        });
        while (!read.isDone) yield return null;

        var packet = GIController.packetVersions!;
        string cacheFile = Path.Combine(PathRule.CacheAbPath, PathRule.VersionsName);
        VersionsInfo current;
        if (File.Exists(cacheFile))
        {
            var cached = new VersionsInfo(File.ReadAllText(cacheFile, Encoding.UTF8));
            GIController.cacheVersions = cached;
            Logger.LogRelease("从本地缓存获取版本号文件成功，版本号：" + cached);
            yield return null;
            // An equal version also counts as a new package. If both pack to 7, newPack becomes
            // true while GetCompareVersion returns the cached one; with 8 against 7 it returns the
            // package's, and with 7 against 8 newPack is not set and the cached version stays
            // current.
            if (packet.version >= cached.version) GIController.newPack = true;
            current = VersionsData.GetCompareVersion(packet, cached);
        }
        else
        {
            GIController.newPack = true;
            current = packet;
        }
        // Every later comparison in this task measures the server against this value.
        VersionsData.Instance.SetVersions(current);
        if (GIController.newPack)
        {
            FileHelper.DeleteFile(PathRule.CacheAbPath + PathRule.VersionsName);
            FileHelper.DeleteFile(PathRule.CacheAbPath + PathRule.ManifestMap);
            Logger.LogRelease("为新包，删除版本记录文件(保留玩家设置)");
        }
    }

    public IEnumerator InitAppInfo()
    {
        string location = PathRule.WwwSAPrefix + Path.Combine(PathRule.SaPath, PathRule.ServerConfig);
        // Captured by the callback, which fills it before the wait loop ends, so that InitAppInfo
        // can run in the coroutine itself.
        string? config = null;
        var read = new UwrLocalGet(location, (code, text) =>
        {
            if (code != EHttpCode.Success)
            {
                FailureTask(EFailureTask.Packet, "从StreamingAssets获取ServerConfig.json文件", text, location);
                return;
            }
            config = text;
            Logger.LogRelease("从StreamingAssets获取 ServerConfig.json 文件成功，内容：" + text);
        });
        while (!read.isDone) yield return null;
        if (!AppConfig.Instance.InitAppInfo(config!))
        {
            FailureTask(EFailureTask.Packet, "初始化APP信息失败!!!", "", "");
            yield break;
        }
        yield return null;
    }

    public IEnumerator DownloadServerVersions()
    {
        var download = TempDownload.Start(PathRule.LargeVerUrlPath, PathRule.VersionsName, TempDownload.VersionFileLimit);
        yield return download.Wait();
        // TryRead runs only after a successful download, and either failure is reported as a
        // network failure.
        if (!download.Succeeded || !TryRead(download.LocalPath, out string text))
        {
            FailureTask(EFailureTask.Network, "下载 大 版本号 文件", "", download.LocalPath);
            yield break;
        }
        // The large version file carries only the first two parts, so a tail is added to give the
        // three-part form: "1.5" becomes "1.5.0". The added 0 has no effect on the two checks
        // below, which ignore the tail.
        var large = new VersionsInfo(text + ".0");
        Logger.LogRelease("从服务端下载 大 版本号：" + large);
        // With 1.4.7 installed, a server value of 1.5 passes the middle check and 2.0 the
        // first-part check. 1.4 or 1.3 passes neither, and the content version is checked instead.
        if (VersionsData.IsMiddleGoup(large) || VersionsData.IsFirstGoup(large))
        {
            Logger.LogReleaseFormat("检测到需要强更包  localVer:{0}, serverVer:{1}", VersionsData.Instance.GetVersionInfo(), large);
            // Set before the address is fetched, so Coroutines stops short of FinishTask even when
            // that download or its parsing fails.
            _forcedUpdate = true;
            yield return DownloadUpdateAddress();
            yield break;
        }
        yield return DownloadSmallVersions();
    }

    public IEnumerator DownloadUpdateAddress()
    {
        var download = TempDownload.Start(PathRule.LargeVerUrlPath, PathRule.UpdateAddress, TempDownload.VersionFileLimit);
        yield return download.Wait();
        if (!download.Succeeded || !TryRead(download.LocalPath, out string text))
        {
            FailureTask(EFailureTask.Network, "下载强更地址文件", "", download.LocalPath);
            yield break;
        }
        Logger.LogRelease("从服务端下载强更地址：" + text);
        string address;
        try
        {
            // Text that is JSON null or lacks the member ends in the FormatException. A root that
            // is not an object, or a member that is not a string, raises
            // InvalidOperationException. The filter below turns these and malformed JSON into one
            // reported failure.
            address = JsonNode.Parse(text)?["googlePlay"]?.GetValue<string>()
                ?? throw new FormatException("the update address has no string member \"googlePlay\"");
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            Logger.LogError("解析强更地址出错：" + e.Message);
            FailureTask(EFailureTask.Network, "解析强更地址出错", e.Message, download.LocalPath);
            yield break;
        }
        MsgBoxLogic.ShowPanel("ui_update_title", "forced_updating_packet_" + PathRule.buildTarget, "ui_leave_for", () =>
        {
            // Opened before ExitGame, because nothing after the exit call can be relied on to run.
            Application.OpenURL(address);
            SDKChannel.ExitGame();
        });
    }

    public IEnumerator DownloadSmallVersions()
    {
        var download = TempDownload.Start(PathRule.AssetsUrlPath, PathRule.VersionsName, TempDownload.VersionFileLimit);
        yield return download.Wait();
        if (!download.Succeeded || !TryRead(download.LocalPath, out string text))
        {
            FailureTask(EFailureTask.Network, "下载 服务端版本 文件", "", download.LocalPath);
            yield break;
        }
        var server = new VersionsInfo(text);
        GIController.serverVersions = server;
        Logger.LogRelease("从服务端下载版本号：" + server);
        // True only for a higher tail under the same first and middle parts. With 1.4.7 installed,
        // 1.4.9 needs an update, while 1.4.7, 1.4.5 and 1.5.0 do not.
        GIController.isNeedUpdate = VersionsData.IsTailGoup(server);
        Logger.LogRelease("从 服务端下载版本号 成功，版本号：" + server + " 是否需要更新：" + (GIController.isNeedUpdate ? "True" : "False"));
        yield return null;
    }

    /// <summary>Reads a downloaded file as UTF-8; a file that cannot be read is logged and counts as a failed download.</summary>
    internal static bool TryRead(string path, out string text)
    {
        // Only I/O and access errors become a false result; other exceptions reach the caller.
        // Callers must test the result, not the text, since an empty file also reads as "".
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("读取下载文件失败：" + path + ", " + e.Message);
            text = "";
            return false;
        }
    }
}
