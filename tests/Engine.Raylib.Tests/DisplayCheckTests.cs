/*
 * Runs the display check and then the window opening with DISPLAY unset or naming an unreachable
 * display, and expects both to refuse with the same reason.
 */
using Engine.Raylib;

namespace Engine.Raylib.Tests;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null, "the DISPLAY environment variable is not set")]
    [InlineData(":987", "the display ':987' named by DISPLAY cannot be reached")]
    public void Without_a_reachable_display_the_window_refuses_to_open_and_says_why(string? display, string says)
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // The variable is process-wide, so the finally block puts it back even after a failed
        // assertion; a null saved value unsets it again.
        string? saved = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", display);
        try
        {
            Assert.False(DisplayCheck.IsAvailable(out string reason));
            Assert.StartsWith("No display: " + says + ", so no window can be opened.", reason);
            Assert.Contains("--headless", reason);
            using var host = new EngineHost(new EngineHostOptions { Clock = new SteppedClock() });
            Assert.Null(GameWindow.Open(host, new WindowOptions { Hidden = true }, out string error));
            Assert.Equal(reason, error);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", saved); }
    }
}
