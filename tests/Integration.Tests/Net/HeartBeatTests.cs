using System.Net;
using DevServer.GameServer;
using Engine;
using LuaRuntime;
using Quince.TinyNet;
using static Integration.Tests.Net.GameClientProbe;

namespace Integration.Tests.Net;

/// <summary>The heartbeat component on a headless engine, with the process-wide game client and a real server.</summary>
public sealed class HeartBeatTests : IAsyncLifetime
{
    private readonly EngineHost host = new(new EngineHostOptions { Clock = new SteppedClock() });
    private readonly List<string> reconnectReasons = new();
    private readonly LuaState lua = new();
    private GameTcpServer server = null!;
    private HeartBeat heartBeat = null!;

    public Task InitializeAsync()
    {
        server = GameTcpServer.Start(IPAddress.Loopback);
        server.AnswerHeartbeat = false;
        lua["record"] = (Action<string>)reconnectReasons.Add;
        lua.DoString("function CS_TryAutoReconnect(reason) record(reason) end", "Main");
        LuaFunManager.Instance.luaState = lua;
        heartBeat = new GameObject("Main").AddComponent<HeartBeat>();
        heartBeat.interval = 40;
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        GameClient.Single.CloseConnection("测试结束", false);
        LuaFunManager.Instance.luaState = null;
        lua.Dispose();
        host.Dispose();
        await server.DisposeAsync();
    }

    private async Task<GameSession> ConnectSingleAsync()
    {
        GameClient.Single.OpenConnection("127.0.0.1", server.Port);
        var session = await server.NextSessionAsync(Patience);
        var deadline = DateTime.UtcNow + Patience;
        while (!GameClient.Single.IsConnected() && DateTime.UtcNow < deadline) await Task.Delay(5);
        return session;
    }

    /// <summary>Steps frames of 16 ms of real time for <paramref name="time"/>, so timer ticks reach the main thread.</summary>
    private async Task RunFor(TimeSpan time)
    {
        var end = DateTime.UtcNow + time;
        while (DateTime.UtcNow < end)
        {
            host.Step(0.016f);
            await Task.Delay(16);
        }
    }

    [Fact]
    public async Task Logged_in_heartbeat_puts_the_empty_1003_frame_on_the_wire_at_start_and_on_every_tick()
    {
        var session = await ConnectSingleAsync();
        heartBeat.SetLoggedIn(true);

        host.Step(0.016f);
        var first = await session.NextFrameAsync(Patience);
        await RunFor(TimeSpan.FromMilliseconds(200));

        Assert.Equal(((short)1003, (short)0, 0), (first.Cmd, first.Serial, first.Body.Length));
        byte[] wire = session.ReceivedBytes;
        Assert.True(wire.Length >= 12 && wire.Length % 6 == 0, $"{wire.Length} bytes");
        for (int i = 0; i < wire.Length; i += 6) Assert.Equal(new byte[] { 0x00, 0x04, 0x03, 0xEB, 0x00, 0x00 }, wire[i..(i + 6)]);
        Assert.Empty(reconnectReasons);
    }

    [Fact]
    public async Task Logged_out_sends_nothing_and_never_asks_to_reconnect()
    {
        var session = await ConnectSingleAsync();
        await RunFor(TimeSpan.FromMilliseconds(200));
        GameClient.Single.CloseConnection("断开", false);
        await RunFor(TimeSpan.FromMilliseconds(200));

        Assert.Empty(session.ReceivedBytes);
        Assert.Empty(reconnectReasons);
    }

    [Fact]
    public async Task Logged_in_with_the_socket_down_asks_the_scripts_to_reconnect_on_every_tick()
    {
        heartBeat.SetLoggedIn(true);
        host.Step(0.016f);
        Assert.Equal(["心跳发送时发现Socket异常"], reconnectReasons);

        await RunFor(TimeSpan.FromMilliseconds(200));

        Assert.True(reconnectReasons.Count >= 3, $"{reconnectReasons.Count} calls");
        Assert.All(reconnectReasons, r => Assert.Equal("心跳发送时发现Socket异常", r));
    }

    [Fact]
    public void Pause_and_resume_set_the_background_flag_and_resume_reports_the_socket()
    {
        using var log = new LogCapture();
        host.Step(0.016f);

        host.SetPaused(true);
        Assert.True(heartBeat.IsBackgroundRun());
        host.SetPaused(false);

        Assert.False(heartBeat.IsBackgroundRun());
        Assert.Single(log.Containing("从后台回来，当前Socket状态：False"));
    }

    [Fact]
    public void Server_time_is_kept_and_advanced_by_unscaled_frame_time()
    {
        host.Step(0.016f);
        HeartBeat.SetServerTime(1_700_000_000_999);
        Assert.Equal("1700000000", HeartBeat.GetLuaSecondsTime());
        Assert.Equal("1700000000999", HeartBeat.GetLuaMillisecondsTime());

        Time.timeScale = 0f;
        host.Step(0.25f);

        Assert.Equal(1_700_000_001_249, HeartBeat.GetMillisecondsTime());
        Assert.Equal(1_700_000_001, HeartBeat.GetSecondsTime());
    }

    [Fact]
    public async Task Destroying_the_component_stops_its_timer()
    {
        heartBeat.SetLoggedIn(true);
        host.Step(0.016f);
        await RunFor(TimeSpan.FromMilliseconds(100));
        EngineObject.DestroyImmediate(heartBeat);
        int calls = reconnectReasons.Count;

        await RunFor(TimeSpan.FromMilliseconds(200));

        Assert.True(calls >= 2, $"{calls} calls");
        Assert.Equal(calls, reconnectReasons.Count);
    }
}
