/*
 * Drives a HeartBeat component by stepping a TestHost, showing that its clock starts near local
 * time, jumps to a given server time and then moves with the frames.
 */
using Engine;
using Quince.TinyNet;

namespace Shell.Tests.Net;

public sealed class HeartBeatClockTests
{
    [Fact]
    public void The_clock_follows_server_time_and_advances_by_unscaled_frame_time()
    {
        using var host = new TestHost();
        var beat = new GameObject("Main").AddComponent<HeartBeat>();
        Assert.Same(beat, HeartBeat.Instance);
        Assert.InRange(HeartBeat.GetMillisecondsTime(), CS.TimeUtil.GetTotalMilliseconds() - 5000, CS.TimeUtil.GetTotalMilliseconds());

        // The 999 ms tail shows that seconds are cut off, not rounded up.
        HeartBeat.SetServerTime(1_700_000_000_999);
        Assert.Equal("1700000000", HeartBeat.GetLuaSecondsTime());
        Assert.Equal("1700000000999", HeartBeat.GetLuaMillisecondsTime());

        // With the time scale at zero, scaled frame time would add nothing. Two unscaled steps of
        // 0.25 s add 500 ms, taking 999 to 1499 and the seconds up by one.
        Time.timeScale = 0f;
        host.Step(1, 0.25f);
        host.Step(1, 0.25f);
        Assert.Equal(1_700_000_001_499, HeartBeat.GetMillisecondsTime());
        Assert.Equal(1_700_000_001, HeartBeat.GetSecondsTime());
    }
}
