/*
 * Runs the client's network-resource downloads against a development server and checks requests,
 * cached bundles and the local version record. Each test gets its own built HotUpdateWorld, and
 * the client runs inside a test share that world's cache, record and request log, so a later run
 * sees what an earlier one left. Started brings a run through start-up, and GroupDownload or Lua
 * then drives the download. Fetches counts requests over the whole test, which is why expected
 * counts grow from run to run. The record on disk is read or edited between runs, once the
 * previous run has been disposed.
 */
using DevServer.ResourceServer;
using Engine;
using Quince.TinyNet;
using Qx.Updated;

namespace Integration.Tests.HotUpdate;

/// <summary>
/// Network resources against the development server: start-up merges their records, the scripts download a group by
/// path and load from it, and the records keep versions, use times and expiry across runs.
/// </summary>
public sealed class NetworkResTests : IAsyncLifetime
{
    private HotUpdateWorld world = null!;

    public async Task InitializeAsync()
    {
        world = await HotUpdateWorld.CreateAsync();
        world.Build();
    }

    public async Task DisposeAsync() => await world.DisposeAsync();

    /// <summary>
    /// N0 and N1 lie under Level1 and form the group most tests download. N2 lies under Level10,
    /// whose name begins with the same letters, so it exposes a group match made on a bare string
    /// prefix.
    /// </summary>
    private static readonly string N0 = HotUpdateWorld.NetworkBundle("Level1/n0");
    private static readonly string N1 = HotUpdateWorld.NetworkBundle("Level1/n1");
    private static readonly string N2 = HotUpdateWorld.NetworkBundle("Level10/n2");

    /// <summary>
    /// Returns a run whose start-up has already finished, so the merged record can be queried at
    /// once. The caller owns the run and must dispose it before starting the next.
    /// </summary>
    private ShellRun Started()
    {
        var run = world.Start();
        run.RunToEnd();
        return run;
    }

    /// <summary>
    /// Counts the server's logged requests for one bundle since the world was created, over all
    /// runs and including refused or corrupted answers.
    /// </summary>
    private int Fetches(string bundle) => world.RequestsFor(HotUpdateWorld.Served(bundle)).Count;

    /// <summary>
    /// Parses the record afresh from disk at each call, so it shows what was persisted and not what
    /// a live run holds in memory.
    /// </summary>
    private List<NetworkResLocalVersionData> LocalRecord() =>
        DataSynHelper.ToObject<List<NetworkResLocalVersionData>>(File.ReadAllText(world.LocalNetworkRecord))!;

