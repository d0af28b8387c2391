using Engine.Raylib;

namespace Engine.Raylib.Tests;

public class DisplayCheckTests
{
    [Fact]
    public void Without_a_display_the_window_refuses_to_open_and_says_why()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        try
        {
            Assert.False(DisplayCheck.IsAvailable(out string reason));
            Assert.Contains("DISPLAY", reason);
            Assert.Contains("--headless", reason);
            using var host = new EngineHost(new EngineHostOptions { Clock = new SteppedClock() });
            Assert.Null(GameWindow.Open(host, new WindowOptions { Hidden = true }, out string error));
            Assert.Equal(reason, error);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", display); }
    }
}
