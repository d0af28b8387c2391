using System.Diagnostics;

namespace Bench;

/// <summary>
/// The cold start of the real program: the built game started headless as its own process, with its built-in
/// server, on a data folder that is already up to date (a first start installed the update), timed from the start
/// of the process until the scripts' "StartGame" line arrives on its output. The baseline is the same program
/// printing its help: the cost of starting a .NET program at all. Rounds alternate; the time a round counts ends at
/// the line, not when the program has quit.
/// </summary>
public sealed class StartupBench : IBenchArea
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public string Name => "startup";

    public void Run()
    {
        string game = GameDir();
        string data = Directory.CreateTempSubdirectory("startup-bench").FullName;
        try
        {
            TimeUntil(game, "StartGame", "--headless", "--data-dir", data, "--fresh");
            var t = Measure.AlternateTimed(7,
                () => TimeUntil(game, "StartGame", "--headless", "--data-dir", data),
                () => TimeUntil(game, "usage:", "--help"));
            Measure.Report("start of the game process to \"StartGame\", nothing to update", t[0], 1e3, "ms", "within 500 ms");
            Measure.Report("start of the same program printing its help", t[1], 1e3, "ms");
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>Starts the game and, once a line holding <paramref name="marker"/> came, ends it the way a player's
    /// Ctrl+C does (SIGINT to its process id), so its quit sequence leaves the data folder as a real exit does; the
    /// seconds from the start of the process to the line.</summary>
    private static double TimeUntil(string game, string marker, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = game };
        start.ArgumentList.Add(Path.Combine(game, "FactoryGame.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        var seen = new TaskCompletionSource<double>();
        var clock = new Stopwatch();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) seen.TrySetException(new InvalidOperationException($"the game ended before it printed \"{marker}\""));
            else if (e.Data.Contains(marker, StringComparison.Ordinal)) seen.TrySetResult(clock.Elapsed.TotalSeconds);
        };
        process.ErrorDataReceived += (_, _) => { };
        clock.Start();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!seen.Task.Wait(Patience)) throw new TimeoutException($"the game printed no \"{marker}\" within {Patience.TotalSeconds} s");
            return seen.Task.Result;
        }
        finally
        {
            if (!process.HasExited)
            {
                var interrupt = new ProcessStartInfo("kill") { RedirectStandardError = true };
                foreach (var a in new[] { "-s", "INT", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }) interrupt.ArgumentList.Add(a);
                using var kill = Process.Start(interrupt)!;
                kill.StandardError.ReadToEnd();
                kill.WaitForExit();
            }
            if (!process.WaitForExit(Patience)) throw new TimeoutException("the game did not end after Ctrl+C");
        }
    }

    /// <summary>The game project's output folder of this configuration (built with the bench).</summary>
    private static string GameDir()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        return Path.Combine(Repository.Root, "src", "Game", "bin", bin.Parent!.Name, bin.Name);
    }
}
