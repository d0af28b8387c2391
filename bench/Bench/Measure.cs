using System.Diagnostics;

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

    public static void Report(string what, double value, string unit, string? goal = null) =>
        Console.WriteLine(FormattableString.Invariant($"  {what,-58} {value,12:F2} {unit}{(goal is null ? "" : "   goal: " + goal)}"));

    public static void Ratio(string what, double measured, double baseline, string goal) =>
        Console.WriteLine(FormattableString.Invariant($"  {what,-58} {measured / baseline,12:F2} x   goal: {goal}"));
}
