using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Raylib;

namespace Integration.Tests.Game;

/// <summary>
/// The built game run as its own process, as a player starts it: the program in the game project's output folder
/// (next to its package and the server tree), with its standard output and error read line by line as they come.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<(TimeSpan At, string Line, bool Error)> lines = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly TaskCompletionSource outputDone = new(), errorDone = new();

    /// <summary>The game project's output folder for the configuration these tests were built in.</summary>
    public static string GameDir
    {
        get
        {
            var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string framework = bin.Name, configuration = bin.Parent!.Name;
            var root = bin;
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "FactoryShell.slnx"))) root = root.Parent;
            if (root is null) throw new DirectoryNotFoundException("the repository root (FactoryShell.slnx) is not above " + bin.FullName);
            return Path.Combine(root.FullName, "src", "Game", "bin", configuration, framework);
        }
    }

    public GameProcess(params string[] args) : this(new Dictionary<string, string>(), args) { }

    /// <summary>Starts the game with <paramref name="environment"/> added to this process's environment.</summary>
    public GameProcess(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        // Started through env with Ctrl+C at its default disposition, as a terminal starts a program: a test run
        // launched in the background inherits SIGINT ignored, and the runtime leaves an ignored SIGINT ignored, so
        // the game would never hear a Ctrl+C.
        var start = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = GameDir,
        };
        foreach (var (name, value) in environment) start.Environment[name] = value;
        start.ArgumentList.Add("--default-signal=INT");
        start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(Path.Combine(GameDir, "FactoryGame.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Collect(e.Data, false, outputDone);
        process.ErrorDataReceived += (_, e) => Collect(e.Data, true, errorDone);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    private void Collect(string? line, bool error, TaskCompletionSource done)
    {
        if (line is null) done.TrySetResult();
        else lines.Enqueue((clock.Elapsed, line, error));
    }

    public IEnumerable<string> Output => lines.Where(l => !l.Error).Select(l => l.Line);

    /// <summary>
    /// Lines that report a failure: the console's error, exception and assertion lines, and script errors ("Module:12:
    /// …"), which reach the console as information when a callback of the shell catches them.
    /// </summary>
    public IEnumerable<string> FailureLines => lines.Select(l => l.Line).Where(l =>
        l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal)
        || l.StartsWith("[Assert]", StringComparison.Ordinal) || ScriptError.IsMatch(l));

    private static readonly System.Text.RegularExpressions.Regex ScriptError = new(@"^\[[0-9:-]+\]:[A-Za-z_/]+:[0-9]+: ");
    public string Transcript => string.Join("\n", lines.Select(l => (l.Error ? "! " : "  ") + l.Line));

    /// <summary>Waits for an output line containing <paramref name="part"/>; answers when it came, after start.</summary>
    public TimeSpan WaitFor(string part, TimeSpan timeout) => WaitForFirst(part, timeout).At;

    /// <summary>Waits for an output line containing <paramref name="part"/>; answers the line.</summary>
    public string WaitForLine(string part, TimeSpan timeout) => WaitForFirst(part, timeout).Line;

    private (TimeSpan At, string Line) WaitForFirst(string part, TimeSpan timeout)
    {
        (TimeSpan, string)? seen = null;
        bool Seen()
        {
            foreach (var (at, line, _) in lines)
                if (line.Contains(part, StringComparison.Ordinal))
                {
                    seen = (at, line);
                    return true;
                }
            return process.HasExited && outputDone.Task.IsCompleted;
        }
        Wait.Until(Seen, what: $"a line with '{part}' from the game", patience: timeout, detail: () => Transcript);
        return seen ?? throw new InvalidOperationException($"the game ended without a line with '{part}':\n{Transcript}");
    }

    /// <summary>Sends the game a signal ("TERM", "INT") as a service manager or a terminal would.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-s", name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        if (kill.ExitCode != 0) throw new InvalidOperationException($"kill -s {name} {process.Id} failed");
    }

    /// <summary>Waits for the process to end by itself and answers its exit code.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) throw new TimeoutException($"the game did not end within {timeout.TotalSeconds:F0} s:\n{Transcript}");
        Task.WaitAll([outputDone.Task, errorDone.Task], timeout);
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}

/// <summary>A test that needs the game's window: skipped, with the reason, when no display can be reached.</summary>
public sealed class GameWindowFactAttribute : FactAttribute
{
    public GameWindowFactAttribute()
    {
        if (!DisplayCheck.IsAvailable(out string reason)) Skip = reason;
    }
}

/// <summary>A test that clicks in the game's window with xdotool: skipped without a display or without xdotool.</summary>
public sealed class GamePointerFactAttribute : FactAttribute
{
    public GamePointerFactAttribute()
    {
        if (!DisplayCheck.IsAvailable(out string reason)) Skip = reason;
        else if (!File.Exists("/usr/bin/xdotool")) Skip = "xdotool is not installed (Debian package xdotool)";
    }
}
