/*
 * Opens the desktop window, builds the first scene and runs frames until the window closes or the
 * frame limit is reached, then quits the host and prints the figures. The exit code is 3 when
 * there is no display or window, 1 when the screenshot came back without a path, and 0 otherwise.
 */
using Engine;
using Engine.Raylib;

namespace Game;

/// <summary>Runs the game in its desktop window, optionally writing a screenshot after a number of frames; at the end
/// it prints the frame times (wall and CPU).</summary>
public static class WindowRunner
{
    public static int Run(LaunchOptions options)
    {
        if (!DisplayCheck.IsAvailable(out string reason))
        {
            Console.Error.WriteLine(reason);
            return 3;
        }
        using var host = new EngineHost();
        Application.targetFrameRate = 60;
        using var window = GameWindow.Open(host, new WindowOptions { Title = "Factory" }, out string error);
        if (window is null)
        {
            Console.Error.WriteLine(error);
            return 3;
        }
        using var desktop = FirstScene.Build();
        string? shot = null;
        bool shotFailed = false;
        window.Renderer.ScreenshotTaken += path => { shot = path; shotFailed = path is null; };
        var times = new FrameTimes();
        var count = new FrameCount();
        bool shotRequested = false;
        while (!window.ShouldClose && !count.Reached(options.Frames))
        {
            // Asked for before the last frame runs, so that a frame is still to come that can take
            // it.
            if (options.Screenshot is not null && !shotRequested && count.NextIsLast(options.Frames))
            {
                window.Renderer.RequestScreenshot(options.Screenshot);
                shotRequested = true;
            }
            // Read before the frame, so that the count gets the setting the frame started with
            // even when the frame changes it.
            bool paced = Application.paceFrames;
            window.Frame();
            times.Frame();
            count.Add(paced, Application.targetFrameRate);
        }
        host.Quit();
        Console.WriteLine($"ran {count.Run} frames");
        if (times.Summary() is { } summary) Console.WriteLine(summary);
        if (options.Stats)
            foreach (var line in window.Stats.Summary()) Console.WriteLine(line);
        if (shot is not null) Console.WriteLine($"screenshot written to {shot}");
        return shotFailed ? 1 : 0;
    }
}
