/*
 * Covers the object pool and the configuration tables, both fed from a package that each test
 * builds. The pool tests follow one template through getting, putting back and expiry, and use the
 * asset's reference count to show what is still held. The table tests write rows as files before
 * Build and read them back through the static helpers, which is why Dispose clears those
 * instances.
 */
using CS;
using Engine;
using Quince.Loader;

namespace Shell.Tests.Loader;

public class PoolAndTableTests : IDisposable
{
    private readonly LoaderFixture _f = new();

    /// <summary>
    /// Without this, rows loaded by one test would still be held in the static helpers when the
    /// next one starts.
    /// </summary>
    public void Dispose()
    {
        LanguageCfgHelper.Instance = null!;
        LanguageTypeCfgHelper.Instance = null!;
        ChannelCfgHelper.Instance = null!;
        _f.Dispose();
    }

    private void Machines()
    {
        _f.AddTexture("crate", new Color32(1, 2, 3, 255));
        _f.AddMaterial("red", "crate");
        _f.AddMachine("press", "red");
    }

    /// <summary>
    /// Sixty frames of 1/60 make one second, within the dispose delay, so the same object returns.
    /// Two hundred frames make about 3.3 seconds, beyond it, so the object is destroyed and its
    /// asset released.
    /// </summary>
    [Fact]
    public void A_put_object_is_reused_before_it_expires_and_released_after()
    {
        Machines();
        _f.Build();
        const string path = "factory/machine/press";
        var first = GameObjectPool.Get(path)!;
        Assert.Equal(1, _f.Refs(path));
        GameObjectPool.Put(path, first, true);
        Assert.False(first.activeSelf);
        _f.Host.Step(60, 1f / 60f);
        var again = GameObjectPool.Get(path);
        Assert.Same(first, again);
        Assert.True(again!.activeSelf);

        GameObjectPool.Put(path, again, true);
        _f.Host.Step(200, 1f / 60f);
        Assert.True(again == null, "the pooled object expires after the dispose delay");
        Assert.False(AssetsLoader.IsLoad(path));
    }

    /// <summary>
    /// A preloading call returns null although it creates an object, because that object goes
    /// straight to the pool.
    /// </summary>
    [Fact]
    public void Preloaded_get_leaves_one_inactive_object_in_the_pool()
    {
        Machines();
        _f.Build();
        Assert.Null(GameObjectPool.Get("factory/machine/press", null, preloaded: true));
        var pooled = GameObject.Find("GameObjectPool")!.transform;
        Assert.Equal(1, pooled.childCount);
        Assert.False(pooled.GetChild(0).gameObject.activeSelf);
        Assert.Null(GameObjectPool.Get(""));
        Assert.Contains(_f.Host.Lines(LogType.Error), l => l.EndsWith("]:资源名为空"));
    }

    [Fact]
    public void GetAsync_instantiates_only_when_the_judge_agrees_and_releases_what_it_does_not_hand_out()
    {
        Machines();
        _f.Build();
        const string path = "factory/machine/press";
        using var lua = new LuaRuntime.LuaState();
        // Must come before the script runs, since the script reaches the pool through
        // CS.GameObjectPool.
        ExportedApi.Register(lua);
        lua.DoString("""
            got, calls = {}, 0
            local Pool = CS.GameObjectPool
            Pool.GetAsync('factory/machine/press', function(p, go) calls = calls + 1 got.yes = go end, function(p) return true end)
            Pool.GetAsync('factory/machine/press', function(p, go) calls = calls + 1 got.no = go end, function(p) return false end)
            Pool.GetAsync('factory/machine/press', function(p, go) calls = calls + 1 got.none = go end)
            """, "test");
        _f.StepUntil(() => lua["got.yes"] is not null);
        var instance = Assert.IsType<GameObject>(lua["got.yes"]);
        Assert.NotNull(instance.GetComponent<Painted>());
        Assert.True(instance.scene.IsValid(), "the judge's yes gives an instance in the scene, not the template");
        // Each of the three requests has taken a reference by now. The two that hand nothing out
        // give theirs back within the next four seconds, which leaves 1.
        Assert.Equal(3, _f.Refs(path));
        _f.Host.Step(4 * 60, 1f / 60f);
        // Only the agreeing request calls back; a missing judge counts as a refusal. Lua integers
        // arrive as long, hence the cast and 1L.
        Assert.Equal((1L, 1), ((long)lua["calls"]!, _f.Refs(path)));

        GameObjectPool.Put(path, instance, true);
        GameObject? again = null;
        GameObjectPool.GetAsync(path, (_, go) => again = (GameObject?)go, _ => true);
        // No frame is stepped here, so a pooled object must be handed out before GetAsync returns.
        Assert.Same(instance, again);

        string? emptyPath = null;
        GameObjectPool.GetAsync("", (p, go) => emptyPath = p + (go is null ? ":none" : ":object"));
        Assert.Equal(":none", emptyPath);
        Assert.Contains(_f.Host.Lines(LogType.Error), l => l.EndsWith("]:资源名为空"));
    }

