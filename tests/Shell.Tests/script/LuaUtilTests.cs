/*
 * Checks the static helpers the scripts call for versions, the encryption key, fatal errors,
 * device data and time. These read and write process-wide state such as VersionsData,
 * BuildSettings and the message and loading panels. The constructor registers the start-up
 * templates before any test runs, and Dispose closes the panels and clears the shared instances
 * before it releases the host.
 */
using CS;
using Engine;
using Engine.UI;
using Qx.Updated;

namespace Shell.Tests.script;

public sealed class LuaUtilTests : IDisposable
{
    private readonly TestHost _host = new();

    public LuaUtilTests() => StartupTemplates.Register();

    public void Dispose()
    {
        MsgBoxLogic.HidePanel();
        LoadingLogic.HidePanel();
        VersionsData.Instance = null!;
        BuildSettings.Current = null!;
        _host.Dispose();
    }

    [Fact]
    public void Versions_fall_back_until_the_start_up_sets_them()
    {
        // These are the defaults with no start-up done; the large version is the first two parts,
        // so 2.3.45 later gives 2.3.
        Assert.Equal(("1.0.0", "1.0", "1.0.0"), (LuaUtil.GetVersion(), LuaUtil.GetLargeVersions(), LuaUtil.GetPacketVersion()));
        VersionsData.Instance.SetVersions("2.3.45");
        // The packet version has its own source, which is why it reads 2.1.0 while the running
        // version is 2.3.45.
        GIController.packetVersions = new VersionsInfo("2.1.0");
        Assert.Equal(("2.3.45", "2.3", "2.1.0"), (LuaUtil.GetVersion(), LuaUtil.GetLargeVersions(), LuaUtil.GetPacketVersion()));
    }

    [Fact]
    public void The_scripts_encryption_key_is_the_build_setting()
    {
        // The default key must have 29 characters, each in the printable ASCII range without the
        // space.
        Assert.Equal(29, LuaUtil.GetEncryptionKey().Length);
        Assert.All(LuaUtil.GetEncryptionKey(), c => Assert.InRange(c, '!', '~'));
        // The setting is replaced after the key has already been read, so the helper has to look
        // it up on each call.
        BuildSettings.Current = new BuildSettings { ScriptEncryptionKey = "operator-key" };
        Assert.Equal("operator-key", LuaUtil.GetEncryptionKey());
    }

    [Fact]
    public void A_major_exception_logs_marks_the_next_start_and_its_box_ends_the_game()
    {
        Logger.logLevel = Logger.LogerLevel.INFO;
        LuaUtil.MajorException("lua.ab解密失败：");

        Assert.Contains(_host.Lines(LogType.Error), l => l.EndsWith("]:重大异常错误：lua.ab解密失败："));
        // The mark is kept in PlayerPrefs as 1, where a later start can read it.
        Assert.Equal(1, PlayerPrefs.GetInt("MajorException"));
        var box = MsgBoxLogic.Panel!;
        Assert.Equal(LanguageCfgHelper.Instance.GetText("major_exception_title"), box.titleText!.text);
        Assert.Equal(LanguageCfgHelper.Instance.GetText("major_exception_error"), box.contentText!.text);
        Assert.Equal(LanguageCfgHelper.Instance.GetText("ui_confirm"), box.btnText!.text);
        // A frame passes with the box open to show that the quit request comes from the button and
        // not from the exception itself.
        _host.Step();
        Assert.False(_host.Host.QuitRequested);
        box.btn!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(_host.Host.QuitRequested);
    }

    [Fact]
    public void Device_and_text_helpers()
    {
        Assert.Equal("AZ09", LuaUtil.ASCIIArrayToString("AZ09"u8.ToArray()));
        Assert.Equal(Application.systemLanguage.ToString(), LuaUtil.GetSystemLanguage());
        Assert.NotEmpty(LuaUtil.GetIP());
        long before = CS.TimeUtil.GetTotalMilliseconds();
        // The clock moves between the two readings, so the result may lie up to 5000 ms after the
        // first.
        Assert.InRange(long.Parse(LuaUtil.GetTotalMilliseconds()), before, before + 5000);
        LoadingLogic.ShowPanel();
        Assert.NotNull(LoadingLogic.Panel);
        LuaUtil.CloseInitPanel();
        Assert.Null(LoadingLogic.Panel);
    }

    /// <summary>
    /// The region is the part after the underscore, cut at the dot and put in upper case:
    /// pt_br.utf8@euro gives BR. A locale without such a part, an empty one or null gives US.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", "CN")]
    [InlineData("en_GB", "GB")]
    [InlineData("pt_br.utf8@euro", "BR")]
    [InlineData("C.UTF-8", "US")]
    [InlineData("POSIX", "US")]
    [InlineData("", "US")]
    [InlineData(null, "US")]
    public void The_device_region_comes_from_the_locale(string? locale, string region) =>
        Assert.Equal(region, Qx.SDK.DeviceRegion.FromLocale(locale).Name);

    [Fact]
    public void The_scripts_read_the_device_region_and_the_server_time_stamp()
    {
        Quince.TinyNet.HeartBeat.SetServerTime(1_700_000_000_999);
        using var lua = new LuaRuntime.LuaState();
        ExportedApi.Register(lua);
        var read = lua.DoString(
            "local region = CS.LuaUtil.GetCurrentRegion() return region.Name, region.TwoLetterISORegionName, CS.TimeUtil.GetServerTimeStamp()", "test");
        string region = Qx.SDK.DeviceRegion.Current.Name;
        // The time stamp must come back as the same 64-bit integer that was set, with its last
        // three digits intact; a detour through whole seconds would lose the 999.
        Assert.Equal(new object?[] { region, region, 1_700_000_000_999L }, read);
    }
}