    [Fact]
    public void Start_up_merges_the_server_record_and_the_scripts_download_a_group_and_load_from_it()
    {
        using (var run = Started())
        {
            Assert.True(run.Logged("从资源服下载\"网络资源\"版本号成功：1.0.1"));
            Assert.True(run.Logged("从 资源服下载\"网络资源\"版本号 成功，版本号：1.0.1, 是否需要更新"));
            Assert.True(run.Logged("获取 服务端版本记录 文件成功，长度：5"));
            Assert.True(run.Logged("网络资源可保留天数：30, 手机可用空间：102400m"));
            // After the merge the server version is known but the local one is still empty, which
            // marks a bundle that is listed but not yet downloaded.
            var record = NetworkResAssetBundleMgr.Instance.GetVerInfo(N1)!;
            Assert.Equal(("", "1.0.1"), (record.localVer, record.serverVer));
            // The update download leaves network bundles to their own downloads.
            Assert.Equal(0, Fetches(N0) + Fetches(N1) + Fetches(N2));

            var lua = LuaFunManager.Instance.luaState!;
            // The load is started inside finishCallback, so it can succeed only if the group's
            // bundles are usable by the time that callback fires. A failed load stores -1 instead
            // of leaving the variable nil, so the wait below ends and the assertion reports the
            // failure.
            lua.DoString("""
                events = {}
                local group = Quince.TinyNet.NetworkResDownloadGroup.New("NetworkRes/Level1")
                group.progressCallback = function(p, speed) events[#events + 1] = p end
                group.finishCallback = function()
                    events[#events + 1] = "finish"
                    Quince.Loader.AssetsLoader.LoadAsync("networkres/level1/n1", Engine.TextAsset, function(name, asset)
                        loaded = asset and #asset.bytes or -1
                    end, 0, true)
                end
                group:StartDownload()
                """, "GroupTest");
            run.RunUntil(() => lua["loaded"] is not null, "the asset loaded from the downloaded group");
            Assert.Equal(120_000L, lua["loaded"]);
            using var events = lua.GetTable("events")!;
            var seen = events.ToArray<object>();
            // The last event must be "finish" and the one before it a progress of 1. The slice
            // then drops "finish", and comparing the fractions with their sorted copy proves that
            // progress never goes backwards.
            Assert.Equal("finish", seen[^1]);
            Assert.Equal(1.0, seen[^2]);
            var fractions = seen[..^1].Select(Convert.ToDouble).ToList();
            Assert.Equal(fractions.Order(), fractions);
            Assert.True(run.Logged("网络资源组下载完成,count:2"));

            // A group of named resources: the material loads with its texture from the cache.
            lua.DoString("""
                local group = Quince.TinyNet.NetworkResDownloadGroup.New({ "NetworkRes/Hall/Floor", "NetworkRes/Hall/Tile" })
                group.finishCallback = function()
                    Quince.Loader.AssetsLoader.LoadAsync("networkres/hall/floor", Engine.Material, function(name, asset)
                        textureWidth = asset and asset.mainTexture and asset.mainTexture.width or -1
                    end, 0, true)
                end
                group:StartDownload()
                """, "NamedGroupTest");
            run.RunUntil(() => lua["textureWidth"] is not null, "the material loaded with its texture");
            Assert.Equal(4L, lua["textureWidth"]);
            Assert.Empty(run.Lines(LogType.Error));
        }
        world.AssertCached(N0);
        world.AssertCached(N1);
        // "level1" is a whole segment: the group leaves "level10" alone.
        Assert.Equal((1, 1, 0), (Fetches(N0), Fetches(N1), Fetches(N2)));
        // Each bundle keeps its own version: N0 stays at 1.0.0 while N1 is at 1.0.1. N2 is listed
        // as well, but its empty local version shows it was never fetched.
        var local = LocalRecord().ToDictionary(r => r.abName);
        Assert.Equal(("1.0.0", "1.0.0"), (local[N0].localVer, local[N0].serverVer));
        Assert.Equal(("1.0.1", "1.0.1"), (local[N1].localVer, local[N1].serverVer));
        Assert.Equal("", local[N2].localVer);
    }

    [Fact]
    public void An_up_to_date_group_finishes_at_once_and_a_newer_server_version_fetches_only_what_changed()
    {
        // This first run fills the cache and the record, so the next run finds the group up to
        // date.
        using (var run = Started()) GroupDownload.Run(run, "level1");

        using (var run = Started())
        {
            // Counted after start-up, because start-up makes requests of its own that must not be
            // charged to the group.
            int before = world.Requests().Count;
            var probe = new GroupDownload("level1");
            // With nothing to fetch the group has no helper even before it starts. No frame runs
            // between StartDownload and the check of the events, so both callbacks must have fired
            // inside that call.
            Assert.Null(probe.Group.helper);
            probe.Group.StartDownload();
            Assert.Equal(new[] { "progress 1", "finish" }, probe.Events);
            Assert.True(probe.Group.IsDownloadSuccess());
            // A few frames give a stray request the chance to show up before the count is
            // compared.
            run.Frames(5);
            Assert.Equal(before, world.Requests().Count);
        }

        // Changing N0 alone and building 1.0.2 raises the version of N0 only; N1 keeps 1.0.1 and
        // N2 keeps 1.0.0. The next run therefore fetches N0 a second time and leaves N1 at one
        // fetch, giving (2, 1).
        world.ChangeNetworkResource("Level1/n0", 401);
        world.Build("1.0.0", "1.0.2");
        var versions = world.ServerNetworkRecord().ToDictionary(r => r.abName, r => r.abVer);
        Assert.Equal(("1.0.2", "1.0.1", "1.0.0"), (versions[N0], versions[N1], versions[N2]));
        using (var run = Started())
        {
            var probe = GroupDownload.Run(run, "level1");
            Assert.Equal("finish", probe.Events[^1]);
        }
        Assert.Equal((2, 1), (Fetches(N0), Fetches(N1)));
        world.AssertCached(N0);
    }

