/*
 * Checks the frame time statistics: percentiles over all recorded frames, an average over the
 * latest ones, and the text summary. Times go in as seconds, wall time first and work time second,
 * and the summary prints milliseconds.
 */
namespace Engine.Tests.Core;

public sealed class FrameStatsTests
{
    /// <summary>Frames of 1 to 100 ms (work a tenth of each): percentiles by nearest rank, to within a bin, never above
    /// the largest time seen.</summary>
    [Theory]
    [InlineData(50, 0.050)]
    [InlineData(90, 0.090)]
    [InlineData(99, 0.099)]
    [InlineData(100, 0.100)]
    [InlineData(1, 0.001)]
    public void Percentiles_are_of_every_frame_recorded(double percent, double expected)
    {
        var stats = new FrameStats();
        // Added from longest to shortest, so a percentile that relied on the order of arrival
        // would come out wrong.
        foreach (int ms in Enumerable.Range(1, 100).Reverse()) stats.Add(ms / 1000.0, ms / 10000.0);
        // By nearest rank, 50 percent of 100 frames is the 50th shortest, 50 ms. The result may
        // lie up to one bin higher, with 1 percent of a bin for rounding.
        Assert.InRange(stats.WallPercentile(percent), expected, expected + FrameStats.BinSeconds * 1.01);
        Assert.InRange(stats.WorkPercentile(percent), expected / 10, expected / 10 + FrameStats.BinSeconds * 1.01);
    }

    [Fact]
    public void The_recent_average_covers_the_last_frames_and_the_summary_reports_the_run()
    {
        var stats = new FrameStats();
        Assert.Equal((0.0, 0.0), stats.Recent());
        // These slow frames must drop out of the recent average but stay in the summary. Its p50
        // is 1000 ms only while RecentFrames is below 100.
        for (int i = 0; i < 100; i++) stats.Add(1.0, 0.5);
        for (int i = 0; i < FrameStats.RecentFrames; i++) stats.Add(0.02, 0.004);
        var (wall, work) = stats.Recent();
        Assert.Equal(0.02, wall, 5);
        Assert.Equal(0.004, work, 5);
        Assert.True(stats.PeakManagedBytes > 0);
        var lines = stats.Summary().ToList();
        Assert.Equal($"stats: frame time p50 1000.00 p90 1000.00 p99 1000.00 max 1000.00 ms over {100 + FrameStats.RecentFrames} frames", lines[0]);
        Assert.Equal(0, Allocated(() => stats.Add(0.016, 0.004)));
        Assert.StartsWith("stats: our work (main thread CPU) p50 500.00", lines[1]);
        Assert.Matches(@"^stats: peak memory: working set \d+\.\d MB, managed heap \d+\.\d MB$", lines[2]);
    }

    private static long Allocated(Action a)
    {
        // The first call takes one-time costs such as JIT compilation, so only the second is
        // measured.
        a();
        long before = GC.GetAllocatedBytesForCurrentThread();
        a();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
