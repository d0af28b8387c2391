/*
 * Runs the loader facade against a real package and checks the objects it hands out, its reference
 * counts and the bundles left open in AssetBundleCache. A test first adds content through the
 * fixture, then calls Build, which packs that content, lets the test edit the manifest records and
 * initialises AssetsLoader; content added later would not be in the package. Blocking loads return
 * their result directly, while async loads finish only as the test steps frames. Loader, cache and
 * queue are static, so the fixture resets the shell state when a test ends.
 */
using Engine;
using Quince.Loader;
using Qx.Updated;

namespace Shell.Tests.Loader;

public class LoaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so no two cases share a
    /// fixture, content folder or package.
    /// </summary>
    private readonly LoaderFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// AssetsLoader takes the short asset name, without the Prefabs folder or an extension, while
    /// AssetBundleCache and the manifest records use the full lower-case bundle name ending in .ab.
    /// The two forms are not interchangeable.
    /// </summary>
    private const string Crate = "texture/crate";
    private const string CrateBundle = "prefabs/texture/crate.ab";

    /// <summary>
    /// Lays out the dependency graph that the counts below rely on: press and drill both need red,
    /// red needs crate, and steel and notes stand alone. Loading press therefore opens three
    /// bundles. Changing a link here changes the expected numbers in several tests.
    /// </summary>
    private void StandardContent()
    {
        _f.AddTexture("crate", new Color32(200, 40, 40, 255));
        _f.AddTexture("steel", new Color32(90, 90, 100, 255));
        _f.AddMaterial("red", "crate");
        _f.AddMachine("press", "red");
        _f.AddMachine("drill", "red");
        _f.AddText("Prefabs/Config/notes.txt", "factory notes");
    }

    /// <summary>
    /// Both spellings must reach the same holder, so the count goes 0, 1, 2 on loading and 2, 1, 0
    /// on release; the bundle closes only at the last step.
    /// </summary>
    [Fact]
    public void Blocking_loads_of_a_single_asset_share_one_holder_and_the_last_release_closes_it()
    {
        StandardContent();
        _f.Build();
        var a = AssetsLoader.LoadAsset(Crate, typeof(Texture2D));
        var b = AssetsLoader.LoadAsset("Texture/Crate", typeof(Texture2D));
        Assert.IsType<Texture2D>(a);
        Assert.Same(a, b);
        Assert.Equal(2, _f.Refs(Crate));
        AssetsLoader.Unload(Crate);
        Assert.True(AssetsLoader.IsLoad(Crate));
        AssetsLoader.Unload(Crate);
        Assert.False(AssetsLoader.IsLoad(Crate));
        // The variable still holds its reference, so this passes only through the engine type's
        // own equality, which treats a destroyed object as null. Assert.Null would compare the
        // plain reference and fail.
        Assert.True(a == null, "closing the bundle destroys what was loaded from it");
    }

    /// <summary>
    /// Follows the chain from press through red to crate, first in the manifest and then in the
    /// cache, where red stays open for as long as either template lists itself as its parent.
    /// </summary>
    [Fact]
    public void Templates_pull_in_their_dependencies_and_a_shared_dependency_survives_one_parent()
    {
        StandardContent();
        var records = _f.Build();
        var press = records.Single(r => r.abName == "prefabs/factory/machine/press.ab");
        // Records list direct dependencies only: press names red but not crate, which is reached
        // through red's own record.
        Assert.Equal(new[] { "prefabs/material/red.ab" }, press.ds);
        Assert.Equal(new[] { CrateBundle }, records.Single(r => r.abName == "prefabs/material/red.ab").ds);

        var template = (GameObject)AssetsLoader.LoadAsset("factory/machine/press", typeof(GameObject))!;
        var material = template.GetComponent<Painted>()!.material!;
        // The "is var c" pattern matches any value, so the default branch is not taken; it only
        // names the pixel so that it can be cast to Color32 for the comparison.
        Assert.Equal(new Color32(200, 40, 40, 255), ((Texture2D)material.mainTexture!).GetPixel(0, 0) is var c ? (Color32)c : default);
        AssetsLoader.LoadAsset("factory/machine/drill", typeof(GameObject));
        // Parents are kept in the order in which they were loaded, press before drill, and this
        // comparison depends on that order.
        Assert.Equal(new[] { "prefabs/factory/machine/press.ab", "prefabs/factory/machine/drill.ab" },
            AssetBundleCache.FindAssetBundle("prefabs/material/red.ab")!.GetRefParents());

        AssetsLoader.Unload("factory/machine/press");
        Assert.False(AssetsLoader.IsLoad("factory/machine/press"));
        Assert.True(AssetBundleCache.IsExist("prefabs/material/red.ab"));
        // Releasing drill takes away red's last parent, which closes red, and that in turn closes
        // crate, so one call empties the cache.
        AssetsLoader.Unload("factory/machine/drill");
        Assert.Empty(AssetBundleCache.Loaded);
        Assert.DoesNotContain(_f.Host.Lines(LogType.Error), l => l.Length > 0);
    }

    /// <summary>
    /// Runs the same failure through the blocking and the async path. The edited record gives drill
    /// two dependencies that exist and one that the package lacks, so the load fails when some of
    /// its bundles may already be open and has to give back exactly those holds.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_load_releases_only_what_it_took_and_leaves_bundles_in_use_open(bool async)
    {
        StandardContent();
        const string broken = "prefabs/factory/machine/drill.ab";
        _f.Build(records => records.Single(r => r.abName == broken).ds =
            new List<string> { "prefabs/material/red.ab", "prefabs/texture/steel.ab", "prefabs/texture/missing.ab" });
        // Loaded before the failure so that red and crate are already in use by the caller when
        // drill tries to take them as well.
        var red = (Material)AssetsLoader.LoadAsset("material/red", typeof(Material))!;

        EngineObject? got = null;
        if (async)
        {
            bool called = false;
            AssetsLoader.LoadAsync("factory/machine/drill", typeof(GameObject), (_, a) => { called = true; got = a; });
            _f.StepUntil(() => called);
        }
        else
        {
            got = AssetsLoader.LoadAsset("factory/machine/drill", typeof(GameObject));
        }

        Assert.Null(got);
        Assert.True(AssetBundleCache.IsExist(CrateBundle), "the texture of the material still in use stays open");
        Assert.True(red.mainTexture != null);
        // A bundle that a caller loads directly is listed as its own parent. A lone self entry
        // shows that the failed load took drill's entry off again and left the caller's in place.
        Assert.Equal(new[] { "prefabs/material/red.ab" }, AssetBundleCache.FindAssetBundle("prefabs/material/red.ab")!.GetRefParents());
        Assert.False(AssetBundleCache.IsExist("prefabs/texture/steel.ab"), "a dependency only the failed load opened closes again");
        AssetsLoader.Unload("material/red");
        Assert.Empty(AssetBundleCache.Loaded);
    }

    /// <summary>
    /// Here red is first open only because press needs it. The async request must add a hold of its
    /// own even though the bundle is already loaded, otherwise releasing press would close red
    /// under the caller.
    /// </summary>
    [Fact]
    public void An_async_load_of_a_bundle_open_only_as_a_dependency_keeps_it_open_for_the_caller()
    {
        StandardContent();
        _f.Build();
        AssetsLoader.LoadAsset("factory/machine/press", typeof(GameObject));
        Material? red = null;
        AssetsLoader.LoadAsync("material/red", typeof(Material), (_, a) => red = (Material?)a);
        _f.StepUntil(() => red is not null);
        AssetsLoader.Unload("factory/machine/press");
        Assert.True(AssetsLoader.IsLoad("material/red"));
        // Tests with the engine's equality, which sees destruction, whereas the wait above only
        // looks at whether a reference has arrived.
        Assert.True(red != null && red.mainTexture != null, "the material the caller holds is not destroyed");
        AssetsLoader.Unload("material/red");
        Assert.Empty(AssetBundleCache.Loaded);
    }

    /// <summary>
    /// Queues four requests before any frame runs, so the waiting queue can be inspected while
    /// nothing has been taken from it.
    /// </summary>
    [Fact]
    public void Async_requests_for_one_asset_share_one_load_and_priorities_order_the_queue()
    {
        StandardContent();
        _f.Build();
        var served = new List<string>();
        AssetsLoader.LoadAsync("config/notes", typeof(TextAsset), (n, a) => served.Add("first 99 " + (a is TextAsset)), 99);
        AssetsLoader.LoadAsync(Crate, typeof(Texture2D), (n, a) => served.Add("10 " + (a is Texture2D)), 10);
        AssetsLoader.LoadAsync("texture/steel", typeof(Texture2D), (n, a) => served.Add("second 99 " + (a is Texture2D)), 99);
        AssetsLoader.LoadAsync(Crate, typeof(Texture2D), (n, a) => served.Add("10 again " + (a is Texture2D)), 10);
        // Smaller priorities first; among equal ones the newest first; a repeated request joins the queued one.
        Assert.Equal(new[] { Crate, "texture/steel", "config/notes" }, AssetAsyncWaiting.waitingQueue.Select(q => q.assetName));
        Assert.Equal(2, AssetAsyncWaiting.waitingQueue[0].onLoadedCallback.Count);
        _f.StepUntil(() => served.Count == 4);
        // Different bundles may finish in any order because they open on worker threads, so both
        // sides are sorted and only the set of results is compared.
        Assert.Equal(new[] { "10 True", "10 again True", "second 99 True", "first 99 True" }.Order(), served.Order());
        // Callbacks that joined one request run back to back in the order in which they were
        // added.
        Assert.True(served.IndexOf("10 True") + 1 == served.IndexOf("10 again True"));
        // One shared load still counts a reference for each callback served, so both callers have
        // to unload.
        Assert.Equal(2, _f.Refs(Crate));
    }

    /// <summary>
    /// The edited record makes t0 depend directly on t1 to t7, so a single request needs eight
    /// bundles, more than may open at once. With fewer textures than the limit, the peak could not
    /// reach it.
    /// </summary>
    [Fact]
    public void At_most_five_bundles_open_at_once_and_a_chain_opens_bottom_up()
    {
        for (int i = 0; i < 8; i++) _f.AddTexture("t" + i, new Color32((byte)i, 0, 0, 255));
        _f.Build(records =>
        {
            var root = records.Single(r => r.abName == "prefabs/texture/t0.ab");
            root.ds = Enumerable.Range(1, 7).Select(i => $"prefabs/texture/t{i}.ab").ToList();
        });
        EngineObject? got = null;
        AssetsLoader.LoadAsync("texture/t0", typeof(Texture2D), (n, a) => got = a);
        int most = 0;
        // The condition doubles as a sampler: it records the number of opens in progress each time
        // StepUntil evaluates it.
        _f.StepUntil(() =>
        {
            most = Math.Max(most, AssetAsyncLoader.InProgressCount);
            return got is not null;
        });
        Assert.IsType<Texture2D>(got);
        // Equality checks two things at once, that the limit is not exceeded and that the loader
        // really uses all of it.
        Assert.Equal(AssetAsyncLoader.MAX_PROGRESS, most);
        Assert.Equal(8, AssetBundleCache.Loaded.Count);
    }

    [Fact]
    public void Loading_all_assets_blocking_or_async_hands_them_out_with_one_reference_each()
    {
        StandardContent();
        _f.Build();
        EngineObject[]? steel = null;
        AssetsLoader.LoadAllAsync("texture/steel", typeof(Texture2D), (_, all) => steel = all, priority: 3);
        // The caller's priority of 3 does not reach the queue; the entry carries 99.
        Assert.Equal(99, Assert.Single(AssetAsyncWaiting.waitingQueue).priority);
        _f.StepUntil(() => steel is not null);
        Assert.IsType<Texture2D>(Assert.Single(steel!));

        var crate = AssetsLoader.LoadAllAsset(Crate, typeof(Texture2D))!;
        EngineObject[]? again = null;
        AssetsLoader.LoadAllAsync(Crate, typeof(Texture2D), (_, all) => again = all);
        _f.StepUntil(() => again is not null);
        Assert.Same(Assert.Single(crate), Assert.Single(again!));
        // Steel was handed out once. Crate was handed out twice, by the blocking and by the async
        // call, and both calls gave the same object.
        Assert.Equal((1, 2), (_f.Refs("texture/steel"), _f.Refs(Crate)));

        bool called = false;
        // Starts as an empty array so that the null check below proves the callback delivered
        // null, rather than the variable having been left alone.
        EngineObject[]? missing = [];
        AssetsLoader.LoadAllAsync("texture/none", typeof(Texture2D), (_, all) => (called, missing) = (true, all));
        _f.StepUntil(() => called);
        Assert.Null(missing);
        Assert.Null(AssetsLoader.LoadAllAsset("texture/none", typeof(Texture2D)));
    }

    /// <summary>
    /// Adds a parent that was never loaded. Releasing red removes only red's entry, so crate stays
    /// open for the absent parent until UnloadUnusedAssets drops it.
    /// </summary>
    [Fact]
    public void Unloading_unused_assets_closes_a_bundle_kept_open_only_by_bundles_no_longer_loaded()
    {
        StandardContent();
        _f.Build();
        AssetsLoader.LoadAsset("material/red", typeof(Material));
        AssetBundleCache.FindAssetBundle(CrateBundle)!.AddRefParent("prefabs/factory/machine/gone.ab");
        AssetsLoader.Unload("material/red");
        Assert.Equal(new[] { "prefabs/factory/machine/gone.ab" }, AssetBundleCache.FindAssetBundle(CrateBundle)!.GetRefParents());
        AssetsLoader.UnloadUnusedAssets();
        Assert.Empty(AssetBundleCache.Loaded);
    }

    /// <summary>
    /// With loadObject false the callback still runs, but with null, and the count stays at 0
    /// although the bundle is open.
    /// </summary>
    [Fact]
    public void LoadObject_false_opens_the_bundle_and_hands_out_nothing()
    {
        StandardContent();
        _f.Build();
        bool called = false;
        AssetsLoader.LoadAsync(Crate, typeof(Texture2D), (n, a) => { called = true; Assert.Null(a); }, 99, loadObject: false);
        _f.StepUntil(() => called);
        Assert.True(AssetsLoader.IsLoad(Crate));
        Assert.Equal(0, _f.Refs(Crate));
    }

    /// <summary>
    /// Only the record's flag is changed; the stored bundle stays plain. The async loader fails to
    /// decode it, retries without decoding, succeeds and logs a single line naming the bundle.
    /// </summary>
    [Fact]
    public void A_bundle_flagged_scrambled_but_stored_plain_still_loads_with_one_error_line()
    {
        StandardContent();
        _f.Build(records => records.Single(r => r.abName == CrateBundle).isEncrypt = true);
        EngineObject? got = null;
        AssetsLoader.LoadAsync(Crate, typeof(Texture2D), (n, a) => got = a);
        _f.StepUntil(() => got is not null);
        Assert.IsType<Texture2D>(got);
        Assert.Single(_f.Host.Lines(LogType.Error), l => l.Contains("解密错误，不解密重新尝试成功:" + CrateBundle));
        // Adding a letter names an asset that the package does not have, and the blocking load
        // answers null.
        Assert.Null(AssetsLoader.LoadAsset(Crate + "x", typeof(Texture2D)));
    }

    /// <summary>
    /// The flag alone decides here: the bundle is stored plain, yet the blocking path does not make
    /// the retry that the async path makes. It logs the refusal with the bundle name, then the
    /// general load failure.
    /// </summary>
    [Fact]
    public void The_blocking_loader_refuses_scrambled_bundles()
    {
        StandardContent();
        _f.Build(records => records.Single(r => r.abName == CrateBundle).isEncrypt = true);
        Assert.Null(AssetsLoader.LoadAsset(Crate, typeof(Texture2D)));
        Assert.Contains(_f.Host.Lines(LogType.Error), l => l.Contains("加密资源不可使用同步加载，abName:" + CrateBundle));
        Assert.Contains(_f.Host.Lines(LogType.Error), l => l.Contains("]:同步加载失败："));
    }

    [Fact]
    public void UnloadAll_empties_a_chain_without_errors()
    {
        StandardContent();
        _f.Build();
        AssetsLoader.LoadAsset("factory/machine/press", typeof(GameObject));
        Assert.Equal(3, AssetBundleCache.Loaded.Count);
        // Closes press, red and crate although the caller never released press, so outstanding
        // references do not hold it back.
        AssetsLoader.UnLoadAllAssets();
        Assert.Empty(AssetBundleCache.Loaded);
        Assert.Empty(_f.Host.Lines(LogType.Error));
    }

    /// <summary>
    /// Pointing crate back at press closes the loop press, red, crate, press. The blocking load
    /// must return null, and an async load that enters the loop at crate must still call back.
    /// </summary>
    [Fact]
    public void A_dependency_cycle_is_reported_instead_of_overflowing_the_stack()
    {
        StandardContent();
        _f.Build(records => records.Single(r => r.abName == CrateBundle).ds = new List<string> { "prefabs/factory/machine/press.ab" });
        Assert.Null(AssetsLoader.LoadAsset("factory/machine/press", typeof(GameObject)));
        EngineObject? got = null;
        bool called = false;
        AssetsLoader.LoadAsync(Crate, typeof(Texture2D), (n, a) => { called = true; got = a; });
        _f.StepUntil(() => called);
        Assert.True(called);
        Assert.Contains(_f.Host.Lines(LogType.Error), l => l.Contains("dependency cycle"));
    }

    /// <summary>
    /// Each name is taken twice, once blocking and once async, and released twice. The second round
    /// shows that bundles which were closed completely can be opened and counted again.
    /// </summary>
    [Fact]
    public void Loading_and_releasing_everything_twice_leaves_the_cache_empty()
    {
        StandardContent();
        var records = _f.Build();
        var names = new[] { Crate, "texture/steel", "material/red", "factory/machine/press", "factory/machine/drill", "config/notes" };
        for (int round = 0; round < 2; round++)
        {
            int done = 0;
            foreach (var n in names)
            {
                // Asking for the base type lets one loop cover textures, materials, templates and
                // text.
                AssetsLoader.LoadAsset(n, typeof(EngineObject));
                AssetsLoader.LoadAsync(n, typeof(EngineObject), (_, a) => { Assert.NotNull(a); done++; });
            }
            _f.StepUntil(() => done == names.Length);
            foreach (var n in names)
            {
                AssetsLoader.Unload(n);
                AssetsLoader.Unload(n, 0.5f);
            }
            // The releases made with 0.5 do not take effect at once, so frames have to pass before
            // the cache can be expected to be empty.
            _f.Frames(60);
            Assert.Empty(AssetBundleCache.Loaded);
            Assert.All(records, r => Assert.Equal(0, AssetBundleCache.GetReferencedCount(r.abName)));
        }
        Assert.Empty(_f.Host.Lines(LogType.Error));
    }

    /// <summary>
    /// The scene file keeps its capital letter while its bundle name is lower case. The active
    /// scene must bear the name the caller gave, and its material must come from the red bundle.
    /// </summary>
    [Fact]
    public void A_scene_loads_from_its_bundle_with_progress_and_the_name_as_given()
    {
        StandardContent();
        var floor = GameObject.CreateTemplate("Floor");
        floor.AddComponent<Painted>().material = new Material(Shader.Find("Standard")) { name = "red" };
        _f.AddFile("Prefabs/Scenes/Factory.scene", ObjectTreeWriter.Write(new[] { floor }, o => o.name));
        var records = _f.Build();
        Assert.Equal(new[] { "prefabs/material/red.ab" }, records.Single(r => r.abName == "prefabs/scenes/factory.ab").ds);
        var progress = new List<float>();
        bool finished = false;
        AssetsLoader.LoadSceneAsync("Factory", progress.Add, () => finished = true);
        _f.StepUntil(() => finished);
        Assert.Equal("Factory", SceneManager.GetActiveScene().name);
        var loaded = GameObject.Find("Floor");
        Assert.NotNull(loaded);
        Assert.Equal("red", loaded!.GetComponent<Painted>()!.material!.name);
        // Zipping the list with itself shifted by one compares neighbours, so progress may stand
        // still but not fall.
        Assert.True(progress.Count > 0 && progress.Zip(progress.Skip(1)).All(p => p.First <= p.Second));
        // The last report need not be exactly 1; completion is signalled by the finish callback,
        // not by the progress value.
        Assert.InRange(progress[^1], 0.5f, 1f);
    }

    /// <summary>
    /// No bundle has to be opened here, so the first half of the progress range is skipped and
    /// reports stay between 0.5 and 1.
    /// </summary>
    [Fact]
    public void A_scene_without_a_bundle_loads_by_name_from_half_way()
    {
        _f.AddText("Prefabs/Config/notes.txt", "x");
        _f.Build();
        SceneManager.RegisterScene("BuiltIn", s => new GameObject("inside"));
        var progress = new List<float>();
        bool finished = false;
        AssetsLoader.LoadSceneAsync("BuiltIn", progress.Add, () => finished = true);
        _f.StepUntil(() => finished);
        Assert.NotNull(GameObject.Find("inside"));
        Assert.All(progress, p => Assert.InRange(p, 0.5f, 1f));
        // Scene registration is static, so the test takes back its own entry.
        SceneManager.UnregisterScene("BuiltIn");
    }

    /// <summary>
    /// This loader counts one reference but lists no parent, unlike AssetsLoader, where a directly
    /// loaded bundle lists itself. A second call finds the bundle open, logs an error with an empty
    /// message and returns null.
    /// </summary>
    [Fact]
    public void The_start_up_loader_reads_the_package_copy_once_and_refuses_an_open_bundle()
    {
        StandardContent();
        _f.Build();
        Assert.IsType<TextAsset>(InitAssetsLoader.LoadAsset("Config/notes", typeof(TextAsset)));
        Assert.Equal(1, AssetBundleCache.GetReferencedCount("prefabs/config/notes.ab"));
        Assert.Empty(AssetBundleCache.FindAssetBundle("prefabs/config/notes.ab")!.GetRefParents());
        Assert.Null(InitAssetsLoader.LoadAsset("Config/notes", typeof(TextAsset)));
        Assert.Contains(_f.Host.Lines(LogType.Error), l => l.Contains("]:Init加载失败：") && l.EndsWith("prefabs/config/notes.ab, msg:"));
        Assert.Null(InitAssetsLoader.LoadAsset("Config/none", typeof(TextAsset)));
    }

    /// <summary>
    /// Notes is loaded beforehand, so the queue drops it and keeps three of the four entries in
    /// table order.
    /// </summary>
    [Fact]
    public void Preloading_a_script_table_reports_progress_per_asset_and_skips_loaded_ones()
    {
        StandardContent();
        _f.Build();
        AssetsLoader.LoadAsset("config/notes", typeof(TextAsset));
        using var lua = new LuaRuntime.LuaState();
        using var table = (LuaRuntime.LuaTable)lua.DoString(
            "return { { abname = 'texture/crate' }, { abname = 'config/notes' }, { abname = 'texture/steel' }, { abname = 'material/red' } }")[0]!;
        var pre = new AssetsPreloaded();
        var progress = new List<float>();
        bool finished = false;
        pre.progressCallback = progress.Add;
        pre.finishCallback = () => finished = true;
        pre.InitPreloadedQueue(table, cacheAssets: true);
        Assert.Equal(new[] { Crate, "texture/steel", "material/red" }, pre.paths.Select(p => p.abname));
        pre.StartPreloaded();
        _f.StepUntil(() => finished);
        // Floats are compared exactly, so each report must equal the finished count divided by the
        // total: 1/3, 2/3, 3/3.
        Assert.Equal(new[] { 1f / 3, 2f / 3, 1f }, progress);
        Assert.True(pre.IsDone());
        Assert.Contains(CrateBundle, AssetsLoader.CacheMarkList);
        AssetsLoader.Unload(Crate);
        Assert.True(AssetsLoader.IsLoad(Crate), "a cache-marked bundle survives an ordinary release");
        // A forced release closes the marked bundle and also removes its mark from the list.
        AssetsLoader.Unload(Crate, 0f, force: true);
        Assert.DoesNotContain(CrateBundle, AssetsLoader.CacheMarkList);

        // With nothing queued, the finish callback runs inside StartPreloaded, before any frame is
        // stepped.
        bool emptyFinished = false;
        new AssetsPreloaded { finishCallback = () => emptyFinished = true }.StartPreloaded();
        Assert.True(emptyFinished);
    }

    /// <summary>
    /// Reports the failure directly instead of provoking it. That empties localVer, so it no longer
    /// matches serverVer; the change shows on the very record object given to the manager.
    /// </summary>
    [Fact]
    public void A_failed_network_resource_load_makes_its_record_download_again()
    {
        _f.AddText("Prefabs/Config/notes.txt", "x");
        _f.Build();
        const string bundle = "prefabs/networkres/level1.ab";
        var record = new NetworkResLocalVersionData { abName = bundle, localVer = "1.0.1", serverVer = "1.0.1" };
        Quince.TinyNet.NetworkResAssetBundleMgr.Instance.InitializeSourceData(new() { [bundle] = record });
        Assert.False(record.IsNeedDownload());
        AssetsLoader.LoadAssetError(true, bundle, "异步", "");
        Assert.Equal("", record.localVer);
        Assert.True(record.IsNeedDownload());
    }
}
