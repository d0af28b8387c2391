using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Tests;

/// <summary>A test that drives the real pointer with xdotool: skipped, with the reason, without a display or xdotool.</summary>
public sealed class RealPointerFactAttribute : FactAttribute
{
    public RealPointerFactAttribute()
    {
        if (!DisplayCheck.IsAvailable(out string reason)) Skip = reason;
        else if (!RealPointer.Available) Skip = "xdotool is not installed (Debian package xdotool)";
    }
}

/// <summary>
/// Moves and clicks the X server's real pointer over the test window with xdotool, stepping frames until the engine
/// has seen each change. Points are engine screen coordinates (pixels from the bottom-left corner of the window).
/// </summary>
public static class RealPointer
{
    public static bool Available => File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool");

    /// <summary>Shows the window for the length of a using block (a hidden window gets no pointer events), holding
    /// the display so that no other test's window covers it meanwhile.</summary>
    public static IDisposable Shown(WindowFixture w)
    {
        var display = DisplayLock.Take();
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        w.Frames(3);
        return new Hide(w, display);
    }

    /// <summary>Presses and releases the primary button at <paramref name="x"/>, <paramref name="y"/>.</summary>
    public static void Click(WindowFixture w, float x, float y)
    {
        Xdo("search", "--sync", "--name", w.Window.Options.Title, "mousemove", "--window", "%1", $"{(int)x}", $"{(int)(Screen.height - y)}");
        Until(w, () => Input.mousePosition.x == (int)x, "the pointer to arrive");
        Xdo("mousedown", "1");
        Until(w, () => Input.GetMouseButton(0), "the button to go down");
        Xdo("mouseup", "1");
        Until(w, () => !Input.GetMouseButton(0), "the button to come up");
    }

    /// <summary>Presses and releases the primary button at once, between two frames (as a quick click during a long
    /// frame arrives), then steps frames until the engine has seen the release.</summary>
    public static void QuickClick(WindowFixture w, float x, float y, Func<bool> released)
    {
        Xdo("search", "--sync", "--name", w.Window.Options.Title, "mousemove", "--window", "%1", $"{(int)x}", $"{(int)(Screen.height - y)}");
        Until(w, () => Input.mousePosition.x == (int)x, "the pointer to arrive");
        Xdo("click", "1");
        Until(w, released, "the quick click");
    }

    /// <summary>Rests the pointer on the window (without a window manager the keys go to the window under it), then
    /// presses and releases <paramref name="key"/> at once, between two frames, and steps frames until <paramref name="released"/>.</summary>
    public static void QuickKey(WindowFixture w, string key, Func<bool> released)
    {
        Xdo("search", "--sync", "--name", w.Window.Options.Title, "mousemove", "--window", "%1", "10", "10");
        Until(w, () => Input.mousePosition.x == 10, "the pointer to arrive");
        Xdo("key", key);
        Until(w, released, "the quick key");
    }

    private static void Until(WindowFixture w, Func<bool> seen, string what) =>
        Wait.Until(seen, () => w.Frames(1), "the window to see " + what, TimeSpan.FromSeconds(10));

    private static void Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {err}");
    }

    private sealed class Hide(WindowFixture w, IDisposable display) : IDisposable
    {
        public void Dispose()
        {
            RL.SetWindowState(ConfigFlags.HiddenWindow);
            w.Frames(1);
            display.Dispose();
        }
    }
}
