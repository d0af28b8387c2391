/*
 * Calls the static SDKChannel operations and the SDK singletons, then reads what they left on the
 * desktop host: event log entries, console lines, vibration lengths and attribution or social
 * state. The recorder is registered before each test, which lets a test prove that an operation
 * sends nothing to the scripts. Parameters come as Lua tables, built from literals in a state of
 * the fixture, and one test makes its calls from Lua itself. The store catalogue tests at the end
 * need no channel and run on a bare TestHost.
 */
using Engine;
using LuaRuntime;
using Qx.LocalCache;
using Qx.SDK;

namespace Shell.Tests.platform;

/// <summary>The channel's other operations, the analytics and social wrappers and haptics, through the desktop host.</summary>
public sealed class ChannelOperationsTests : IDisposable
{
    private readonly PlatformFixture _f = new();

    public ChannelOperationsTests() => SDKChannel.SetOnSDKCallback(_f.Record);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Evaluates a table literal such as "{ level = 4 }" by putting "return " before it and taking
    /// the first returned value.
    /// </summary>
    private LuaTable Table(LuaState lua, string constructor) => (LuaTable)lua.DoString("return " + constructor, "table")[0]!;

    [Fact]
    public void Analytics_events_send_numbers_integers_included_as_numbers_and_the_rest_as_text()
    {
        SDKChannel.InitializedSDK();
        _f.WaitFor(1);
        var lua = _f.Lua();
        // One value per conversion: 3 and 0.5 stay JSON numbers, while the string and the boolean
        // arrive as text, true as "true".
        SDKChannel.TrackEvent("upgrade", Table(lua, "{ level = 3, ratio = 0.5, name = '压机', done = true }"));
        SDKChannel.TrackEvent("opened", null);
        // Starting the SDK can write events of its own to the same log, uninstall_token for one,
        // so the list is narrowed to analytics.
        var events = _f.Events().Where(e => (string?)e["sdk"] == "analytics").ToList();
        Assert.Equal(["upgrade", "opened"], events.Select(e => (string?)e["event"]));
        var p = events[0]["params"]!.AsObject();
        Assert.Equal((3.0, 0.5, "压机", "true"), ((double)p["level"]!, (double)p["ratio"]!, (string?)p["name"], (string?)p["done"]));
        // A null table still yields a params object, an empty one.
        Assert.Empty(events[1]["params"]!.AsObject());
    }

    [Fact]
    public void The_review_shows_the_rating_and_reports_to_the_console_only()
    {
        _f.Desktop.Script.Rating = 4;
        SDKChannel.OpenReview();
        _f.Host.StepUntil(() => _f.Host.Lines().Contains("open review over !"), 0f);
        Assert.Equal(4, _f.Desktop.Review.LastRating);
        Assert.Contains(_f.Events(), e => (string?)e["event"] == "rating" && (int)e["params"]!["stars"]! == 4);

        _f.Desktop.Script.ReviewError = 5;
        SDKChannel.OpenReview();
        _f.Host.StepUntil(() => _f.Host.Lines(LogType.Error).Contains("请求打开应用内评价发生错误:5"), 0f);
        // Covers both runs above: neither the finished review nor the failed one calls the scripts
        // back.
        Assert.Empty(_f.Results());
    }

    [Fact]
    public void Exit_quits_and_retired_calls_answer_empty_text()
    {
        Assert.Equal(101, SDKChannel.GetChannelId());
        Assert.Equal("", SDKChannel.CallFunction("getDeviceInfo", true, "{}"));
        SDKChannel.ExitGame();
        Assert.True(_f.Host.Host.QuitRequested);
    }

    [Fact]
    public void The_language_is_the_stored_setting_unless_it_is_0()
    {
        // A stored 0 means no choice was made, so the system language is used; another value, such
        // as 5, is returned as it stands.
        CSUserSettings.Instance.SetInt(nameof(ESettingType.language), 0);
        Assert.Equal(SystemLanguageCfgHelper.Instance.GetLanguage(), SDKChannel.GetLanguage());
        CSUserSettings.Instance.SetInt(nameof(ESettingType.language), 5);
        Assert.Equal(5, SDKChannel.GetLanguage());
    }

