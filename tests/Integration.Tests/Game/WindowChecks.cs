using System.Diagnostics;
using Engine;
using Engine.Raylib;

namespace Integration.Tests.Game;

/// <summary>What the window tests share: xdotool on the X server, screenshots of a window, and measures of a screenshot's pixels.</summary>
public static class WindowChecks
{
    /// <summary>Runs xdotool with these arguments; a failure fails the test with its error text.</summary>
    public static void Xdo(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {error}");
    }

    /// <summary>Clicks the primary button at a point of the game's window, counted from its top-left corner.</summary>
    public static void Click(int x, int y)
    {
        Xdo("search", "--sync", "--name", "Factory", "mousemove", "--window", "%1", $"{x}", $"{y}");
        Thread.Sleep(300);
        Xdo("mousedown", "1");
        Thread.Sleep(150);
        Xdo("mouseup", "1");
    }

    /// <summary>Drags with the primary button from one point of the game's window to another, moving in
    /// <paramref name="steps"/> even steps as a hand would (points counted from the window's top-left corner).</summary>
    public static void Drag(int fromX, int fromY, int toX, int toY, int steps = 12)
    {
        void MoveTo(int x, int y) => Xdo("search", "--sync", "--name", "Factory", "mousemove", "--window", "%1", $"{x}", $"{y}");
        MoveTo(fromX, fromY);
        Thread.Sleep(300);
        Xdo("mousedown", "1");
        for (int i = 1; i <= steps; i++)
        {
            Thread.Sleep(30);
            MoveTo(fromX + (toX - fromX) * i / steps, fromY + (toY - fromY) * i / steps);
        }
        Thread.Sleep(150);
        Xdo("mouseup", "1");
    }

    /// <summary>Presses and releases a key ("F2", "Escape") in the game's window: the pointer rests on the window's
    /// status line first, as without a window manager the keys go to the window under the pointer.</summary>
    public static void Key(string name)
    {
        Xdo("search", "--sync", "--name", "Factory", "mousemove", "--window", "%1", "300", "690");
        Thread.Sleep(200);
        Xdo("keydown", name);
        Thread.Sleep(150);
        Xdo("keyup", name);
    }

    /// <summary>The share of pixels in a rectangle given from the window's top-left corner that pass the test.</summary>
    public static float Share(Texture2D shot, int x, int top, int width, int height, Func<Color, bool> test)
    {
        int hits = 0;
        for (int y = top; y < top + height; y++)
            for (int px = x; px < x + width; px++)
                if (test(shot.GetPixel(px, shot.height - 1 - y))) hits++;
        return hits / (float)(width * height);
    }

    /// <summary>The screenshot kept in the test output's "screenshots" folder under <paramref name="name"/>: asked of
    /// the window's renderer, taken by the next frame (<paramref name="frame"/>) and read back from the file.</summary>
    public static Texture2D Screenshot(GameWindow window, string name, Action frame)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name);
        string? written = null;
        void Taken(string? p) => written = p;
        window.Renderer.ScreenshotTaken += Taken;
        try
        {
            window.Renderer.RequestScreenshot(path);
            frame();
        }
        finally { window.Renderer.ScreenshotTaken -= Taken; }
        Assert.Equal(path, written);
        var image = new Texture2D(2, 2);
        Assert.True(image.LoadImage(File.ReadAllBytes(path)));
        return image;
    }
}
