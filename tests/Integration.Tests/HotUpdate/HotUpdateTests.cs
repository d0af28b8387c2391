/*
 * Runs whole start-ups of the game shell against a local resource server, then checks which files
 * were requested, what the cache folder holds and which scripts ran. A test calls world.Build
 * first, may then edit server, package or cache files or arm faults, and only then starts a run.
 * Runs within one test share the world's data folder, so a later start sees what an earlier one
 * left on disk. GIController, VersionsData, AssetBundleManager and the settings stores are reached
 * through statics, so they are asserted before the next start can change them.
 */
using DevServer.ResourceServer;
using Engine;
using Engine.UI;
using Qx.LocalCache;
using Qx.Updated;

namespace Integration.Tests.HotUpdate;

/// <summary>Start-up against the development server: version checks, the hot update and its installation.</summary>
public sealed class HotUpdateTests : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync has been awaited, which xUnit does before the test body.
    /// xUnit makes a new instance for each test, so no test sees another's folders or request log.
    /// </summary>
    private HotUpdateWorld world = null!;

    public async Task InitializeAsync() => world = await HotUpdateWorld.CreateAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    /// <summary>
    /// Reads the list of changed bundles from the server's current record, so after a second Build
    /// it checks against the newer content. The bundles are compared byte by byte, which also
    /// catches a badly joined resume or a stale file.
    /// </summary>
    private void AssertInstalled(string version)
    {
        Assert.Equal(version, File.ReadAllText(Path.Combine(world.CacheAb, "versions.json")).Trim());
        foreach (var bundle in world.ChangedBundles()) world.AssertCached(bundle);
    }

    [Fact]
    public void First_run_downloads_the_changed_bundles_with_the_script_bundle_and_installs_the_new_version()
    {
        world.Build();
        var changed = world.ChangedBundles();
        Assert.Contains("luaoutfile.ab", changed);
        // The update content alters p1 and p2, adds p9 and alters the scripts, which makes 4. It
        // also alters the network resource n1, but ChangedBundles leaves out names with the
        // network-resource prefix.
        Assert.Equal(4, changed.Count);
        // The build made its signing key in its own folder; the package holds only the public half.
        Assert.True(File.Exists(Path.Combine(world.Out, "signing", "record-signing.key.pem")));
        Assert.Contains("PUBLIC KEY", File.ReadAllText(Path.Combine(world.Package, BuildSettings.Current.RecordSigningPublicKey)));
        Assert.Empty(Directory.EnumerateFiles(world.Package, "*.key.pem", SearchOption.AllDirectories));

        // Tips have to be gathered frame by frame, because the loading panel is already gone when
        // start-up ends, as asserted below.
        var tips = new List<string>();
        using (var run = world.Start())
        {
            run.RunUntil(() => run.Finished, "the end of start-up", () =>
            {
                // The pattern skips frames without a panel, a label or a text. The Contains check
                // keeps one copy of a tip shown over many frames.
                if (LoadingLogic.Panel?.m_tips is { text.Length: > 0 } t && !tips.Contains(t.text)) tips.Add(t.text);
            });
            Assert.True(GIController.newPack);
            Assert.True(GIController.isNeedUpdate);
            Assert.Equal("1.0.1", VersionsData.Instance.GetVersions());
            Assert.Null(LoadingLogic.Panel);
            Assert.Equal(new VersionsInfo("1.0.1").version, new VersionsInfo(CS.LuaUtil.GetVersion()).version);
            // The record in use covers the server's full bundle list, not just the four files that
            // were downloaded.
            Assert.Equal(world.ServerRecord().Count, AssetBundleManager.Instance.manifestDatas.Count);
            // The record's dt tells which copy of a bundle is in force: HotUpdate here, and
            // StreamingAssets once a newer package has taken over, as the next test shows.
            Assert.Equal(DependenciesType.HotUpdate, AssetBundleManager.Instance.GetAssetBundleDataAtPath("luaoutfile.ab")!.dt);
            Assert.True(run.Logged("热更新下载完成"));
            Assert.Equal("update", run.Scripts);
            Assert.Empty(run.Lines(Engine.LogType.Error));
        }

        AssertInstalled("1.0.1");
        var fetched = world.Requests().Select(r => r.Path).Where(p => p.EndsWith(".ab")).Order().ToList();
        // Both sides are sorted, so the download order is left open. Duplicates are kept, so a
        // bundle requested twice would fail the comparison.
        Assert.Equal(changed.Select(HotUpdateWorld.Served).Order(), fetched);
        // The expected figure comes from the record's sizes, divided by 1048576 and given two
        // decimals. The three data files alone are 300,000 + 25,000 + 12,000 = 337,000 bytes, or
        // about 0.32.
        string mib = (world.ServerRecord().Where(r => changed.Contains(r.abName)).Sum(r => r.size) / 1048576f).ToString("F2");
        // The wording is the download_progress row of the language table. The speed varies from
        // run to run, so only its form is checked: a whole number printed with two decimals.
        Assert.Contains(tips, t => t.StartsWith($"Downloading {mib} MB at ", StringComparison.Ordinal) && t.EndsWith(".00 KB/s"));
    }

    /// <summary>
    /// Returns the run still open so that its log and the static state can be asserted. The caller
    /// has to dispose it before starting the next one.
    /// </summary>
    private ShellRun RunToEnd()
    {
        var run = world.Start();
        run.RunToEnd();
        return run;
    }

    /// <summary>
    /// Counts bundle requests since the log was last cleared. It goes through world.Requests, which
    /// first waits for answers under way, so a late one cannot be missed.
    /// </summary>
    private int BundleRequests() => world.Requests().Count(r => r.Path.EndsWith(".ab", StringComparison.Ordinal));

    [Fact]
    public void A_second_start_finds_nothing_to_update_and_a_newer_package_replaces_the_cached_records()
    {
        world.Build();
        RunToEnd().Dispose();
        // Later counts are compared with this one. An equal count means the starts in between
        // requested no bundle at all.
        int fetched = BundleRequests();

        using (var second = RunToEnd())
        {
            Assert.False(GIController.newPack);
            Assert.False(GIController.isNeedUpdate);
            Assert.Equal("1.0.1", VersionsData.Instance.GetVersions());
            Assert.Equal("update", second.Scripts);
            Assert.Equal(DependenciesType.HotUpdate, AssetBundleManager.Instance.GetAssetBundleDataAtPath("luaoutfile.ab")!.dt);
        }
        Assert.Equal(fetched, BundleRequests());

        // A store update: the package (1.0.2, the base content) is newer than what the cache holds.
        world.Build("1.0.2", "1.0.2");
        // Package and server are both at 1.0.2 now, so no update is due. The package is newer than
        // the cached 1.0.1, so its base scripts must win over the updated ones in the cache.
        using (var third = RunToEnd())
        {
            Assert.True(GIController.newPack);
            Assert.True(third.Logged("为新包，删除版本记录文件(保留玩家设置)"));
            Assert.Equal("base", third.Scripts);
            Assert.Equal(DependenciesType.StreamingAssets, AssetBundleManager.Instance.GetAssetBundleDataAtPath("luaoutfile.ab")!.dt);
        }
        Assert.Equal("1.0.2", File.ReadAllText(Path.Combine(world.CacheAb, "versions.json")).Trim());
        // With the cached record gone, nothing points at the old hot-update bundles any more, and
        // the script bundle resolves to the package's copy.
        Assert.False(File.Exists(Path.Combine(world.CacheAb, "manifestmap.json")));
        Assert.Equal(fetched, BundleRequests());
    }

    [Fact]
    public void A_hot_update_with_nothing_newer_still_installs_the_merged_record_and_the_server_version()
    {
        world.Build();
        RunToEnd().Dispose();
        // Only the version number moves; the server's record stays the one installed a moment ago.
        // The comparison therefore finds 0 files, yet the start still counts as an update.
        File.WriteAllText(Path.Combine(world.ServerAssets, "versions.json"), "1.0.2");
        int fetched = BundleRequests();

        using (var run = RunToEnd())
        {
            Assert.True(GIController.isNeedUpdate);
            Assert.True(run.Logged("比较版本记录文件完成，需要更新数量：0"));
        }
        Assert.Equal(fetched, BundleRequests());
        Assert.Equal("1.0.2", File.ReadAllText(Path.Combine(world.CacheAb, "versions.json")).Trim());
        var cached = VersionRecordFile.Parse(File.ReadAllText(Path.Combine(world.CacheAb, "manifestmap.json")));
        // Compares name, version and dt in record order. Size and hash are not part of this check.
        Assert.Equal(world.ServerRecord().Select(r => (r.abName, r.ver, r.dt)), cached.Select(r => (r.abName, r.ver, r.dt)));
    }

    [Fact]
    public void A_merged_record_left_by_an_interrupted_run_is_never_installed_by_a_later_start()
    {
        world.Build();
        // What a run that merged the records and ended before its download finished leaves behind ...
        string temp = Path.Combine(world.Data, "client_Data", "tempFile");
        // No run has happened yet in this test, so the folder has to be made by hand.
        Directory.CreateDirectory(temp);
        File.Copy(Path.Combine(world.ServerAssets, "manifestmap.json"), Path.Combine(temp, "manifestmap.json"));
        // ... and a later start with no hot update due.
        File.WriteAllText(Path.Combine(world.ServerAssets, "versions.json"), "1.0.0");

        // The server now reports 1.0.0, the package's own version, so no update runs and nothing
        // may pick up the leftover record.
        using (var run = RunToEnd()) Assert.False(GIController.isNeedUpdate);
        Assert.False(File.Exists(Path.Combine(world.CacheAb, "manifestmap.json")));
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(world.CacheAb, "versions.json")).Trim());
    }

    [Fact]
    public void A_server_version_beyond_the_packed_range_reads_as_unparsable_and_is_never_downloaded()
    {
        world.Build();
        // The last part is the largest 32-bit signed integer. The version is well formed as text,
        // so only its range can make it unusable.
        File.WriteAllText(Path.Combine(world.ServerAssets, "versions.json"), "1.0.2147483647");
        // The second start works on the data folder the first one left, so it would reveal an
        // unusable version stored by the first.
        for (int start = 0; start < 2; start++)
        {
            using var run = RunToEnd();
            Assert.False(GIController.isNeedUpdate);
            Assert.Equal("1.0.0", VersionsData.Instance.GetVersions());
            Assert.Equal("base", run.Scripts);
        }
        Assert.Equal(0, BundleRequests());
    }

    [Fact]
    public void A_forced_update_shows_the_store_box_whose_button_opens_the_store_and_ends_the_game()
    {
        world.Build();
        // This is the versions.json of the packet model's folder, not the one beside the bundles
        // that the other tests edit. Here the server's 1.1 is read as 1.1.0 against the local
        // 1.0.0, which calls for a new package instead of a download.
        File.WriteAllText(Path.Combine(world.ServerModel, "versions.json"), "1.1");
        File.WriteAllText(Path.Combine(world.ServerModel, "updateAddress.json"), "not json");
        using var run = world.Start();

        // A store address that cannot be read is a network failure: fixed on the server, the retry gets through.
        Assert.Equal(("ui_tip", "network_connect_error", "ui_confirm"), run.WaitForBox());
        Assert.True(run.Logged("解析强更地址出错："));
        // The file is mended before Confirm, because confirming starts the retry that reads it
        // again. The extra key holds a number, so the parse must cope with entries that are not
        // text.
        File.WriteAllText(Path.Combine(world.ServerModel, "updateAddress.json"), $$"""{"googlePlay":"{{HotUpdateWorld.StoreAddress}}","other":1}""");
        run.Confirm();
        run.RunUntil(() => run.Logged("从服务端下载强更地址："), "the store address");

        Assert.Equal(("ui_update_title", "forced_updating_packet_Android", "ui_leave_for"), run.WaitForBox());
        Assert.True(run.Logged("检测到需要强更包  localVer:1.0.0, serverVer:1.1.0"));
        run.Confirm();
        Assert.Equal(new[] { HotUpdateWorld.StoreAddress }, run.OpenedUrls);
        Assert.True(run.QuitRequested);
        // Start-up must not go on behind the store page: the run has asked to quit without ever
        // finishing, and no bundle was requested.
        Assert.False(run.Finished);
        Assert.Equal(0, BundleRequests());
    }

    [Fact]
    public void A_cut_connection_is_resumed_with_a_range_for_the_missing_bytes_only()
    {
        world.Build();
        string bundle = HotUpdateWorld.Served("prefabs/protobytes/p1.ab");
        long size = new FileInfo(Path.Combine(world.ServerTree, bundle)).Length;
        // The bundle holds 300,000 bytes of incompressible data, so a cut at 100,000 falls well
        // inside it. Times = 1 lets the second request go through untouched.
        world.Faults.Set(bundle, new ResourceFault { CutAfter = 100_000, Times = 1 });

        RunToEnd().Dispose();

        var requests = world.RequestsFor(bundle);
        Assert.Equal(2, requests.Count);
        Assert.Equal((null, 100_000L), (requests[0].Range, requests[0].BytesSent));
        // The range starts at the first missing byte, since offsets count from 0, and is open at
        // the end. Status 206 together with the byte count shows that the 100,000 bytes already
        // held were not sent twice.
        Assert.Equal(("bytes=100000-", 206, size - 100_000), (requests[1].Range, requests[1].Status, requests[1].BytesSent));
        AssertInstalled("1.0.1");
    }

    [Fact]
    public void A_whole_file_sent_for_a_range_request_replaces_what_was_held()
    {
        world.Build();
        string bundle = HotUpdateWorld.Served("prefabs/protobytes/p1.ab");
        world.Faults.Set(bundle, new ResourceFault { CutAfter = 100_000, Times = 1 });
        bool armed = false;

        using (var run = world.Start())
            run.RunUntil(() => run.Finished, "the end of start-up", () =>
            {
                // Asks the server's log directly, because world.RequestsFor would wait for the
                // server to go idle and hold up the frames that drive the download. The second
                // fault is armed once, after the first request shows up in the log.
                if (armed || world.Server.Resources.RequestsFor(bundle).Count == 0) return;
                world.Faults.Set(bundle, new ResourceFault { IgnoreRange = true, Times = 1 });
                armed = true;
            });

        var requests = world.RequestsFor(bundle);
        // A range was asked for but status 200 brings the file from byte 0. Appending that to the
        // 100,000 bytes held would corrupt the bundle, which the byte comparison in
        // AssertInstalled would catch.
        Assert.Equal(("bytes=100000-", 200), (requests[1].Range, requests[1].Status));
        AssertInstalled("1.0.1");
    }

    [Fact]
    public void Wrong_bytes_are_refused_and_fetched_again_from_the_start()
    {
        world.Build();
        string bundle = HotUpdateWorld.Served("prefabs/protobytes/p2.ab");
        world.Faults.Set(bundle, new ResourceFault { WrongBytes = true, Times = 1 });

        using (var run = RunToEnd())
            Assert.Contains(run.Lines(LogType.Error), l => l.Contains("下载文件校验失败:prefabs/protobytes/p2.ab"));

        var requests = world.RequestsFor(bundle);
        // Neither request carries a Range. Bytes that failed the check are not a base to resume
        // from, unlike those of a cut connection.
        Assert.Equal(new string?[] { null, null }, requests.Select(r => r.Range));
        AssertInstalled("1.0.1");
    }

    [Fact]
    public void A_failed_bundle_shows_the_retry_box_and_the_download_goes_on_with_the_files_left()
    {
        // Must be set before Build, which writes it into the package's rule table. With one
        // attempt per file, a single 404 is enough to bring up the box.
        world.DownloadRetry = 1;
        world.Build();
        string bundle = HotUpdateWorld.Served("prefabs/protobytes/p2.ab");
        world.Faults.Set(bundle, new ResourceFault { Status = 404, Times = 1 });
        using var run = world.Start();

        Assert.Equal(("ui_network_error", "network_connect_error", "ui_confirm"), run.WaitForBox());
        Assert.NotNull(LoadingLogic.Panel);
        run.Confirm();
        run.RunToEnd();
        // Ends the run before the cache is read. The using declaration calls Dispose again when
        // the method returns, so Dispose has to bear two calls.
        run.Dispose();
        AssertInstalled("1.0.1");
    }

    [Fact]
    public void A_run_killed_in_the_middle_of_the_update_is_completed_by_the_next_start_with_the_settings_kept()
    {
        world.Build();
        string slow = HotUpdateWorld.Served("prefabs/protobytes/p1.ab");
        // At 60,000 bytes a second the 300,000-byte bundle takes about five seconds, long enough
        // to be caught half done. Without Times the fault stays until it is cleared.
        world.Faults.Set(slow, new ResourceFault { BytesPerSecond = 60_000 });
        var run = world.Start();
        // The stores come up during start-up, so writing a setting earlier would hit a null
        // instance.
        run.RunUntil(() => CSUserSettings.Instance is not null && run.Main.cacheSettings is not null, "the settings stores");
        CSUserSettings.Instance.SetInt("music", 7);
        run.Main.cacheSettings!.SetString("account", "ann");
        // Writes the settings out now, because a killed run gets no orderly shutdown in which to
        // save them.
        UserSettings.FlushAll();
        run.RunUntil(() => File.Exists(Path.Combine(world.CacheAb, "prefabs/protobytes/p1.ab.tmp"))
            && new FileInfo(Path.Combine(world.CacheAb, "prefabs/protobytes/p1.ab.tmp")).Length > 20_000, "part of the slow bundle");
        run.Kill();
        // The version file must not appear before the bundles are complete. If it did, the next
        // start would take the update as installed and leave the rest missing.
        Assert.False(File.Exists(Path.Combine(world.CacheAb, "versions.json")));

        world.Faults.Clear(slow);
        using (var next = RunToEnd())
        {
            Assert.Equal("update", next.Scripts);
            Assert.Equal(7, CSUserSettings.Instance.GetInt("music", 0));
            Assert.Equal("ann", next.Main.cacheSettings!.GetString("account", ""));
        }
        AssertInstalled("1.0.1");
    }

    [Fact]
    public void An_unreadable_cache_record_counts_as_empty_and_the_next_update_repairs_it()
    {
        world.Build();
        RunToEnd().Dispose();
        File.WriteAllText(Path.Combine(world.CacheAb, "manifestmap.json"), "{ not a record");
        // The package stays at 1.0.0, so the cache is not reset as it is for a newer package. Only
        // the server moves to 1.0.2, which makes an update due over the broken record.
        world.Build("1.0.0", "1.0.2");

        using (var run = RunToEnd())
        {
            Assert.False(GIController.newPack);
            Assert.Contains(run.Lines(LogType.Error), l => l.Contains("本地版本记录文件无法解析，按空记录处理"));
            Assert.Equal("update", run.Scripts);
        }
        AssertInstalled("1.0.2");
        var cached = VersionRecordFile.Parse(File.ReadAllText(Path.Combine(world.CacheAb, "manifestmap.json")));
        Assert.Equal(world.ServerRecord().Count, cached.Count);
    }

    /// <summary>
    /// Flips bits in the tenth byte from the end and keeps the length, so a size check alone cannot
    /// notice. XOR with a non-zero value changes the byte whatever it was. A file under 10 bytes
    /// would throw.
    /// </summary>
    private static void Damage(string file)
    {
        var bytes = File.ReadAllBytes(file);
        bytes[^10] ^= 0x5A;
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>A first run that installs the update and stores a setting of each store.</summary>
    private void InstallWithSettings()
    {
        world.Build();
        // Disposed when the method returns, after the three settings below are made. There is no
        // explicit flush, so later starts depend on this shutdown to find them on disk.
        using var run = RunToEnd();
        CSUserSettings.Instance.SetInt("music", 7);
        run.Main.cacheSettings!.SetString("account", "ann");
        PlayerPrefs.SetInt("tutorial", 3);
    }

    /// <summary>
    /// Each fallback differs from the stored value, so a lost setting reads as 0 or empty and
    /// fails. The first line checks the opposite: no major exception may have been recorded.
    /// </summary>
    private static void AssertSettingsKept(ShellRun run)
    {
        Assert.Equal(0, PlayerPrefs.GetInt(Main.MajorException, 0));
        Assert.Equal(3, PlayerPrefs.GetInt("tutorial", 0));
        Assert.Equal(7, CSUserSettings.Instance.GetInt("music", 0));
        Assert.Equal("ann", run.Main.cacheSettings!.GetString("account", ""));
    }

    [Fact]
    public void A_damaged_script_bundle_in_the_cache_is_fetched_again_and_run_without_a_major_failure()
    {
        InstallWithSettings();
        Damage(Path.Combine(world.CacheAb, "luaoutfile.ab"));
        // Drops the requests of the installing run, so that the log below holds only what the
        // repair fetched.
        world.Server.Resources.ClearRequests();

        using (var run = RunToEnd())
        {
            Assert.Null(run.Box);
            Assert.Contains(run.Lines(LogType.Error), l => l.Contains("脚本包校验失败"));
            Assert.True(run.Logged("损坏的缓存资源包已重新下载：luaoutfile.ab"));
            Assert.Equal("update", run.Scripts);
            AssertSettingsKept(run);
        }
        // Exactly one bundle request: the repair replaces the damaged file and does not repeat the
        // update.
        Assert.Equal([HotUpdateWorld.Served("luaoutfile.ab")], world.Requests().Select(r => r.Path).Where(p => p.EndsWith(".ab")));
        AssertInstalled("1.0.1");
    }

    [Fact]
    public void A_cached_script_bundle_that_cannot_be_fetched_again_shows_the_retry_box()
    {
        InstallWithSettings();
        Damage(Path.Combine(world.CacheAb, "luaoutfile.ab"));
        // Two failures match the default DownloadRetry of 2. The first round uses them both up and
        // shows the box, and the request after Confirm is answered normally.
        world.Faults.Set(HotUpdateWorld.Served("luaoutfile.ab"), new ResourceFault { Status = 500, Times = 2 });

        using var run = world.Start();
        Assert.Equal(("ui_tip", "network_connect_error", "ui_confirm"), run.WaitForBox());
        run.Confirm();
        run.RunToEnd();
        Assert.Equal("update", run.Scripts);
        AssertSettingsKept(run);
    }

    [Fact]
    public void A_damaged_data_bundle_in_the_cache_fails_one_load_is_fetched_again_and_loads_after()
    {
        InstallWithSettings();
        Damage(Path.Combine(world.CacheAb, "prefabs", "protobytes", "p1.ab"));
        world.Server.Resources.ClearRequests();

        // Start-up passes without touching the damage, which comes to light only when the bundle
        // is loaded.
        using var run = RunToEnd();
        var loaded = new List<EngineObject?>();
        // The list counts callbacks, not assets: a failed load still calls back with null, so
        // waiting for Count == 1 cannot hang on it.
        Quince.Loader.AssetsLoader.LoadAsync("protobytes/p1", typeof(TextAsset), (_, a) => loaded.Add(a));
        run.RunUntil(() => loaded.Count == 1, "the first load");
        Assert.Null(loaded[0]);
        // The failed load sets off the repair but does not wait for it. A second load issued
        // before this log line could still meet the damaged file.
        run.RunUntil(() => run.Logged("损坏的缓存资源包已重新下载：prefabs/protobytes/p1.ab"), "the bundle fetched again");
        Quince.Loader.AssetsLoader.LoadAsync("protobytes/p1", typeof(TextAsset), (_, a) => loaded.Add(a));
        run.RunUntil(() => loaded.Count == 2, "the second load");

        Assert.IsType<TextAsset>(loaded[1]);
        Assert.Null(run.Box);
        AssertSettingsKept(run);
        Assert.Single(world.Requests(), r => r.Path.EndsWith(".ab", StringComparison.Ordinal));
        AssertInstalled("1.0.1");
    }

    [Fact]
    public void Damaged_settings_files_are_copied_aside_with_an_error_and_every_key_they_still_hold_survives_the_next_start()
    {
        InstallWithSettings();
        string prefs = Path.Combine(world.Data, PlayerPrefs.FileName);
        var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(prefs))!;
        // Adds one entry of the wrong kind beside valid ones. The file stays readable JSON, and
        // the expected message counts 1 such value.
        node["int"]!["mistyped"] = "not a number";
        File.WriteAllText(prefs, node.ToJsonString());
        string system = Path.Combine(world.Data, "client_Data", "SystemSettings.json");
        // Trailing characters spoil the settings file as a whole: the expected log line says it
        // could not be decrypted. Its keys must survive even so.
        File.AppendAllText(system, "!!");

        using (var run = RunToEnd())
        {
            AssertSettingsKept(run);
            var errors = run.Lines(LogType.Error);
            Assert.Contains(errors, l => l.StartsWith($"PlayerPrefs: '{prefs}' is damaged (1 values of the wrong kind)", StringComparison.Ordinal));
            Assert.Contains(errors, l => l.Contains($"设置文件已损坏：{system}，原因：无法解密"));
            Assert.Equal("update", run.Scripts);
        }
        Assert.True(File.Exists(prefs + ".damaged"));
        Assert.EndsWith("!!", File.ReadAllText(system + ".damaged"));
        // A second start shows that the damage was repaired on disk and not merely tolerated,
        // since the same errors must not come back.
        using (var clean = RunToEnd())
        {
            AssertSettingsKept(clean);
            Assert.DoesNotContain(clean.Lines(LogType.Error), l => l.Contains("damaged") || l.Contains("设置文件已损坏"));
        }
    }

    [Fact]
    public void An_unreadable_cache_record_with_no_update_due_is_restored_from_the_server_record_keeping_the_cached_bundles()
    {
        InstallWithSettings();
        File.WriteAllText(Path.Combine(world.CacheAb, "manifestmap.json"), "{ not a record");
        world.Server.Resources.ClearRequests();

        using (var run = RunToEnd())
        {
            Assert.False(GIController.isNeedUpdate);
            Assert.Null(run.Box);
            Assert.Contains(run.Lines(LogType.Error), l => l.Contains("本地版本记录文件无法解析，按空记录处理"));
            Assert.Equal("update", run.Scripts);
            AssertSettingsKept(run);
        }
        // The cached bundles are still good, so only the record is restored and no bundle travels
        // again.
        Assert.DoesNotContain(world.Requests(), r => r.Path.EndsWith(".ab", StringComparison.Ordinal));
        var cached = VersionRecordFile.Parse(File.ReadAllText(Path.Combine(world.CacheAb, "manifestmap.json")));
        Assert.Equal(world.ServerRecord().Select(r => (r.abName, r.ver, r.dt)), cached.Select(r => (r.abName, r.ver, r.dt)));
        AssertInstalled("1.0.1");
    }

    [Fact]
    public void Records_without_hashes_and_a_package_without_the_signing_key_still_update()
    {
        world.Build();
        // Removes the key from the package and the signature from the server, so this start has
        // neither to work with. The record can then be rewritten below without signing it again.
        File.Delete(VersionRecordSignature_PublicKey());
        File.Delete(Path.Combine(world.ServerAssets, "manifestmap.json.sig"));
        var records = world.ServerRecord();
        // Leaves the records without a hash to check the downloads against. AssertInstalled still
        // compares the files with the server's own bytes.
        foreach (var r in records) r.sha256 = "";
        VersionRecordFile.Write(Path.Combine(world.ServerAssets, "manifestmap.json"), records);

        using (var run = RunToEnd())
            Assert.Equal("update", run.Scripts);
        AssertInstalled("1.0.1");
    }

    private string VersionRecordSignature_PublicKey() => Path.Combine(world.Package, BuildSettings.Current.RecordSigningPublicKey);
}