    /// <summary>
    /// Of the four language rows, ui_short has too few fields and is reported, and the second ui_ok
    /// replaces the first.
    /// </summary>
    [Fact]
    public void Tables_load_good_rows_report_bad_ones_and_keep_the_later_of_two_keys()
    {
        string Row(params string[] f) => string.Join('\t', f);
        var texts = new[]
        {
            Row("ui_ok", "确定", "確定", "OK", "", "", "", "", "", "", "", "", ""),
            Row("ui_hello", "你好{0}", "", "Hello {0}", "", "", "", "", "", "", "", "", ""),
            Row("ui_short", "少"),
            Row("ui_ok", "好的", "", "Fine", "", "", "", "", "", "", "", "", ""),
        };
        _f.AddText("Prefabs/CSharpConfig/LanguageCCfg.tsv", string.Join('\n', texts));
        _f.AddText("Prefabs/CSharpConfig/LanguageTypeCfg.tsv", Row("1", "简体中文", "zh_cn") + "\n" + Row("3", "English", "en_us"));
        _f.AddText("Prefabs/CSharpConfig/ChannelCfg.tsv", Row("1", "google", "3", "1", "1|3", "0.5", "1.5") + "\n" + Row("2", "bad", "x", "0", "", "", ""));
        _f.AddText("Prefabs/CSharpConfig/WorldRuleC.tsv", Row("10", "3", "15", "2", "30", "5"));
        _f.Build();

        var lang = LanguageCfgHelper.Instance;
        // The count covers the rows that loaded, not the distinct keys: three rows were good,
        // although only ui_ok and ui_hello can be looked up.
        Assert.Equal(4 - 1, lang.CfgCount);
        Assert.Equal("好的", lang.GetCfg("ui_ok")!.zh_cn);
        Assert.Contains(_f.Host.Lines(LogType.Error), l => l.Contains("]:LanguageCCfg表解析错误：") && l.EndsWith("行数据：" + texts[2]));
        // Language 3 is the en_us row of the type table, so GetText reads the English column and
        // fills {0} with Ann.
        Qx.LocalCache.CSUserSettings.Instance.SetInt("language", 3);
        Assert.Equal("Hello Ann", lang.GetText("ui_hello", "Ann"));
        // An unknown key comes back as its own text instead of null or an exception.
        Assert.Equal("no_such_key", lang.GetText("no_such_key", 1));

        var channels = ChannelCfgHelper.Instance;
        Assert.Equal(new[] { 1, 3 }, channels.GetCfg(1)!.languageList);
        // The "x" in an integer column drops the whole row, while row 1 stays usable.
        Assert.Null(channels.GetCfg(2));
        Assert.Contains(_f.Host.Lines(LogType.Error), l => l.Contains("x不能转换为int类型"));

        WorldRuleC.InitializeRule();
        // The six columns fill the static fields from left to right.
        Assert.Equal((10, 3, 15, 2, 30, 5), (WorldRuleC.Protobuf_Timeout_Time, WorldRuleC.Protobuf_Timeout_Retry, WorldRuleC.Http_Timeout_Time,
            WorldRuleC.Http_Timeout_Retry, WorldRuleC.Download_Timeout_Time, WorldRuleC.Download_Timeout_Retry));
    }

    [Fact]
    public void A_damaged_rule_table_is_reported_and_start_up_goes_on()
    {
        // A row whose length prefix promises 50 bytes where 3 follow.
        _f.AddFile("Prefabs/CSharpConfig/WorldRuleC.bytes", [50, (byte)'1', (byte)'\t', (byte)'2']);
        _f.Build();
        // Has to log the error and return; an exception here would fail the test before the log is
        // read.
        WorldRuleC.InitializeRule();
        Assert.Contains(_f.Host.Lines(LogType.Error), l => l.Contains("]:WorldRuleC表解析错误："));
    }
}