    [Theory]
    [InlineData("HapticLight", 100)]
    [InlineData("HapticMedium", 300)]
    [InlineData("HapticHeavy", 500)]
    public void Haptics_vibrate_for_their_lengths_and_show_the_shaking_indicator(string haptic, long length)
    {
        // The haptic methods are static and take no arguments, hence the two nulls.
        typeof(CellphoneVibrate).GetMethod(haptic)!.Invoke(null, null);
        Assert.Equal([length], _f.Desktop.Vibrator.Lengths);
        var indicator = GameObject.Find("Vibration")!.GetComponent<Platform.Desktop.VibrationIndicator>()!;
        Assert.True(indicator.Shaking);
        // Lengths are in milliseconds. Four frames of length / 4000 + 0.01 s last 0.04 s longer
        // than the vibration: for 100 ms, 4 × 0.035 = 0.14 s.
        _f.Host.Step(4, length / 4000f + 0.01f);
        Assert.False(indicator.gameObject.activeSelf);
    }

    [Fact]
    public void A_custom_haptic_passes_its_length_and_a_negative_one_counts_as_0()
    {
        CellphoneVibrate.CustomizeHaptic(0);
        CellphoneVibrate.CustomizeHaptic(-40);
        CellphoneVibrate.CustomizeHaptic(250);
        Assert.Equal([0L, 0L, 250L], _f.Desktop.Vibrator.Lengths);
    }

    [Fact]
    public void Attribution_and_social_wrappers_forward_ids_events_and_login_without_logging_the_result()
    {
        var go = new GameObject("Sdks");
        var flyer = go.AddComponent<MyAppsFlyer>();
        var book = go.AddComponent<MyFaceBook>();
        _f.Host.Step();
        // Activation takes frames to complete, so it is awaited before the wrappers are used.
        _f.Host.StepUntil(() => _f.Desktop.Social.AppActivated, 0f);
        Assert.Same(flyer, MyAppsFlyer.Instance);
        Assert.Same(book, MyFaceBook.Instance);
        // Asking twice must give the same id, not a new one per call.
        Assert.Equal(flyer.GetAppsFlyerId(), flyer.GetAppsFlyerId());
        flyer.SetCustomerUserId("acc-7");
        var lua = _f.Lua();
        flyer.TrackEvent("af_purchase", Table(lua, "{ revenue = 0.99, item = 'gems' }"));
        book.TrackEvent("fb_upgrade", 2.5f, Table(lua, "{ level = 4 }"));
        // The wait below depends on a log line, so the level is set before Login is called.
        Logger.logLevel = Logger.LogerLevel.INFO;
        book.Login();
        _f.Host.StepUntil(() => _f.Host.Lines().Any(l => l.EndsWith("FaceBook 登录成功")), 0f);
        Assert.Equal(["public_profile", "email", "user_friends"], _f.Desktop.Social.GrantedPermissions);

        var events = _f.Events().ToList();
        var purchase = events.Single(e => (string?)e["event"] == "af_purchase")["params"]!;
        // The attribution wrapper sends numbers as text, 0.99 as "0.99"; the social one keeps them
        // numeric, with the sum under valueToSum beside the table's entries.
        Assert.Equal(("0.99", "gems"), ((string?)purchase["revenue"], (string?)purchase["item"]));
        var upgrade = events.Single(e => (string?)e["event"] == "fb_upgrade")["params"]!;
        Assert.Equal((2.5, 4L), ((double)upgrade["valueToSum"]!, (long)upgrade["level"]!));
        Assert.Equal("acc-7", _f.Desktop.Attribution.CustomerUserId);
    }

