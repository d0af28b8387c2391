using System.Diagnostics;

namespace Bench;

/// <summary>The game as a player runs it, for the areas that measure the whole program: built in Release and started
/// as its own process on a fresh data folder.</summary>
public static class BuiltGame
{
    /// <summary>Builds the game project in Release; answers its program.</summary>
    public static string Build()
    {
        string project = Path.Combine(Repository.Root, "src", "Game");
        using var build = Process.Start(new ProcessStartInfo("dotnet", ["build", project, "-c", "Release", "-v", "q", "-nologo"])
            { RedirectStandardOutput = true })!;
        string output = build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode != 0) throw new InvalidOperationException("building the game failed:\n" + output);
        return Path.Combine(project, "bin", "Release", "net10.0", "FactoryGame.dll");
    }

    /// <summary>Runs the game with <paramref name="args"/> on a fresh data folder until it ends; answers its output
    /// lines, each with the time since the process started.</summary>
    public static List<(string Line, TimeSpan At)> Run(string game, params string[] args)
    {
        var data = Directory.CreateTempSubdirectory("factory-bench");
        try
        {
            var start = new ProcessStartInfo("dotnet", [game, .. args, "--fresh", "--data-dir", data.FullName])
                { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetDirectoryName(game)! };
            var clock = Stopwatch.StartNew();
            var lines = new List<(string, TimeSpan)>();
            using var p = Process.Start(start)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            while (p.StandardOutput.ReadLine() is { } line) lines.Add((line, clock.Elapsed));
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"the game ended with {p.ExitCode}:\n" + string.Join("\n", lines.Select(l => l.Item1)));
            return lines;
        }
        finally
        {
            data.Delete(true);
        }
    }
}
