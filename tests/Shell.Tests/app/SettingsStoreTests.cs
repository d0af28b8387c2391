/*
 * Exercises the settings stores, which hold typed values by key and save them as JSON, plain or
 * encrypted. Changes stay in memory until a flush, so the tests check the disk by opening a second
 * store on the same file. Further cases cover damaged files, failed writes, the shared store,
 * protocol records and packet settings. The log level, the shared instance and the encryption key
 * are static, so tests that change them must restore them.
 */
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
        // The shared store points into this host's data folder, so it must not outlive the host.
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
        // A whole number stored as a double keeps its type by being written as 1.0. That is why
        // reading it as an int further down yields the default 5 and not 1.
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
        // An absent blob reads as an empty array, not null.
        Assert.Empty(back.GetBytes("absent"));
        // Keys come back in the order they were set, even after a trip through the file.
        Assert.Equal(new[] { "name", "level", "volume", "ratio", "huge", "mute", "blob" }, back.GetAllKey());
    }

    [Fact]
    public void A_missing_file_gives_an_empty_store_without_a_word()
    {
        Assert.Empty(new CSUserSettings(Dir, "missing.json", true).GetAllKey());
        Assert.Empty(_host.Console);
    }

    /// <summary>
    /// AnotherKey leaves the file as it is and changes the key it is read with; the other cases
    /// change the text itself.
    /// </summary>
    public enum Damage { CutPlainText, CutCipherText, NotBase64InTheMiddle, AnotherKey, NotAnObject }

    /// <summary>
    /// The columns are the damage, whether the file is encrypted, the reason expected in the log
    /// and the number of keys saved. Where two survive, the damage falls inside the long notes
    /// value, after level and name; the last two cases leave nothing readable.
    /// </summary>
    [Theory]
    [InlineData(Damage.CutPlainText, false, "不是完整的JSON", 2)]
    [InlineData(Damage.CutCipherText, true, "无法解密", 2)]
    [InlineData(Damage.NotBase64InTheMiddle, true, "无法解密", 2)]
    [InlineData(Damage.AnotherKey, true, "无法解密", 0)]
    [InlineData(Damage.NotAnObject, false, "不是JSON对象", 0)]
    public void A_damaged_file_is_copied_aside_with_an_error_and_the_store_keeps_every_key_it_can_read(Damage damage, bool encrypt, string why, int kept)
    {
        Logger.logLevel = Logger.LogerLevel.RELEASE;
        string path = Path.Combine(Dir, "s.json");
        var store = new CSUserSettings(Dir, "s.json", encrypt);
        store.SetInt("level", 3);
        store.SetString("name", "ann");
        // The 300 characters make this value span the middle of the file, so a cut at half length
        // spares the two keys before it and loses mute after it.
        store.SetString("notes", new string('x', 300));
        store.SetBool("mute", true);
        store.Flush();
        string text = File.ReadAllText(path);
        // Picks the middle but never a multiple of four, so that a cut base64 text ends in an
        // incomplete group. The plain file has 347 characters: half is 173, 173 % 4 is 1, and the
        // cut stays at 173. A half of 236 would become 235.
        int cut = text.Length / 2 - (text.Length / 2 % 4 == 0 ? 1 : 0);
        string key = Main.KEY_64;
        // Changed after the flush, so the file was encrypted with the old key and is read with the
        // new one. The key is static, hence the finally that restores it.
        if (damage == Damage.AnotherKey) Main.KEY_64 = "11111111";
        string damaged = damage switch
        {
            Damage.CutPlainText or Damage.CutCipherText => text[..cut],
            Damage.NotBase64InTheMiddle => text[..cut] + "!" + text[(cut + 1)..],
            Damage.NotAnObject => "[1, 2]",
            _ => text,
        };
        File.WriteAllText(path, damaged);
        try
        {
            var back = new CSUserSettings(Dir, "s.json", encrypt);

            Assert.Equal(kept, back.GetAllKey().Length);
            if (kept > 0) Assert.Equal((3, "ann"), (back.GetInt("level", 0), back.GetString("name", "")));
            string error = Assert.Single(_host.Log.ErrorTexts);
            Assert.EndsWith($"]:设置文件已损坏：{path}，原因：{why}，保留可读的键{kept}个，原文件另存为{path}.damaged", error);
            // The copy keeps the damaged text unchanged, so nothing is lost when the flush below
            // overwrites the file.
            Assert.Equal(damaged, File.ReadAllText(path + UserSettings.DamagedSuffix));

            // Flushing replaces the damaged file with the saved keys. Opening it again must log
            // nothing, so the error count stays at one.
            back.Flush();
            var again = new CSUserSettings(Dir, "s.json", encrypt);
            Assert.Equal(kept, again.GetAllKey().Length);
            Assert.Single(_host.Log.ErrorTexts);
        }
        finally { Main.KEY_64 = key; }
    }

    [Fact]
    public void Reads_fall_back_to_defaults_and_an_empty_key_is_an_error()
    {
        Logger.logLevel = Logger.LogerLevel.ERROR;
        var store = new CSUserSettings(Dir, "d.json", false);
        store.SetString("s", "text");
        // An empty key logs an error and still returns the default, without throwing.
        Assert.True(store.GetBool("", true));
        Assert.EndsWith("]:UserSettings获取数据，key为空  key：", Assert.Single(_host.Lines(LogType.Error)));
        // The key exists but holds a string, so a read as int falls back to the default just as a
        // missing key does.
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
        // A static call that reaches both stores: each registers itself, so no reference is
        // passed.
        UserSettings.FlushAll();
        Assert.Equal(1, new CSUserSettings(Dir, "a.json", false).GetInt("x", 0));
        Assert.Equal(2, new CSUserSettings(Dir, "b.json", true).GetInt("y", 0));
    }

    [Fact]
    public void A_failed_write_is_logged_and_the_content_stays()
    {
        // The store does not create its folder, so the flush fails. It logs the path instead of
        // throwing, and the value can still be read from memory.
        var store = new CSUserSettings(Path.Combine(Dir, "no-such-folder"), "x.json", false);
        store.SetInt("kept", 4);
        store.Flush();
        Assert.Contains(_host.Lines(), l => l.Contains("no-such-folder"));
        Assert.Equal(4, store.GetInt("kept", 0));
    }

    [Fact]
    public void The_shared_store_is_encrypted_in_the_cache_folder()
    {
        // The folder must exist before the flush, since a store does not make it.
        Directory.CreateDirectory(PathRule.AppCachePath);
        CSUserSettings.Instance.SetInt("language", 2);
        CSUserSettings.Instance.Flush();
        string path = Path.Combine(PathRule.AppCachePath, "SystemSettings.json");
        Assert.Equal(path, CSUserSettings.Instance.GetFilePath());
        // ThrowsAny accepts subclasses, which is needed because the parser throws a type derived
        // from JsonException.
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(File.ReadAllText(path)));
        Assert.Equal("{\"language\":2}", Util.Decode(File.ReadAllText(path), Main.KEY_64, Main.IV_64));
    }

    [Fact]
    public void Protocol_records_are_the_command_little_endian_then_the_payload()
    {
        var store = new CSProtocolSettings("proto.json", false);
        // The command takes two bytes, low byte first: 0x0102 is stored as 02 01 and -2 as FE FF.
        // The number 12 becomes the text key "12". An empty payload still leaves the two command
        // bytes, so it reads back as a record, while an unknown key gives null.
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
        // Empty although the file exists: this store does not load by itself and gets its content
        // through ResetContent.
        Assert.Empty(packet.GetAllKey());
        packet.ResetContent(File.ReadAllText(path));
        Assert.Equal("cn", packet.GetString("packetModel", ""));
        UserSettings.FlushAll();
        packet.Flush();
        Assert.Equal("{\"packetModel\":\"cn\"}", File.ReadAllText(path));
    }
}
