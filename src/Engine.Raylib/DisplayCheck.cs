namespace Engine.Raylib;

/// <summary>
/// Tells whether a window can be opened. On Linux raylib draws through X11 and crashes the process when no X display
/// is reachable, so the check happens before it is asked to open one.
/// </summary>
public static class DisplayCheck
{
    /// <summary>True when a display is available; otherwise false with a sentence saying what is missing.</summary>
    public static bool IsAvailable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        reason = "No display: the DISPLAY environment variable is not set, so no window can be opened. "
               + "Run with --headless, or start the game in a desktop session or under xvfb-run.";
        return false;
    }
}