    [Fact]
    public void A_stopped_download_reports_nothing_more_and_a_retry_after_a_failure_completes_the_group()
    {
        // Slows N1 down so that the stop below lands in the middle of its transfer.
        world.Faults.Set(HotUpdateWorld.Served(N1), new ResourceFault { BytesPerSecond = 40_000 });
        using (var run = Started())
        {
            var probe = new GroupDownload("level1");
            // Asks for the same bundle as the group, so two separate requesters are waiting on N1
            // when both are stopped.
            var single = new NetworkResDownload("NetworkRes/Level1/n1", 5, false);
            var singleEvents = new List<string>();
            single.progressCallback = (p, path) => singleEvents.Add("progress");
            single.finishCallback = _ => singleEvents.Add("finish");
            single.failureCallback = _ => singleEvents.Add("failure");
            probe.Group.StartDownload();
            single.StartDownload();
            // Waits for a first event as well as the downloading state, so the stop is tested on a
            // transfer that has already reported progress.
            run.RunUntil(() => single.IsDownloading() && singleEvents.Count > 0, "the slow bundle under way");

            probe.Group.StopDownload();
            single.StopDownload();
            // Stopping a group sends "cancel" and leaves it in the failure state, whereas a
            // stopped single download has a cancel state of its own.
            Assert.Equal("cancel", probe.Events[^1]);
            Assert.True(probe.Group.IsDownloadFailure());
            Assert.True(single.IsDownloadCancel());
            // The counts are taken after the stop, so "cancel" itself is included. Frames run both
            // before and after the server goes idle, so a callback from the slow answer's end
            // would be caught too.
            int groupEvents = probe.Events.Count, singleCount = singleEvents.Count;
            run.Frames(60);
            Assert.True(world.Server.Resources.WaitUntilIdle(TimeSpan.FromSeconds(10)));
            run.Frames(10);
            Assert.Equal((groupEvents, singleCount), (probe.Events.Count, singleEvents.Count));
            Assert.False(File.Exists(Path.Combine(world.CacheAb, N1)));
        }

        // Refuses N1 as many times as the client tries by itself, so the group fails with the
        // fault used up. The manual retry then meets a healthy server and can finish.
        world.Faults.Set(HotUpdateWorld.Served(N1), new ResourceFault { Status = 500, Times = world.DownloadRetry });
        using (var run = Started())
        {
            var probe = GroupDownload.Run(run, "level1");
            Assert.Equal("failure", probe.Events[^1]);
            Assert.True(run.Logged("资源组下载失败！"));
            probe.Group.RetryDownload();
            // Checked before another frame runs, so the retry must leave the failure state within
            // the call itself.
            Assert.True(probe.Group.IsDownloading());
            run.RunUntil(() => probe.Events[^1] == "finish", "the retried group to finish");
            Assert.True(probe.Group.IsDownloadSuccess());
        }
        world.AssertCached(N0);
        world.AssertCached(N1);
    }

