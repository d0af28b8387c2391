using System.Diagnostics;

namespace Game;

/// <summary>
/// Counts the frames "--frames N" stops after. A paced frame counts one; a frame the start-up runs unpaced counts the
/// share of a frame period it took, so N frames last about as long as N frames at the target rate and what the
/// window shows after them does not depend on how quickly the start-up got through its steps.
/// </summary>
public sealed class FrameCount
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double last;

    /// <summary>The frames run, whole and counted.</summary>
    public int Run { get; private set; }

    /// <summary>The frames counted towards the limit.</summary>
    public double Counted { get; private set; }

    /// <summary>Counts the frame that just ended; <paramref name="wasPaced"/> says whether it was held to
    /// <paramref name="frameRate"/>.</summary>
    public void Add(bool wasPaced, int frameRate)
    {
        double now = clock.Elapsed.TotalSeconds;
        Counted += wasPaced || frameRate <= 0 ? 1 : Math.Min(1, (now - last) * frameRate);
        last = now;
        Run++;
    }

    /// <summary>Whether <paramref name="limit"/> frames (none: no limit) have been counted.</summary>
    public bool Reached(int? limit) => limit is not null && Counted >= limit;

    /// <summary>Whether the next frame is the last before <paramref name="limit"/>, if it is paced.</summary>
    public bool NextIsLast(int? limit) => limit is not null && Counted + 1 >= limit;
}
