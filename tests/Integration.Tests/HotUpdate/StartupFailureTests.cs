/*
 * Breaks one file at a time, on the development server or in the package, and checks how start-up
 * reports it. Setup builds a complete world, each test damages it before Start, and the run is
 * then stepped until a message box appears. Box texts and the "任务失败" log line show which task
 * stopped. A network fault is set for one response, so pressing the button lets the same task
 * succeed and start-up go on. A damaged package file, record or signature leads to a box whose
 * button asks the application to quit.
 */
using DevServer.ResourceServer;
using Qx.Updated;

namespace Integration.Tests.HotUpdate;

/// <summary>Each failure of the version checks shows its box: network failures retry their task, package failures end the game.</summary>
public sealed class StartupFailureTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before the test body runs. xUnit creates a new instance for each test
    /// case, so damage done to one world cannot reach another case.
    /// </summary>
    private HotUpdateWorld world = null!;

    /// <summary>
    /// With DownloadRetry at 1, a fault served a single time is enough to fail the task and bring
    /// up the box. Build comes last, and the tests damage its output afterwards, because building
    /// later would write over what they changed.
    /// </summary>
    public async Task InitializeAsync()
    {
        world = await HotUpdateWorld.CreateAsync();
        world.DownloadRetry = 1;
        world.Build();
    }

    public async Task DisposeAsync() => await world.DisposeAsync();

    /// <summary>
    /// Each row names the file that fails, the title its task logs, and the number of the task that
    /// downloads it. The task number only decides how often the first task is expected to have run.
    /// </summary>
    [Theory]
    [InlineData("factory/versions.json", "下载 大 版本号 文件", 1)]
    [InlineData("factory/1.0/Android/versions.json", "下载 服务端版本 文件", 1)]
    [InlineData("factory/1.0/Android/manifestmap.json", "下载 服务端版本记录 文件", 2)]
    [InlineData("factory/1.0/Android/manifestmap.json.sig", "下载 服务端版本记录 签名", 2)]
    [InlineData("factory/1.0/Android/prefabs/networkres/versionconfig/networkresversions.json", "下载 资源服\"网络资源\"版本 文件", 3)]
    [InlineData("factory/1.0/Android/prefabs/networkres/versionconfig/networkresversionrecord.json", "下载 服务端版本记录 文件", 3)]
    [InlineData("factory/1.0/Android/prefabs/networkres/versionconfig/networkresversionrecord.json.sig", "下载 服务端\"网络资源\"版本记录 签名", 3)]
    public void A_network_failure_shows_the_retry_box_and_its_button_runs_only_that_task_again(string file, string title, int task)
    {
        // The fault is used up by the first request, so the request made after the button is
        // pressed gets the real file.
        world.Faults.Set(file, new ResourceFault { Status = 500, Times = 1 });
        using var run = world.Start();

        Assert.Equal(("ui_tip", "network_connect_error", "ui_confirm"), run.WaitForBox());
        Assert.True(run.Logged("任务失败:" + title + ", 参数:"));
        run.Confirm();
        run.RunToEnd();

        // The scripts that started are the server's newer ones, so the retried task carried the
        // update through and did not fall back to the package's content.
        Assert.Equal("update", run.Scripts);
        // The first task's results stay when the second one is retried: it ran once.
        Assert.Equal(task == 1 ? 2 : 1, run.Lines().Count(l => l.Contains("从StreamingAssets获取 ServerConfig.json 文件成功")));
        // One request failed and one followed the button. A third would mean that the download had
        // repeated itself or that the task had run again without need.
        Assert.Equal(2, world.RequestsFor(file).Count);
    }

    /// <summary>Every start-up step waits a frame: frames run unpaced from the entry component until the scripts take
    /// over, and paced again while the retry box waits for the player.</summary>
    [Fact]
    public void Frames_run_unpaced_through_the_start_up_except_while_the_retry_box_waits()
    {
        // The failing version file makes start-up stop at the retry box, which gives one run both
        // unpaced stretches and the paced wait between them.
        world.Faults.Set("factory/versions.json", new ResourceFault { Status = 500, Times = 1 });
        using var run = world.Start();
        run.Frames(1);
        Assert.False(Engine.Application.paceFrames);
        run.WaitForBox();
        // The flag is read one frame after each change of state, here and below, so that the frame
        // loop has had a chance to act on the change.
        run.Frames(1);
        Assert.True(Engine.Application.paceFrames);
        run.Confirm();
        run.Frames(1);
        Assert.False(Engine.Application.paceFrames);
        run.RunToEnd();
        run.Frames(1);
        Assert.True(Engine.Application.paceFrames);
    }

    /// <summary>
    /// Each row pairs a file with the constant that caps its download. Without a cap an endless
    /// response would never finish, and RunUntil would fail when its patience ran out.
    /// </summary>
    [Theory]
    [InlineData("factory/versions.json", "下载 大 版本号 文件", TempDownload.VersionFileLimit)]
    [InlineData("factory/1.0/Android/manifestmap.json", "下载 服务端版本记录 文件", TempDownload.RecordLimit)]
    public void A_version_file_or_record_that_never_ends_is_cut_at_its_cap_and_retried_as_a_network_failure(string file, string title, long cap)
    {
        world.Faults.Set(file, new ResourceFault { Endless = true, Times = 1 });
        using var run = world.Start();
        // Holds the largest total size of the data folder seen after any frame. Measuring only at
        // the end would miss a partial file that had been deleted when the download was cut.
        long largest = 0;
        run.RunUntil(() => run.Box != null, "the message box",
            () => largest = Math.Max(largest, FilesUnder(world.Data).Sum(f => f.Length)));

        // The box already exists here, so this call serves to read its texts.
        Assert.Equal(("ui_tip", "network_connect_error", "ui_confirm"), run.WaitForBox());
        Assert.True(run.Logged("任务失败:" + title + ", 参数:"));
        // The extra 1 MiB leaves room for the other files in the data folder and for data written
        // before the cut takes effect.
        Assert.InRange(largest, 0, cap + 1024 * 1024);
        run.Confirm();
        run.RunToEnd();
        Assert.Equal("update", run.Scripts);
    }

    /// <summary>
    /// A parse failure puts the record's text in its log message, so a huge record would flood the
    /// console and the log file if lines were not cut.
    /// </summary>
    [Fact]
    public void A_huge_bad_record_is_logged_as_an_excerpt_on_the_console_and_in_the_log_file()
    {
        // The opening is 16 characters, which makes the file 5,000,016 characters long. A number
        // as abName and the run of x make it unreadable as a record.
        File.WriteAllText(Path.Combine(world.ServerAssets, "manifestmap.json"), "[{\"abName\": 5}, " + new string('x', 5_000_000));
        // The new text needs a matching signature, otherwise start-up would stop at the signature
        // check and never reach the parser.
        world.ResignServerRecord();
        using var run = world.Start();

        Assert.Equal(("major_exception_title", "game_packet_error", "ui_confirm"), run.WaitForBox());
        string line = Assert.Single(run.Lines(), l => l.Contains("解析 服务端版本记录 文件失败!"));
        // The allowance of 100 covers the marker that is added after the cut.
        Assert.InRange(line.Length, 1, Logger.MAX_LINE_LENGTH + 100);
        // The marker gives the length before the cut, here between 5,000,100 and 5,000,199. That
        // is the file's 5,000,016 characters plus 84 to 183 for the message around them.
        Assert.Matches(@"…\[已截断，共50001\d\d字符\]$", line);
        Assert.InRange(new FileInfo(Logger.LogFileName).Length, 1, 200_000);
    }

    /// <summary>
    /// Lists the files while the run may be creating and deleting them. ToList walks the tree
    /// inside the try; a lazy sequence would throw in the caller instead. A missing folder raises
    /// DirectoryNotFoundException, which is an IOException, so it counts as empty and that frame's
    /// sample is 0.
    /// </summary>
    private static IEnumerable<FileInfo> FilesUnder(string folder)
    {
        try { return new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories).ToList(); }
        catch (IOException) { return []; }
    }

    [Fact]
    public void A_failed_store_address_download_is_a_network_failure()
    {
        // Large version 1.1 is newer than the package's 1.0, which sends start-up to the store
        // address instead of a content update.
        File.WriteAllText(Path.Combine(world.ServerModel, "versions.json"), "1.1");
        world.Faults.Set("factory/updateAddress.json", new ResourceFault { Status = 404, Times = 1 });
        using var run = world.Start();

        Assert.Equal(("ui_tip", "network_connect_error", "ui_confirm"), run.WaitForBox());
        Assert.True(run.Logged("任务失败:下载强更地址文件, 参数:"));
        run.Confirm();
        // WaitForBox is satisfied by any box that exists, so the log line is awaited first to know
        // that the retry has received the address. The box read next is then the forced-update
        // one.
        run.RunUntil(() => run.Logged("从服务端下载强更地址："), "the store address");
        Assert.Equal(("ui_update_title", "forced_updating_packet_Android", "ui_leave_for"), run.WaitForBox());
    }

    /// <summary>
    /// Each value selects one piece of damage in the switch of the test below, and its InlineData
    /// row gives the title of the task that must fail. A new value needs both a case and a row,
    /// since the switch has no default and would leave the world intact.
    /// </summary>
    public enum Breakage
    {
        NoPackageVersion,
        NoServerConfig,
        BadServerConfig,
        NoPackageRecord,
        BadServerRecord,
        TraversalInServerRecord,
        NoSignature,
        WrongSignature,
        BadNetworkRecord,
        TraversalInNetworkRecord,
        NoNetworkSignature,
        WrongNetworkSignature,
    }

    /// <summary>
    /// The server record and the network resource record are each broken in the same four ways:
    /// unreadable, holding a path that climbs out, without a signature, and with a signature that
    /// no longer matches.
    /// </summary>
    [Theory]
    [InlineData(Breakage.NoPackageVersion, "从StreamingAssets获取版本号文件")]
    [InlineData(Breakage.NoServerConfig, "从StreamingAssets获取ServerConfig.json文件")]
    [InlineData(Breakage.BadServerConfig, "初始化APP信息失败!!!")]
    [InlineData(Breakage.NoPackageRecord, "从StreamingAssets获取 版本记录 文件")]
    [InlineData(Breakage.BadServerRecord, "解析 服务端版本记录 文件")]
    [InlineData(Breakage.TraversalInServerRecord, "解析 服务端版本记录 文件")]
    [InlineData(Breakage.NoSignature, "校验 服务端版本记录 签名")]
    [InlineData(Breakage.WrongSignature, "校验 服务端版本记录 签名")]
    [InlineData(Breakage.BadNetworkRecord, "解析 服务端\"网络资源\"版本记录 文件")]
    [InlineData(Breakage.TraversalInNetworkRecord, "解析 服务端\"网络资源\"版本记录 文件")]
    [InlineData(Breakage.NoNetworkSignature, "校验 服务端\"网络资源\"版本记录 签名")]
    [InlineData(Breakage.WrongNetworkSignature, "校验 服务端\"网络资源\"版本记录 签名")]
    public void A_package_failure_shows_the_package_box_whose_button_ends_the_game(Breakage breakage, string title)
    {
        string serverRecord = Path.Combine(world.ServerAssets, "manifestmap.json");
        string networkRecord = Path.Combine(world.ServerNetworkConfig, "networkresversionrecord.json");
        switch (breakage)
        {
            case Breakage.NoPackageVersion: File.Delete(Path.Combine(world.Package, "abfile", "versions.json")); break;
            case Breakage.NoServerConfig: File.Delete(Path.Combine(world.Package, "serverconfig.json")); break;
            case Breakage.BadServerConfig: File.WriteAllText(Path.Combine(world.Package, "serverconfig.json"), "{ not json"); break;
            case Breakage.NoPackageRecord: File.Delete(Path.Combine(world.Package, "abfile", "manifestmap.json")); break;
            case Breakage.BadServerRecord:
                // The text is broken JSON but is signed again, so the signature check passes and
                // the failure comes from the parser.
                File.WriteAllText(serverRecord, "[{\"abName\": 5}, oops");
                world.ResignServerRecord();
                break;
            case Breakage.TraversalInServerRecord:
                var records = world.ServerRecord();
                // Only one entry is changed and the file stays well formed, so the path itself is
                // what gets the record refused.
                records[0].abName = "../../../escaped.ab";
                VersionRecordFile.Write(serverRecord, records);
                world.ResignServerRecord();
                break;
            case Breakage.NoSignature: File.Delete(Path.Combine(world.ServerAssets, "manifestmap.json.sig")); break;
            // A trailing space leaves the JSON's meaning alone but changes the signed bytes. The
            // signature is deliberately not renewed.
            case Breakage.WrongSignature: File.AppendAllText(serverRecord, " "); break;
            case Breakage.BadNetworkRecord:
                File.WriteAllText(networkRecord, "[{\"abName\": [1]}");
                world.ResignServerRecord(networkRecord);
                break;
            case Breakage.TraversalInNetworkRecord:
                // The name starts with the expected folder, so a check of the prefix alone would
                // accept it. Of the four ".." steps, two cancel "prefabs/networkres" and two climb
                // above the base folder.
                File.WriteAllText(networkRecord, """[{"abName":"prefabs/networkres/../../../../escaped.ab","abVer":"1.0.9","size":1}]""");
                world.ResignServerRecord(networkRecord);
                break;
            case Breakage.NoNetworkSignature: File.Delete(networkRecord + ".sig"); break;
            case Breakage.WrongNetworkSignature: File.AppendAllText(networkRecord, " "); break;
        }
        using var run = world.Start();

        Assert.Equal(("major_exception_title", "game_packet_error", "ui_confirm"), run.WaitForBox());
        Assert.True(run.Logged("任务失败:" + title + ", 参数:"));
        run.Confirm();
        // No frame is stepped after the press, so the quit has to be requested by the button's own
        // handler.
        Assert.True(run.QuitRequested);
        Assert.False(run.Finished);
        // The failure must come before any bundle is asked for, even when the broken record is
        // read late in start-up.
        Assert.Equal(0, world.Requests().Count(r => r.Path.EndsWith(".ab", StringComparison.Ordinal)));
        // The whole world folder is searched, because a path that climbed out would land outside
        // the folder it was joined to.
        Assert.Empty(Directory.EnumerateFiles(world.Root, "escaped.ab", SearchOption.AllDirectories));
    }
}
