using Engine;

namespace Shell.Tests.app;

public sealed class GameMonitorTests
{
    [Fact]
    public void The_overlay_averages_the_frame_rate_over_its_interval()
    {
        using var host = new TestHost();
        var monitor = new GameObject("Main").AddComponent<GameMonitor>();
        host.Step(1, 0.02f);
        Assert.Matches(@"^Fps:50 \nMono:\d+\n$", monitor.result);
        host.Step(10, 0.025f);
        Assert.StartsWith("Fps:50 ", monitor.result);
        host.Step(10, 0.025f);
        Assert.StartsWith("Fps:40 ", monitor.result);
        monitor.monoMonitor = false;
        monitor.dotweenMonitor = true;
        host.Step(1, 0.025f);
        Assert.Equal("Fps:40 \nDT:0\n", monitor.result);
    }
}
