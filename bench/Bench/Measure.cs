using System.Diagnostics;
using Engine.Raylib;

namespace Bench;

/// <summary>The fastest and the typical time of one phase over several rounds, in seconds.</summary>
public readonly record struct Timing(double Min, double Median)
{
    public static Timing Of(List<double> samples)
    {
        var sorted = samples.Order().ToList();
        int n = sorted.Count;
        return new Timing(sorted[0], n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2);
    }

    public Timing Per(double count) => new(Min / count, Median / count);
}

/// <summary>
/// Timing helpers. The machine is shared with other builds and test runs, so phases that are compared run in turn,
/// round after round (ours, baseline, ours, baseline ...): a busy moment hurts each alike, and the minimum shows the
/// cost with the least noise while the median shows what a typical round saw.
/// </summary>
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

    /// <summary>Runs <paramref name="phases"/> in turn for <paramref name="rounds"/> rounds, after warm-up rounds
    /// that last at least a second (so the runtime has compiled the hot code fully); the wall time of each phase.</summary>
    public static Timing[] Alternate(int rounds, params Action[] phases) =>
        AlternateTimed(rounds, phases.Select(phase => (Func<double>)(() =>
        {
            var sw = Stopwatch.StartNew();
            phase();
            return sw.Elapsed.TotalSeconds;
        })).ToArray());

    /// <summary>As <see cref="Alternate"/>, for phases that time themselves: each returns the seconds that count,
    /// when a phase also does work that is not measured (ending a process it started, say).</summary>
    public static Timing[] AlternateTimed(int rounds, params Func<double>[] phases)
    {
        var warm = Stopwatch.StartNew();
        do
            foreach (var phase in phases) phase();
        while (warm.Elapsed.TotalSeconds < 1);
        var samples = phases.Select(_ => new List<double>(rounds)).ToArray();
        for (int round = 0; round < rounds; round++)
            for (int p = 0; p < phases.Length; p++)
                samples[p].Add(phases[p]());
        return samples.Select(Timing.Of).ToArray();
    }

    /// <summary>Bytes the current thread allocates in one run of <paramref name="body"/> (run once before, to warm up).</summary>
    public static long Allocated(Action body)
    {
        body();
        long before = GC.GetAllocatedBytesForCurrentThread();
        body();
        return GC.GetAllocatedBytesForCurrentThread() - before;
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

    /// <summary>Reports a timing scaled by <paramref name="scale"/> (1e3 for ms, 1e9 for ns ...): min and median.</summary>
    public static void Report(string what, Timing t, double scale, string unit, string? goal = null) =>
        Console.WriteLine(FormattableString.Invariant(
            $"  {what,-58} min {t.Min * scale,10:F2} median {t.Median * scale,10:F2} {unit}{(goal is null ? "" : "   goal: " + goal)}"));

    public static void Ratio(string what, double measured, double baseline, string goal) =>
        Console.WriteLine(FormattableString.Invariant($"  {what,-58} {measured / baseline,12:F2} x   goal: {goal}"));

    /// <summary>The ratio of two timings of one run, of their minimums and of their medians.</summary>
    public static void Ratio(string what, Timing measured, Timing baseline, string goal) =>
        Console.WriteLine(FormattableString.Invariant(
            $"  {what,-58} min {measured.Min / baseline.Min,10:F2} median {measured.Median / baseline.Median,10:F2} x   goal: {goal}"));
}
