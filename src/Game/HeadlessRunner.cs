using System.Diagnostics;
using Engine;

namespace Game;

/// <summary>Runs the engine loop without a window at the target frame rate, for servers, tests and CI.</summary>
public static class HeadlessRunner
{
    public static int Run(int? frames)
    {
        using var host = new EngineHost();
        using var desktop = FirstScene.Build();
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frame = 0;
        while (!host.QuitRequested && (frames is null || frame < frames))
        {
            double now = clock.Elapsed.TotalSeconds;
            host.Step((float)(now - last));
            last = now;
            frame++;
            Pace(clock, now);
        }
        host.Quit();
        Console.WriteLine($"ran {frame} frames in {clock.Elapsed.TotalSeconds:F2} s");
        return 0;
    }

    private static void Pace(Stopwatch clock, double frameStart)
    {
        if (Application.targetFrameRate <= 0) return;
        double wait = 1.0 / Application.targetFrameRate - (clock.Elapsed.TotalSeconds - frameStart);
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}
