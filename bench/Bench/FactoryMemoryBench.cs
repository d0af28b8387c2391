using System.Globalization;
using System.Text.RegularExpressions;

namespace Bench;

/// <summary>
/// Memory of the whole demo after ten minutes of game time: the built game (Release) headless from a fresh data folder,
/// stepped in tenths of a second with the factory at work (line, coins, managers, carts, forklift, sounds, version
/// checks), reporting at each minute of game time the managed and the Lua heap after a full collection and the
/// process's resident memory. This area prints them at 60 s (the factory standing) and at 600 s for three runs, and
/// their min and median with the growth between them. No display needed.
/// Goal: no growth of the heaps (600 s within 1.05× of 60 s); the resident set within 1.10× (it also holds the
/// runtime's warm-up: hot methods compiled again at the higher tier during the first minutes).
/// </summary>
public sealed class FactoryMemoryBench : IBenchArea
{
    private const int Runs = 3, Frames = 6050;
    private static readonly Regex Report = new(@"^game time (\d+) s: .*, managed heap ([\d.]+) MB, Lua heap (\d+) KB, resident ([\d.]+) MB$");

    /// <summary>What is measured, in the order of the report's groups, with its unit and the growth goal.</summary>
    private static readonly (string What, string Unit, double Goal)[] Figures =
        [("managed heap after a full collection", "MB", 1.05), ("Lua heap after a full collection", "KB", 1.05), ("resident memory", "MB", 1.10)];

    public string Name => "factory-memory";

    public void Run()
    {
        string game = BuiltGame.Build();
        var early = Figures.Select(_ => new List<double>()).ToArray();
        var late = Figures.Select(_ => new List<double>()).ToArray();
        for (int run = 1; run <= Runs; run++)
        {
            var lines = BuiltGame.Run(game, "--headless", "--step", "0.1", "--memory", "--frames", $"{Frames}").Select(l => l.Line).ToList();
            double[] atStart = At(lines, 60), atEnd = At(lines, 600);
            for (int f = 0; f < Figures.Length; f++)
            {
                early[f].Add(atStart[f]);
                late[f].Add(atEnd[f]);
            }
            Console.WriteLine($"  run {run}: " + string.Join("; ", Figures.Select((fig, f) =>
                FormattableString.Invariant($"{fig.What.Split(" after")[0]} {atStart[f]:F1} → {atEnd[f]:F1} {fig.Unit}"))) + " (60 s → 600 s)");
        }
        for (int f = 0; f < Figures.Length; f++)
        {
            var (what, unit, goal) = Figures[f];
            Measure.Report($"{what} at 60 s", Timing.Of(early[f]), 1, unit);
            Measure.Report($"{what} at 600 s", Timing.Of(late[f]), 1, unit);
            Measure.Ratio($"{what}: 600 s / 60 s", Timing.Of(late[f]), Timing.Of(early[f]), FormattableString.Invariant($"within {goal:F2}"));
        }
    }

    /// <summary>The figures the game reported at <paramref name="seconds"/> of game time.</summary>
    private static double[] At(List<string> lines, int seconds)
    {
        var m = lines.Select(l => Report.Match(l)).FirstOrDefault(m => m.Success && m.Groups[1].Value == seconds.ToString(CultureInfo.InvariantCulture))
            ?? throw new InvalidOperationException($"the game reported no memory at {seconds} s:\n" + string.Join("\n", lines));
        return Figures.Select((_, f) => double.Parse(m.Groups[f + 2].Value, CultureInfo.InvariantCulture)).ToArray();
    }
}