    [Fact]
    public void Without_a_host_the_channel_is_the_one_without_an_SDK()
    {
        // Taken away before Instance is read, which then yields SDKChannelNone. That channel has
        // id 100 in place of 101 and counts as initialised without a call to InitializedSDK.
        HostBridge.currentActivity = null;
        var channel = SDKChannel.Instance;
        Assert.IsType<SDKChannelNone>(channel);
        Assert.Equal((100, true), (channel.GetChannelId(), channel.IsInitialized()));
        Assert.Throws<NotImplementedException>(SDKChannel.Login);
        Assert.Equal("", SDKChannel.CallFunction("x", false));
        Assert.Contains(_f.Host.Lines(), l => l.Contains("[C#.SDK] 初始化SDK平台!"));
    }

    [Fact]
    public void Native_questions_restart_is_not_supported_and_the_free_space_is_the_data_drives()
    {
        var e = Assert.Throws<NotSupportedException>(NativeSupportHandler.Instance.RestartAPP);
        Assert.Equal("未支持该方法：RestartAPP", e.Message);
        long free = new DriveInfo(_f.Host.Data.Path).AvailableFreeSpace;
        // Other programs can change the free space between the two readings, so a difference of 1
        // GiB (1 << 30 bytes) either way is accepted.
        Assert.InRange(NativeSupportHandler.Instance.GetRomAvailableSize(), free - (1L << 30), free + (1L << 30));
    }

    [Fact]
    public void The_scripts_reach_the_platform_through_the_exported_API()
    {
        // The script reads MyAppsFlyer.Instance, so the component has to exist before it runs.
        new GameObject("Sdks").AddComponent<MyAppsFlyer>();
        var lua = _f.Lua();
        // Results are left in Lua globals. pcall turns the C# exception into false plus an error
        // text, and the version check must answer before the script returns, since no frame is
        // stepped before answer is read.
        lua.DoString("""
            Qx.SDK.CellphoneVibrate.HapticLight()
            Qx.SDK.CellphoneVibrate.CustomizeHaptic(-3)
            free = Qx.SDK.NativeSupportHandler.Instance:GetRomAvailableSize()
            device = Qx.SDK.MyAppsFlyer.Instance:GetAppsFlyerId()
            channel = Qx.SDK.SDKChannel.GetChannelId()
            ok, restart = pcall(function() Qx.SDK.NativeSupportHandler.Instance:RestartAPP() end)
            PureSingleton_Qx_Updated_VersionCheckTolua.Instance:VersionCheck(System.Action_bool.New(function(newer) answer = newer end))
            """, "platform");
        Assert.Equal([100L, 0L], _f.Desktop.Vibrator.Lengths);
        Assert.True((long)lua["free"]! > 0);
        Assert.Equal(_f.Desktop.Attribution.GetDeviceId(), lua["device"]);
        Assert.Equal(101L, lua["channel"]);
        Assert.Equal(false, lua["ok"]);
        // Looks for the message inside the error text, since Lua may put more around it.
        Assert.Contains("未支持该方法：RestartAPP", (string)lua["restart"]!);
        Assert.Equal(true, lua["answer"]);
    }
}

/// <summary>
/// Loads the price list from the package folder. A missing file gives an empty catalogue, and so
/// does JSON of the wrong shape, which adds an error line.
/// </summary>
public sealed class StoreCatalogueTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_catalogue_is_the_packages_price_list_and_a_damaged_one_sells_nothing_with_an_error()
    {
        string file = Path.Combine(_host.Package.Path, Platform.Desktop.StoreCatalogue.FileName);
        Assert.Empty(Platform.Desktop.StoreCatalogue.Load());
        File.WriteAllText(file, """{"gem_pack_1":"0.99 USD","no_ads":"2.99 USD"}""");
        Assert.Equal("2.99 USD", Platform.Desktop.StoreCatalogue.Load()["no_ads"]);
        // Valid JSON, but an array where an object of ids and prices is expected.
        File.WriteAllText(file, """["gem_pack_1"]""");
        Assert.Empty(Platform.Desktop.StoreCatalogue.Load(file));
        Assert.Contains(_host.Lines(LogType.Error), l => l.Contains("is not a JSON object of product ids to prices"));
    }
}
