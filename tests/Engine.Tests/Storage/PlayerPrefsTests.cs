/*
 * Checks how preferences are kept, lost and rescued when one engine host ends and another starts.
 * Each test works in a temporary folder that Application.persistentDataPath points to, and NewHost
 * plays the part of a restart, so what is read afterwards comes from the file. The damaged and
 * failed file tests also check the exact number of logged errors. Dispose puts back the global
 * settings that the constructor changed.
 */
using Engine;

namespace Engine.Tests.Storage;

public class PlayerPrefsTests : IDisposable
{
    private readonly TempFolder _data = new("prefs");
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path from before the
    /// test changed it.
    /// </summary>
    private readonly string _savedPath = Application.persistentDataPath;
    private EngineHost _host;

    public PlayerPrefsTests()
    {
        Debug.EchoToConsole = false;
        Application.persistentDataPath = _data.Path;
        _host = new EngineHost(new EngineHostOptions { Clock = new SteppedClock() });
    }

    private string PrefsFile => _data.File(PlayerPrefs.FileName);

    /// <summary>
    /// Quit saves the preferences, whereas disposing alone drops what has not been saved. The old
    /// host is gone before the next one starts.
    /// </summary>
    private void NewHost(bool quitFirst)
    {
        if (quitFirst) _host.Quit();
        _host.Dispose();
        _host = new EngineHost(new EngineHostOptions { Clock = new SteppedClock() });
    }

    [Fact]
    public void Preferences_saved_at_quit_survive_a_new_engine_host()
    {
        PlayerPrefs.SetInt("MajorException", 1);
        PlayerPrefs.SetFloat("volume", 0.35f);
        // Quotes and characters outside ASCII have to survive being written to the file and read
        // back.
        PlayerPrefs.SetString("name", "工厂 \"A\"");
        NewHost(quitFirst: true);

        Assert.Equal(1, PlayerPrefs.GetInt("MajorException"));
        Assert.Equal(0.35f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("工厂 \"A\"", PlayerPrefs.GetString("name"));
        // A temporary file left behind would mean the save had not finished its last step.
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

    [Fact]
    public void Unsaved_changes_are_gone_when_the_host_ends_without_quitting_and_save_keeps_them()
    {
        PlayerPrefs.SetInt("kept", 1);
        PlayerPrefs.Save();
        PlayerPrefs.SetInt("lost", 2);
        NewHost(quitFirst: false);
        Assert.True(PlayerPrefs.HasKey("kept"));
        Assert.False(PlayerPrefs.HasKey("lost"));
    }

    [Fact]
    public void A_key_holds_one_kind_and_missing_keys_give_the_default()
    {
        PlayerPrefs.SetString("k", "text");
        // Setting a number under the same key removes the text, so GetString falls back to its
        // default.
        PlayerPrefs.SetInt("k", 5);
        Assert.Equal(("", 5, 0f), (PlayerPrefs.GetString("k"), PlayerPrefs.GetInt("k"), PlayerPrefs.GetFloat("k")));
        Assert.Equal((7, 1.5f, "d"), (PlayerPrefs.GetInt("none", 7), PlayerPrefs.GetFloat("none", 1.5f), PlayerPrefs.GetString("none", "d")));

        PlayerPrefs.DeleteKey("k");
        Assert.False(PlayerPrefs.HasKey("k"));
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        NewHost(quitFirst: false);
        Assert.False(PlayerPrefs.HasKey("a"));
    }

    /// <summary>
    /// The first text breaks off inside the string group; the second is whole but has text where a
    /// number belongs. Both still hold a, b and s, which makes the 3 kept values.
    /// </summary>
    [Theory]
    [InlineData("{ \"int\": { \"a\": 1, \"b\": 2 }, \"string\": { \"s\": \"x\", \"t\": ", "it is not whole JSON")]
    [InlineData("{ \"int\": { \"a\": 1, \"b\": 2, \"bad\": \"7\" }, \"string\": { \"s\": \"x\" } }", "1 values of the wrong kind")]
    public void A_damaged_file_keeps_what_it_still_holds_is_copied_aside_with_an_error_and_is_replaced_on_save(string damaged, string why)
    {
        NewHost(quitFirst: false);
        File.WriteAllText(PrefsFile, damaged);
        // Loading happens on the first read after the new host starts, so the file can be damaged
        // before it and the error is caught here. Three reads must give just one error.
        var errors = LogCapture.Errors(() => Assert.Equal((1, 2, "x"), (PlayerPrefs.GetInt("a"), PlayerPrefs.GetInt("b"), PlayerPrefs.GetString("s"))));
        Assert.Equal($"PlayerPrefs: '{PrefsFile}' is damaged ({why}); kept 3 values, the file is copied to {PrefsFile}.damaged", Assert.Single(errors));
        Assert.Equal(damaged, File.ReadAllText(PrefsFile + ".damaged"));
        // The value of the wrong kind is not converted to 7; the key counts as missing and gives
        // the default passed in.
        Assert.Equal(3, PlayerPrefs.GetInt("bad", 3));

        PlayerPrefs.Save();
        NewHost(quitFirst: false);
        // The save has replaced the damaged file, so the next host loads it without an error.
        Assert.Empty(LogCapture.Errors(() => Assert.Equal(2, PlayerPrefs.GetInt("b"))));
    }

    [Fact]
    public void A_write_that_fails_is_logged_and_the_values_stay_in_memory()
    {
        PlayerPrefs.SetInt("x", 1);
        // A folder with the temporary file's name makes the write fail on any platform.
        Directory.CreateDirectory(PrefsFile + ".tmp");
        var errors = LogCapture.Errors(PlayerPrefs.Save);
        Assert.Contains("could not write", Assert.Single(errors));
        Assert.Equal(1, PlayerPrefs.GetInt("x"));
        Directory.Delete(PrefsFile + ".tmp");
    }

    public void Dispose()
    {
        // The host ends before its folder is deleted, and the path is put back in between.
        _host.Dispose();
        Application.persistentDataPath = _savedPath;
        Debug.EchoToConsole = true;
        _data.Dispose();
    }
}
