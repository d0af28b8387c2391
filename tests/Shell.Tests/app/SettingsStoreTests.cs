using System.Text.Json;
using Engine;
using Qx.LocalCache;

namespace Shell.Tests.app;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose()
    {
        Logger.logLevel = Logger.LogerLevel.EXCEPTION;
        CSUserSettings.Instance = null!;
        _host.Dispose();
    }

    private string Dir => _host.Data.Path;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Values_round_trip_with_their_types(bool encrypt)
    {
        var store = new CSUserSettings(Dir, "s.json", encrypt);
        store.SetString("name", "玩家 \"one\"");
        store.SetInt("level", 7);
        store.SetDouble("volume", 1.0);
        store.SetDouble("ratio", 0.25);
        store.SetDouble("huge", 1e300);
        store.SetBool("mute", true);
        store.SetBytes("blob", [1, 2, 255]);
        store.Flush();

        string file = File.ReadAllText(Path.Combine(Dir, "s.json"));
        if (encrypt) Assert.DoesNotContain("level", file);
        else Assert.Contains("\"volume\":1.0", file);

        var back = new CSUserSettings(Dir, "s.json", encrypt);
        Assert.Equal("玩家 \"one\"", back.GetString("name", ""));
        Assert.Equal(7, back.GetInt("level", 0));
        Assert.Equal(1.0, back.GetDouble("volume", 0));
        Assert.Equal(5, back.GetInt("volume", 5));
        Assert.Equal(0.25, back.GetDouble("ratio", 0));
        Assert.Equal(1e300, back.GetDouble("huge", 0));
        Assert.True(back.GetBool("mute", false));
        Assert.Equal(new byte[] { 1, 2, 255 }, back.GetBytes("blob"));
        Assert.Empty(back.GetBytes("absent"));
        Assert.Equal(new[] { "name", "level", "volume", "ratio", "huge", "mute", "blob" }, back.GetAllKey());
    }

    [Fact]
    public void Another_key_missing_files_and_garbage_give_an_empty_store()
    {
        var store = new CSUserSettings(Dir, "enc.json", true);
        store.SetInt("level", 3);
        store.Flush();
        string key = Main.KEY_64;
        try
        {
            Main.KEY_64 = "11111111";
            Assert.Empty(new CSUserSettings(Dir, "enc.json", true).GetAllKey());
        }
        finally { Main.KEY_64 = key; }
        Assert.Equal(3, new CSUserSettings(Dir, "enc.json", true).GetInt("level", 0));

        File.WriteAllText(Path.Combine(Dir, "bad.json"), "{not json");
        Assert.Empty(new CSUserSettings(Dir, "bad.json", false).GetAllKey());
        Assert.Empty(new CSUserSettings(Dir, "missing.json", true).GetAllKey());
        Assert.Empty(new CSUserSettings(Dir, "bad.json", true).GetAllKey());
        Assert.Empty(_host.Console);
    }

    [Fact]
    public void Reads_fall_back_to_defaults_and_an_empty_key_is_an_error()
    {
        Logger.logLevel = Logger.LogerLevel.ERROR;
        var store = new CSUserSettings(Dir, "d.json", false);
        store.SetString("s", "text");
        Assert.True(store.GetBool("", true));
        Assert.EndsWith("]:UserSettings获取数据，key为空  key：", Assert.Single(_host.Lines(LogType.Error)));
        Assert.Equal(9, store.GetInt("s", 9));
        Assert.Equal("dflt", store.GetString("absent", "dflt"));
        Assert.True(store.ContainsKey("s"));
        store.DeleteKey("s");
        Assert.False(store.ContainsKey("s"));
        store.SetInt("a", 1);
        store.DeleteAllKey();
        Assert.Equal("{}", store.GetDataSource());
    }

    [Fact]
    public void Changes_live_in_memory_until_flushed_and_FlushAll_writes_every_store()
    {
        var a = new CSUserSettings(Dir, "a.json", false);
        var b = new CSUserSettings(Dir, "b.json", true);
        a.SetInt("x", 1);
        b.SetInt("y", 2);
        Assert.False(File.Exists(Path.Combine(Dir, "a.json")));
        UserSettings.FlushAll();
        Assert.Equal(1, new CSUserSettings(Dir, "a.json", false).GetInt("x", 0));
        Assert.Equal(2, new CSUserSettings(Dir, "b.json", true).GetInt("y", 0));
    }

    [Fact]
    public void A_failed_write_is_logged_and_the_content_stays()
    {
        var store = new CSUserSettings(Path.Combine(Dir, "no-such-folder"), "x.json", false);
        store.SetInt("kept", 4);
        store.Flush();
        Assert.Contains(_host.Lines(), l => l.Contains("no-such-folder"));
        Assert.Equal(4, store.GetInt("kept", 0));
    }

    [Fact]
    public void The_shared_store_is_encrypted_in_the_cache_folder()
    {
        Directory.CreateDirectory(PathRule.AppCachePath);
        CSUserSettings.Instance.SetInt("language", 2);
        CSUserSettings.Instance.Flush();
        string path = Path.Combine(PathRule.AppCachePath, "SystemSettings.json");
        Assert.Equal(path, CSUserSettings.Instance.GetFilePath());
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(File.ReadAllText(path)));
        Assert.Equal("{\"language\":2}", Util.Decode(File.ReadAllText(path), Main.KEY_64, Main.IV_64));
    }

    [Fact]
    public void Protocol_records_are_the_command_little_endian_then_the_payload()
    {
        var store = new CSProtocolSettings("proto.json", false);
        store.SetBytes(12, 0x0102, [9, 8]);
        store.SetBytes(13, -2, []);
        Assert.Equal(Convert.ToBase64String([0x02, 0x01, 9, 8]), store.GetString("12", ""));
        Assert.Equal(Convert.ToBase64String([0xFE, 0xFF]), store.GetString("13", ""));
        var empty = store.GetBytes(13)!;
        Assert.Equal((short)-2, empty.cmd);
        Assert.Empty(empty.buffer);
        Assert.Equal(new byte[] { 9, 8 }, store.GetBytes(12)!.buffer);
        Assert.Null(store.GetBytes(99));
    }

    [Fact]
    public void Packet_settings_never_touch_their_file()
    {
        string path = Path.Combine(_host.Package.Path, "packetconfig.json");
        File.WriteAllText(path, "{\"packetModel\":\"cn\"}");
        var packet = new CSPacketSettings("packetconfig.json", false);
        Assert.Empty(packet.GetAllKey());
        packet.ResetContent(File.ReadAllText(path));
        Assert.Equal("cn", packet.GetString("packetModel", ""));
        UserSettings.FlushAll();
        packet.Flush();
        Assert.Equal("{\"packetModel\":\"cn\"}", File.ReadAllText(path));
    }
}
