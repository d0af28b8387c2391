using System.Text.RegularExpressions;

namespace Bench;

/// <summary>
/// Frame time of the full demo in its window, as a player runs it: the built game (Release) started from a fresh
/// data folder for 15 seconds (900 frames at its 60 frames a second) with the whole factory at work — line, coins,
/// managers, carts, forklift, sounds, interface. The game reports wall time, its main thread's CPU time and the
/// whole process's CPU time (under Xvfb the software renderer's threads draw there) per frame over one-second
/// windows after its first two seconds; this area prints them for three runs, and the wall time from start to the
/// factory's first frame (the scripts placing the machines). Needs a display: run under xvfb-run -a.
/// Goal: main thread CPU under 8 ms a frame (half the frame at 60 a second).
/// </summary>
public sealed class FactoryFrameBench : IBenchArea
{
    private const int Runs = 3, Frames = 900;
    private static readonly Regex Summary = new(
        @"^frame time: wall min ([\d.]+) median ([\d.]+) ms, main thread CPU min ([\d.]+) median ([\d.]+) ms, process CPU min ([\d.]+) median ([\d.]+) ms");

    public string Name => "factory";

    public void Run()
    {
        if (!Engine.Raylib.DisplayCheck.IsAvailable(out string reason))
        {
            Console.WriteLine("  skipped: " + reason);
            return;
        }
        string game = BuiltGame.Build();
        var cpu = new List<double>();
        for (int run = 1; run <= Runs; run++)
        {
            var (lines, firstFactoryFrame) = RunGame(game);
            var m = lines.Select(l => Summary.Match(l)).FirstOrDefault(x => x.Success)
                ?? throw new InvalidOperationException("the game printed no frame times:\n" + string.Join("\n", lines));
            double F(int g) => double.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
            cpu.Add(F(4));
            Console.WriteLine(FormattableString.Invariant(
                $"  run {run}: a frame: wall min {F(1):F2} median {F(2):F2} ms, main thread CPU min {F(3):F2} median {F(4):F2} ms, process CPU min {F(5):F2} median {F(6):F2} ms; start to the factory's first frame {firstFactoryFrame.TotalMilliseconds:F0} ms"));
        }
        double worst = cpu.Max();
        Console.WriteLine(FormattableString.Invariant(
            $"  main thread CPU median a frame, worst run: {worst:F2} ms (goal under 8 ms: {(worst < 8 ? "met" : "missed")}, {worst / 16.67:P0} of a 60 Hz frame)"));
    }

    /// <summary>The game's output and when the first machine stood (its level shown), after the process started.</summary>
    private static (List<string> Lines, TimeSpan FirstFactoryFrame) RunGame(string game)
    {
        var output = BuiltGame.Run(game, "--frames", $"{Frames}");
        var lines = output.Select(l => l.Line).ToList();
        var factory = output.FirstOrDefault(l => l.Line.Contains("升级完成", StringComparison.Ordinal));
        return (lines, factory.Line is null ? throw new InvalidOperationException("the factory never stood:\n" + string.Join("\n", lines)) : factory.At);
    }
}
