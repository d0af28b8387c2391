using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Tells whether a window can be opened. On Linux raylib draws through X11 and crashes the process when no X display
/// is reachable, so the check happens before it is asked to open one: DISPLAY must be set, and the display it names
/// must let a client in (the check opens and closes one connection, as the window library would).
/// </summary>
public static partial class DisplayCheck
{
    private const string Advice = "Run with --headless, or start the game in a desktop session or under xvfb-run.";

    /// <summary>How long a display that does not answer (a remote one, say) is waited for.</summary>
    private static readonly TimeSpan ConnectPatience = TimeSpan.FromSeconds(5);

    private static string? _reachable;

    /// <summary>True when a display is available; otherwise false with a sentence saying what is missing.</summary>
    public static bool IsAvailable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "No display: the DISPLAY environment variable is not set, so no window can be opened. " + Advice;
            return false;
        }
        if (display == _reachable) return true;
        string? refusal = TryConnect(display);
        if (refusal is null)
        {
            _reachable = display;
            return true;
        }
        reason = $"No display: the display '{display}' named by DISPLAY {refusal}, so no window can be opened. " + Advice;
        return false;
    }

    /// <summary>Null when a client can connect to the display, else what went wrong.</summary>
    private static string? TryConnect(string display)
    {
        var attempt = Task.Run(() =>
        {
            try
            {
                IntPtr connection = XOpenDisplay(display);
                if (connection == IntPtr.Zero) return "cannot be reached";
                XCloseDisplay(connection);
                return null;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return "cannot be used (the X11 client library libX11.so.6 is missing)";
            }
        });
        return attempt.Wait(ConnectPatience) ? attempt.Result : $"does not answer within {ConnectPatience.TotalSeconds:F0} s";
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
