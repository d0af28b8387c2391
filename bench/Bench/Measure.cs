using System.Diagnostics;
using Engine.Raylib;

namespace Bench;

/// <summary>Timing helpers: warm up, then take the best of several runs so noise from the machine counts least.</summary>
public static class Measure
{
    /// <summary>Best wall time in seconds of <paramref name="runs"/> runs of <paramref name="body"/>, after one warm-up run.</summary>
    public static double Best(Action body, int runs = 5)
    {
        body();
        double best = double.MaxValue;
        for (int i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            body();
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
        }
        return best;
    }

    /// <summary>Reports the wall time and the CPU time (all threads) per frame of 200 frames of <paramref name="window"/>.</summary>
    public static void WindowFrames(string what, GameWindow window, string? goal = null)
    {
        const int frames = 200;
        var process = Process.GetCurrentProcess();
        double cpuBefore = 0;
        double seconds = Best(() =>
        {
            cpuBefore = process.TotalProcessorTime.TotalSeconds;
            for (int f = 0; f < frames; f++) window.Frame(1f / 60f);
        });
        double cpu = process.TotalProcessorTime.TotalSeconds - cpuBefore;
        Report(what + ", wall time per frame", seconds / frames * 1e3, "ms", goal);
        Report(what + ", CPU time per frame (all threads)", cpu / frames * 1e3, "ms");
    }

    public static void Report(string what, double value, string unit, string? goal = null) =>
        Console.WriteLine(FormattableString.Invariant($"  {what,-58} {value,12:F2} {unit}{(goal is null ? "" : "   goal: " + goal)}"));

    public static void Ratio(string what, double measured, double baseline, string goal) =>
        Console.WriteLine(FormattableString.Invariant($"  {what,-58} {measured / baseline,12:F2} x   goal: {goal}"));
}
