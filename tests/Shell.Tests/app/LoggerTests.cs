/*
 * Pins down what Logger lets through at each threshold, how it formats lines, and when they reach
 * the console and the log file. Logger is static, so the host starts each test at exception level
 * and Dispose closes the log and restores that level. Tests that need the file call Init with a
 * temporary folder and read it while the logger still holds it open. Lines start with a time stamp
 * ending in "]:", which tests cut off where they compare the message alone.
 */
using System.Text;
using Engine;

namespace Shell.Tests.app;

public sealed class LoggerTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        // Quitting closes the log file, which has to happen before the folder that holds it is
        // deleted.
        Logger.OnApplicationQuit();
        Logger.logLevel = Logger.LogerLevel.EXCEPTION;
        _host.Dispose();
        _dir.Dispose();
    }

    private string ReadLog()
    {
        // The logger still has the file open for writing, so the reader must share both read and
        // write access or the open can fail.
        using var s = new FileStream(Logger.LogFileName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s, Encoding.UTF8).ReadToEnd();
    }

    /// <summary>The scripts' log calls go through the exported API, which drops a call below the threshold before it
    /// converts the arguments: what passes must be exactly what the same call from C# passes.</summary>
    [Fact]
    public void The_scripts_log_calls_pass_the_threshold_as_the_shells_own_do()
    {
        using var lua = new LuaRuntime.LuaState();
        ExportedApi.Register(lua);
        // At this level info, assert, coloured and warning lines are dropped, while release,
        // custom-key and error lines pass. The assert is given an empty table, which must do no
        // harm because the call is dropped before its arguments are converted.
        Logger.logLevel = Logger.LogerLevel.RELEASE;
        lua.DoString("""
            Logger.Log('info {0}')
            Logger.AssertFormat(true, 'asserted {0}', {})
            Logger.LogColor(Engine.Color.red, 'coloured')
            Logger.LogWarning('warned {0}', 1)
            Logger.LogRelease('released')
            Logger.LogCustomKey('key', 'watched {0}', 2)
            Logger.LogError('failed')
            """, "test");
        // The cut is made at the first "]:", the end of the time stamp, so a key such as [key]
        // stays in the compared text.
        Assert.Equal(["released", "[key]watched 2", "failed"], _host.Lines().Select(l => l[(l.IndexOf("]:", StringComparison.Ordinal) + 2)..]));
        Logger.logLevel = Logger.LogerLevel.INFO;
        lua.DoString("Logger.AssertFormat(true, 'asserted {0}', 3) Logger.LogWarning('warned {0}', 1)", "test");
        // Skipping three passes over the lines logged at the release threshold above.
        Assert.Equal(["asserted 3", "warned 1"], _host.Lines().Skip(3).Select(l => l[(l.IndexOf("]:", StringComparison.Ordinal) + 2)..]));
    }

    [Fact]
    public void Before_init_only_exception_level_passes()
    {
        Logger.Log("info");
        Logger.LogError("error");
        Logger.LogException(new InvalidOperationException("boom"));
        var line = Assert.Single(_host.Lines());
        Assert.Matches(@"^\[\d\d:\d\d:\d\d-\d\d\d\]:boom$", line);
        // An exception passed to the logger is printed as an ordinary console line, not under the
        // engine's error type.
        Assert.Equal(LogType.Log, _host.Console[0].Type);
    }

    [Fact]
    public void After_init_release_reaches_console_only_and_errors_reach_the_file_with_their_stack()
    {
        // The folder is joined to the file name with a slash and not normalised, so the trailing
        // slash given here shows up as a double one.
        Logger.Init(_dir.Path + "/");
        Assert.Equal(4, Logger.logLevel);
        Assert.Equal(_dir.Path + "//Log.txt", Logger.LogFileName);

        Logger.Log("dropped info");
        Logger.LogWarning("dropped warning");
        Logger.LogRelease("release line");
        Logger.LogWatch("watch line");
        Logger.LogError("error line");

        Assert.Equal(new[] { LogType.Log, LogType.Log, LogType.Error }, _host.Console.Select(c => c.Type));
        Assert.DoesNotContain(_host.Lines(), l => l.Contains("dropped"));

        string file = ReadLog();
        Assert.DoesNotContain("release line", file);
        Assert.DoesNotContain("watch line", file);
        var (text, stack, _) = _host.Console[2];
        Assert.NotEmpty(stack);
        // This one entry is the whole file: the text and the stack, each followed by a line end.
        // Release and watch lines stay on the console.
        Assert.Equal(text + "\r\n" + stack + "\r\n", file);
        Assert.EndsWith("]:error line", text);
    }

    [Fact]
    public void Info_messages_are_buffered_until_the_buffer_passes_its_capacity_or_a_forced_entry_comes()
    {
        Logger.Init(_dir.Path);
        Logger.logLevel = 1;
        Logger.Log("first");
        // The entry is still only in memory; the file exists but is empty.
        Assert.Equal("", ReadLog());

        // A warning is written at once and takes the waiting entry with it, so the file keeps the
        // order of the calls. The blank line after each text is the empty stack.
        Logger.LogWarning("warned");
        string file = ReadLog();
        Assert.Contains("]:first\r\n\r\n", file);
        Assert.EndsWith("]:warned\r\n\r\n", file);

        // Each entry is the 16-character stamp, 500 characters, an empty stack and two line ends: 520 characters.
        string chunk = new('x', 500);
        // The warning has just emptied the buffer, so three entries make 1560 characters and stay
        // in memory. The fourth brings it to 2080, past the capacity, and all four are written
        // together.
        for (int i = 0; i < 3; i++) Logger.Log(chunk);
        Assert.Equal(file, ReadLog());
        Logger.Log(chunk);
        // Splitting on the chunk gives one piece more than the number of times it occurs.
        Assert.Equal(4, ReadLog().Split(chunk).Length - 1);
    }

    [Fact]
    public void A_second_init_keeps_the_first_file_and_the_current_threshold()
    {
        using var other = new TempFolder();
        Logger.Init(_dir.Path);
        Logger.logLevel = 2;
        // Init takes effect only once: this call neither moves the log to the other folder nor
        // puts the threshold back to 4.
        Logger.Init(other.Path);
        Assert.Equal(2, Logger.logLevel);
        Assert.Equal(_dir.Path + "/Log.txt", Logger.LogFileName);
        Assert.False(File.Exists(other.File("Log.txt")));
    }

    [Fact]
    public void Each_start_overwrites_the_previous_log_and_quit_closes_it_with_the_end_line()
    {
        File.WriteAllText(_dir.File("Log.txt"), "previous run");
        Logger.Init(_dir.Path);
        Logger.OnApplicationQuit();
        Assert.Equal("应用程序结束\r\n", File.ReadAllText(_dir.File("Log.txt")));

        // With the file closed the error still reaches the console, and the end line remains the
        // only content of the file.
        Logger.LogError("after quit");
        Assert.Contains(_host.Lines(), l => l.EndsWith("after quit"));
        Assert.Equal("应用程序结束\r\n", File.ReadAllText(_dir.File("Log.txt")));
    }

    [Fact]
    public void Formatting_asserts_colours_and_custom_keys()
    {
        Logger.logLevel = 1;
        Logger.Assert(false, "a{0}", 1);
        Logger.Assert(true, "a{0}", 1);
        // A placeholder with no matching argument stays in the text as {2} instead of throwing.
        Logger.LogFormat("{0}{1}{0}{2}", "x", 2);
        Logger.LogCustomKey("net", "k{0}", 5);
        Logger.LogColor(Color.red, "red");
        // Colour channels become two hex digits each: 0.5 turns into 80 and 1 into ff. D3 pads 7
        // to 007.
        Logger.LogColorFormat(new Color(0f, 0.5f, 1f, 1f), "{0:D3}", 7);
        string[] bodies = _host.Lines().Select(l => l[(l.IndexOf("]:", StringComparison.Ordinal) + 2)..]).ToArray();
        Assert.Equal(new[] { "a1", "x2x{2}", "[net]k5", "<color=#ff0000ff>red</color>", "<color=#0080ffff>007</color>" }, bodies);
    }

    [Fact]
    public void Exceptions_are_dropped_at_level_eight_and_carry_the_prefix_text()
    {
        // Level 8 silences even exceptions, and 7 is the highest level used here that still prints
        // them. The second argument is put directly in front of the message.
        Logger.logLevel = 8;
        Logger.LogException(new Exception("gone"));
        Assert.Empty(_host.Console);
        Logger.logLevel = 7;
        Logger.LogException(new Exception("msg"), "ctx:");
        Assert.EndsWith("]:ctx:msg", Assert.Single(_host.Lines()));
    }

    [Fact]
    public void Engine_errors_and_exceptions_from_other_threads_reach_the_file_whole()
    {
        Logger.Init(_dir.Path);
        // The 400 errors go to the engine's own log and not to Logger, so the file must pick up
        // engine messages from any thread without mixing entries.
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 50; i++) Debug.LogError($"t{t}-{i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        // The threads have to finish before the file is read, or late entries would be missing.
        threads.ForEach(t => t.Join());
        Debug.LogException(new InvalidOperationException("engine exception"));
        string file = ReadLog();
        // The line end in the search text shows that the entry was not cut, and it also tells t1-1
        // from t1-10.
        for (int t = 0; t < 8; t++)
            for (int i = 0; i < 50; i++) Assert.Contains($"t{t}-{i}\r\n", file);
        Assert.Contains("InvalidOperationException: engine exception\r\n", file);
    }
}
