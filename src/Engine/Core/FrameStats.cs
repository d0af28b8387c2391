using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Frame times for the frame-time overlay and the statistics printed at exit: each frame's wall time (from the start
/// of one frame to the start of the next, so the wait for the frame rate counts) and the main thread's CPU time spent
/// on the frame's own work, the average of the last frames, percentiles over the whole run, and the peak of the
/// managed heap sampled once a frame. Recording allocates nothing: the run is kept as histograms of
/// <see cref="BinSeconds"/> bins (a percentile is the upper edge of its bin, at most the largest time seen) and the
/// last frames in a ring.
/// </summary>
public sealed class FrameStats
{
    /// <summary>The frames the overlay's averages cover.</summary>
    public const int RecentFrames = 30;

    /// <summary>The width of a histogram bin: a twentieth of a millisecond; the last bin holds everything from 1 s.</summary>
    public const double BinSeconds = 0.00005;
    private const int Bins = 20_000;

    private readonly Histogram _wall = new(), _work = new();
    private readonly (float Wall, float Work)[] _recent = new (float, float)[RecentFrames];
    private long _peakManaged;

    /// <summary>Frames recorded.</summary>
    public int Count { get; private set; }

    /// <summary>The largest managed heap seen at the end of a frame, in bytes.</summary>
    public long PeakManagedBytes => _peakManaged;

    /// <summary>Records one frame: its wall time and the CPU time of its work, in seconds.</summary>
    public void Add(double wallSeconds, double workCpuSeconds)
    {
        _wall.Add(wallSeconds);
        _work.Add(workCpuSeconds);
        _recent[Count % RecentFrames] = ((float)wallSeconds, (float)workCpuSeconds);
        Count++;
        _peakManaged = Math.Max(_peakManaged, GC.GetTotalMemory(false));
    }

    /// <summary>The average wall time and work CPU time of the last <see cref="RecentFrames"/> frames, in seconds.</summary>
    public (double Wall, double Work) Recent()
    {
        int n = Math.Min(RecentFrames, Count);
        if (n == 0) return (0, 0);
        double wall = 0, work = 0;
        for (int i = 0; i < n; i++)
        {
            wall += _recent[i].Wall;
            work += _recent[i].Work;
        }
        return (wall / n, work / n);
    }

    /// <summary>The wall time at or below which <paramref name="percent"/>% of the frames took (nearest rank), in seconds.</summary>
    public double WallPercentile(double percent) => _wall.Percentile(percent, Count);

    /// <summary>The work CPU time at or below which <paramref name="percent"/>% of the frames took, in seconds.</summary>
    public double WorkPercentile(double percent) => _work.Percentile(percent, Count);

    private sealed class Histogram
    {
        private readonly int[] _counts = new int[Bins];
        private double _max;

        public void Add(double seconds)
        {
            _counts[Math.Clamp((int)(seconds / BinSeconds), 0, Bins - 1)]++;
            _max = Math.Max(_max, seconds);
        }

        public double Percentile(double percent, int count)
        {
            if (count == 0) return 0;
            long rank = Math.Max(1, (long)Math.Ceiling(percent / 100 * count)), seen = 0;
            for (int i = 0; i < Bins; i++)
            {
                seen += _counts[i];
                if (seen >= rank) return Math.Min((i + 1) * BinSeconds, _max);
            }
            return _max;
        }
    }

    /// <summary>The lines printed at exit: frame-time and work percentiles, and the peak memory of the process.</summary>
    public IEnumerable<string> Summary()
    {
        static string Ms(double seconds) => (seconds * 1000).ToString("F2", CultureInfo.InvariantCulture);
        string Line(string what, Func<double, double> at) =>
            $"{what} p50 {Ms(at(50))} p90 {Ms(at(90))} p99 {Ms(at(99))} max {Ms(at(100))} ms";
        yield return $"stats: {Line("frame time", WallPercentile)} over {Count} frames";
        yield return $"stats: {Line("our work (main thread CPU)", WorkPercentile)}";
        long workingSet = Process.GetCurrentProcess().PeakWorkingSet64;
        yield return string.Create(CultureInfo.InvariantCulture,
            $"stats: peak memory: working set {workingSet / 1048576.0:F1} MB, managed heap {_peakManaged / 1048576.0:F1} MB");
    }

    /// <summary>The calling thread's CPU time in seconds (0 where the system has no per-thread clock).</summary>
    public static double ThreadCpuSeconds()
    {
        if (!OperatingSystem.IsLinux() || clock_gettime(ThreadCpuClock, out var t) != 0) return 0;
        return t.Seconds + t.Nanoseconds / 1e9;
    }

    private const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc")]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
