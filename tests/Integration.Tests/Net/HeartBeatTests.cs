/*
 * Runs a HeartBeat component frame by frame on a headless engine and watches two outlets: the
 * bytes that reach a local game server, and the reasons passed to the Lua function
 * CS_TryAutoReconnect. InitializeAsync wires the Lua recorder before the component is added, and
 * tests that need a live socket then call ConnectSingleAsync. Nothing advances unless a test steps
 * the host, directly or through RunFor and RunUntil. GameClient.Single and LuaFunManager.Instance
 * outlive a test, so DisposeAsync closes the one and clears the other.
 */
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
    private const float FrameTime = 0.016f;
    private readonly EngineHarness harness = new();
    private EngineHost host => harness.Host;
    private readonly List<string> reconnectReasons = new();
    private readonly LuaState lua = new();
    private GameTcpServer server = null!;
    private HeartBeat heartBeat = null!;

    public Task InitializeAsync()
    {
        server = GameTcpServer.Start(IPAddress.Loopback);
        server.AnswerHeartbeat = false;
        lua["record"] = (Action<string>)reconnectReasons.Add;
        // The global Lua function forwards its reason to the C# list, so each reconnect request
        // becomes one entry in reconnectReasons.
        lua.DoString("function CS_TryAutoReconnect(reason) record(reason) end", "Main");
        LuaFunManager.Instance.luaState = lua;
        heartBeat = new GameObject("Main").AddComponent<HeartBeat>();
        heartBeat.interval = 40;
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        GameClient.Single.CloseConnection("测试结束", false);
        // Detach the state from the process-wide manager before disposing it, or the manager would
        // go on holding a disposed state.
        LuaFunManager.Instance.luaState = null;
        lua.Dispose();
        harness.Dispose();
        await server.DisposeAsync();
    }

    private async Task<GameSession> ConnectSingleAsync()
    {
        GameClient.Single.OpenConnection("127.0.0.1", server.Port);
        // Both ends are awaited: the server's session first, then the client's own connected flag,
        // because accepting on one side does not mean the other has noticed yet.
        var session = await server.NextSessionAsync(Patience);
        await Wait.UntilAsync(GameClient.Single.IsConnected, what: "the game client to connect", patience: Patience);
        return session;
    }

    /// <summary>Steps frames for <paramref name="time"/> of real time, so timer ticks reach the main thread.</summary>
    private Task RunFor(TimeSpan time) => harness.StepForAsync(time, FrameTime);

    private Task RunUntil(Func<bool> done, string what) => harness.StepUntilAsync(done, what, FrameTime, Patience);

    [Fact]
    public async Task Logged_in_heartbeat_puts_the_empty_1003_frame_on_the_wire_at_start_and_on_every_tick()
    {
        var session = await ConnectSingleAsync();
        heartBeat.SetLoggedIn(true);

        host.Step(FrameTime);
        var first = await session.NextFrameAsync(Patience);
        // An empty frame takes six bytes, so twelve bytes mean a second heartbeat has followed the
        // one from the first step.
        await RunUntil(() => session.ReceivedBytes.Length >= 12, "a heartbeat on a timer tick");

        Assert.Equal(((short)1003, (short)0, 0), (first.Cmd, first.Serial, first.Body.Length));
        byte[] wire = session.ReceivedBytes;
        Assert.True(wire.Length >= 12 && wire.Length % 6 == 0, $"{wire.Length} bytes");
        // Big-endian fields: length 4 (command plus serial), command 0x03EB = 1003, serial 0.
        for (int i = 0; i < wire.Length; i += 6) Assert.Equal(new byte[] { 0x00, 0x04, 0x03, 0xEB, 0x00, 0x00 }, wire[i..(i + 6)]);
        Assert.Empty(reconnectReasons);
    }

    [Fact]
    public async Task Logged_out_sends_nothing_and_never_asks_to_reconnect()
    {
        var session = await ConnectSingleAsync();
        // The first wait covers a logged-out component with the socket up, the second with it
        // down. Neither may send or ask for a reconnect.
        await RunFor(TimeSpan.FromMilliseconds(200));
        GameClient.Single.CloseConnection("断开", false);
        await RunFor(TimeSpan.FromMilliseconds(200));

        Assert.Empty(session.ReceivedBytes);
        Assert.Empty(reconnectReasons);
    }

    [Fact]
    public async Task Logged_in_with_the_socket_down_asks_the_scripts_to_reconnect_on_every_tick()
    {
        // No connection is opened in this test, so the heartbeat of the first step already finds
        // the socket down and must make exactly one request.
        heartBeat.SetLoggedIn(true);
        host.Step(FrameTime);
        Assert.Equal(["心跳发送时发现Socket异常"], reconnectReasons);

        await RunUntil(() => reconnectReasons.Count >= 3, "two more timer ticks");

        Assert.True(reconnectReasons.Count >= 3, $"{reconnectReasons.Count} calls");
        Assert.All(reconnectReasons, r => Assert.Equal("心跳发送时发现Socket异常", r));
    }

    [Fact]
    public void Pause_and_resume_set_the_background_flag_and_resume_reports_the_socket()
    {
        using var log = ShellLog.Capture();
        host.Step(FrameTime);

        host.SetPaused(true);
        Assert.True(heartBeat.IsBackgroundRun());
        host.SetPaused(false);

        Assert.False(heartBeat.IsBackgroundRun());
        Assert.Single(log.Containing("从后台回来，当前Socket状态：False"));
    }

    [Fact]
    public void Server_time_is_kept_and_advanced_by_unscaled_frame_time()
    {
        host.Step(FrameTime);
        // The 999 trailing milliseconds show that seconds are cut off, not rounded: the result
        // stays 1700000000.
        HeartBeat.SetServerTime(1_700_000_000_999);
        Assert.Equal("1700000000", HeartBeat.GetLuaSecondsTime());
        Assert.Equal("1700000000999", HeartBeat.GetLuaMillisecondsTime());

        // With the time scale at zero, scaled time stands still, so only unscaled time can add the
        // 250 ms: ...000999 + 250 = ...001249, which also carries into the next second.
        Time.timeScale = 0f;
        host.Step(0.25f);

        Assert.Equal(1_700_000_001_249, HeartBeat.GetMillisecondsTime());
        Assert.Equal(1_700_000_001, HeartBeat.GetSecondsTime());
    }

    [Fact]
    public async Task Destroying_the_component_stops_its_timer()
    {
        heartBeat.SetLoggedIn(true);
        host.Step(FrameTime);
        // The second request can only come from a timer tick, which proves the timer was running
        // before the component is destroyed. Without that, the silence afterwards would prove
        // nothing.
        await RunUntil(() => reconnectReasons.Count >= 2, "a timer tick");
        EngineObject.DestroyImmediate(heartBeat);
        int calls = reconnectReasons.Count;

        await RunFor(TimeSpan.FromMilliseconds(200));

        Assert.True(calls >= 2, $"{calls} calls");
        Assert.Equal(calls, reconnectReasons.Count);
    }
}