    [Fact]
    public void A_bundle_unused_for_31_days_loses_its_file_and_comes_back_on_next_use_while_use_time_0_never_expires()
    {
        using (var run = Started()) GroupDownload.Run(run, "level1");
        var local = LocalRecord();
        // The record is edited between runs, as start-up is what applies expiry. N0 is put 31 *
        // 86400 = 2,678,400 seconds in the past, one day beyond the 30 days that start-up logs,
        // and N1 gets the special value 0.
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        local.Single(r => r.abName == N0).useTime = now - 31 * 86400;
        local.Single(r => r.abName == N1).useTime = 0;
        File.WriteAllText(world.LocalNetworkRecord, DataSynHelper.ToJson(local));

        using (var run = Started())
        {
            Assert.False(File.Exists(Path.Combine(world.CacheAb, N0)));
            Assert.True(File.Exists(Path.Combine(world.CacheAb, N1)));
            var expired = NetworkResAssetBundleMgr.Instance.GetVerInfo(N0)!;
            // Expiry keeps the entry but clears its local version and use time, which makes the
            // bundle count as not downloaded.
            Assert.Equal(("", 0L), (expired.localVer, expired.useTime));
            Assert.Equal("1.0.1", NetworkResAssetBundleMgr.Instance.GetVerInfo(N1)!.localVer);

            // The group fetches the expired N0 again and takes N1 from the cache, hence (2, 1).
            // Both use times are renewed, even that of N1, which had been 0 and was not downloaded
            // again.
            GroupDownload.Run(run, "level1");
        }
        Assert.Equal((2, 1), (Fetches(N0), Fetches(N1)));
        world.AssertCached(N0);
        Assert.All(LocalRecord().Where(r => r.abName == N0 || r.abName == N1), r => Assert.True(r.useTime >= now));
    }

    [Fact]
    public void A_corrupt_download_is_refused_and_fetched_again()
    {
        // One wrong answer followed by a good one: the check logs an error and the client asks
        // again by itself, so the group still finishes after two fetches.
        world.Faults.Set(HotUpdateWorld.Served(N0), new ResourceFault { WrongBytes = true, Times = 1 });
        using (var run = Started())
        {
            Assert.Equal("finish", GroupDownload.Run(run, "level1").Events[^1]);
            Assert.Contains(run.Lines(LogType.Error), l => l.Contains("下载文件校验失败:" + N0));
        }
        Assert.Equal(2, Fetches(N0));
        world.AssertCached(N0);
    }

    [Fact]
    public void The_record_survives_a_run_killed_during_its_write_and_an_unreadable_one_counts_as_empty()
    {
        using (var run = Started()) GroupDownload.Run(run, "level1");
        string kept = File.ReadAllText(world.LocalNetworkRecord);

        // A run killed while it writes the record leaves the half-written copy beside it, never in its place.
        var killed = Started();
        File.WriteAllText(world.LocalNetworkRecord + ".tmp", kept[..(kept.Length / 2)]);
        killed.Kill();
        using (var run = Started())
        {
            Assert.Equal("1.0.1", NetworkResAssetBundleMgr.Instance.GetVerInfo(N1)!.localVer);
            // The lone "progress 1" before "finish" shows the intact record was used and nothing
            // was left to download.
            Assert.Equal(new[] { "progress 1", "finish" }, GroupDownload.Run(run, "level1").Events);
        }

        // This time the record itself is cut in half, so its JSON no longer parses.
        File.WriteAllText(world.LocalNetworkRecord, kept[..(kept.Length / 2)]);
        using (var run = Started())
        {
            Assert.Contains(run.Lines(LogType.Error), l => l.Contains("本地网络资源版本记录无法解析，按空记录处理"));
            Assert.Equal("finish", GroupDownload.Run(run, "level1").Events[^1]);
        }
        // One fetch each comes from the first run and one from the run with the unreadable record:
        // without local versions, bundles already in the cache are downloaded again. The record is
        // then whole again, with five entries.
        Assert.Equal((2, 2), (Fetches(N0), Fetches(N1)));
        Assert.Equal(5, LocalRecord().Count);
    }
}
