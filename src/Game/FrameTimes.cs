using System.Diagnostics;

namespace Game;

/// <summary>
/// The window's frame times, for the launcher's closing line: wall time, the main thread's CPU time (the engine's
/// frame: scripts, world, interface, draw calls) and the whole process's CPU time (with the sound and the graphics
/// driver's threads; a software renderer draws there) per frame, each averaged over windows of
/// <see cref="WindowFrames"/> frames, leaving out the first <see cref="SkippedFrames"/> frames of start-up.
/// Reported as min and median of the windows.
/// </summary>
public sealed class FrameTimes
{
    public const int WindowFrames = 60, SkippedFrames = 120;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<(double Wall, double Main, double Cpu)> _windows = new();
    private int _frame;
    private double _wallAt, _mainAt, _cpuAt;

    private static double CpuSeconds() => Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;

    /// <summary>Call once after each frame.</summary>
    public void Frame()
    {
        _frame++;
        if (_frame < SkippedFrames || (_frame - SkippedFrames) % WindowFrames != 0) return;
        double wall = _clock.Elapsed.TotalSeconds, main = Engine.FrameStats.ThreadCpuSeconds(), cpu = CpuSeconds();
        if (_frame > SkippedFrames)
            _windows.Add(((wall - _wallAt) / WindowFrames, (main - _mainAt) / WindowFrames, (cpu - _cpuAt) / WindowFrames));
        (_wallAt, _mainAt, _cpuAt) = (wall, main, cpu);
    }

    /// <summary>"frame time: wall min … median … ms, main thread CPU min … median … ms, process CPU min … median … ms
    /// (n windows of 60 frames)", or null before the first window.</summary>
    public string? Summary()
    {
        if (_windows.Count == 0) return null;
        static string Ms(IEnumerable<double> s) { var o = s.Order().ToList(); return FormattableString.Invariant($"min {o[0] * 1000:F2} median {o[o.Count / 2] * 1000:F2}"); }
        return $"frame time: wall {Ms(_windows.Select(w => w.Wall))} ms, main thread CPU {Ms(_windows.Select(w => w.Main))} ms, " +
            $"process CPU {Ms(_windows.Select(w => w.Cpu))} ms ({_windows.Count} windows of {WindowFrames} frames)";
    }
}
