/*
 * Checks the game client's connection against a development server over real sockets: framing,
 * sending, connect failures, closing and replacement. Most tests get a connected server, probe and
 * session from ConnectedAsync, act on one side and pump frames until the handlers have recorded
 * the result. Network results wait in the client's queue and reach the handlers only in a frame,
 * so tests that care about order fill the queue before running one. A few tests use the
 * lower-level Connection directly, whose callbacks arrive outside the frame loop and are therefore
 * guarded by locks.
 */
using System.Net;
using System.Text;
using DevServer.GameServer;
using Quince.TinyNet;
using static Integration.Tests.Net.GameClientProbe;

namespace Integration.Tests.Net;

/// <summary>The game client against the real development game server on the loopback interface.</summary>
public class GameConnectionTests
{
    /// <summary>
    /// Returns once the connected handler has run, so recorded events begin with "connected 0". The
    /// caller owns the server and the probe. Tests declare the server first and the probe second,
    /// and since disposal runs in reverse order the client closes before its server.
    /// </summary>
    private static async Task<(GameTcpServer Server, GameClientProbe Probe, GameSession Session)> ConnectedAsync(IPAddress? address = null)
    {
        address ??= IPAddress.Loopback;
        var server = GameTcpServer.Start(address);
        var probe = new GameClientProbe();
        probe.Client.OpenConnection(address.ToString(), server.Port);
        var session = await server.NextSessionAsync(Patience);
        await probe.PumpUntil(() => probe.Events.Contains("connected 0"), "the connected handler");
        return (server, probe, session);
    }

    [Fact]
    public async Task Three_frames_in_one_write_arrive_in_one_frame_right_after_the_connected_handler()
    {
        await using var server = GameTcpServer.Start(IPAddress.Loopback);
        using var probe = new GameClientProbe();
        probe.Client.OpenConnection("127.0.0.1", server.Port);
        var session = await server.NextSessionAsync(Patience);
        await session.SendPackedAsync(new Frame(11, 1, [1]), new Frame(12, -2, []), new Frame(13, 3, [3, 3, 3]));

        // Four items are the connected notice and the three packets. No frame has run yet, so the
        // single Frame below has to deliver all of them in order.
        await probe.WaitQueued(4);
        probe.Frame();

        Assert.Equal(["connected 0", "packet 11", "packet 12", "packet 13"], probe.Events);
        Assert.Equal([1, -2, 3], probe.Packets.Select(p => p.Serial));
        Assert.Equal([3, 3, 3], probe.Packets[2].Body);
        Assert.Equal(server.Port, probe.Client.port);
        Assert.Equal("127.0.0.1", probe.Client.hostAddress);
    }

    /// <summary>
    /// The frame is 26 bytes: 2 of length, 2 of command, 2 of serial and 20 of body. A cut at 1
    /// splits the length field, 2 falls right after it and 10 lies inside the body. The last row
    /// sends pieces of 1, 1, 4, 1, 18 and 1 bytes.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 })]
    [InlineData(new[] { 2 })]
    [InlineData(new[] { 10 })]
    [InlineData(new[] { 1, 2, 6, 7, 25 })]
    public async Task Frame_split_across_writes_is_delivered_once_whole(int[] cuts)
    {
        var (server, probe, session) = await ConnectedAsync();
        await using var _ = server;
        using var __ = probe;
        var body = Enumerable.Range(0, 20).Select(i => (byte)(i + 100)).ToArray();

        await session.SendSplitAsync(new Frame(42, 7, body).ToBytes(), cuts);
        await probe.PumpUntil(() => probe.Packets.Count > 0, "the split frame");
        // Keeps pumping for a while so that a second delivery of the same frame would show up.
        await probe.PumpFor(TimeSpan.FromMilliseconds(100));

        var (cmd, serial, received) = Assert.Single(probe.Packets);
        Assert.Equal((42, 7), (cmd, serial));
        Assert.Equal(body, received);
    }

    [Fact]
    public async Task Server_close_is_one_receive_error_after_the_frames_it_sent()
    {
        var (server, probe, session) = await ConnectedAsync();
        await using var _ = server;
        using var __ = probe;

        await session.SendAsync(new Frame(5, 1, [9]));
        // Closed directly after the send, so the client may find the data and the end of the
        // stream together. The packet must still come before the error.
        session.Close();
        await probe.PumpUntil(() => probe.Errors.Count > 0, "the error handler");
        // Gives a second error time to appear; the exact event list below would then fail.
        await probe.PumpFor(TimeSpan.FromMilliseconds(200));

        Assert.Equal(["connected 0", "packet 5", "error 2"], probe.Events);
        Assert.Equal((2, -1, "EndRead返回0字节"), Assert.Single(probe.Errors));
        Assert.False(probe.Client.IsConnected());
        Assert.False(probe.Client.CanSendPacket());
    }

    [Fact]
    public async Task Requested_reactivation_reaches_the_error_handler_in_the_next_frame()
    {
        var (server, probe, _) = await ConnectedAsync();
        await using var __ = server;
        using var ___ = probe;

        probe.Client.CloseConnection("重新激活", true);
        // CloseConnection only queues the notice. The handler must not be called from inside the
        // caller's own call, but in the next frame.
        Assert.Empty(probe.Errors);
        probe.Frame();

        Assert.Equal((4, -1, "Game reactivation!"), Assert.Single(probe.Errors));
        Assert.False(probe.Client.IsConnected());
    }

    [Fact]
    public async Task Frames_echo_back_and_serials_above_32767_arrive_negative()
    {
        var (server, probe, session) = await ConnectedAsync();
        await using var _ = server;
        using var __ = probe;

        // Command and serial travel as 16 bits and are read back as signed: 40000 - 65536 = -25536
        // and 50000 - 65536 = -15536. The low 16 bits are unchanged, so the echo is the same on
        // the wire.
        probe.Client.SendPacket(40000, 50000, [1, 2, 3]);
        var seen = await session.NextFrameAsync(Patience);
        await probe.PumpUntil(() => probe.Packets.Count > 0, "the echo");

        Assert.Equal(new Frame(-25536, -15536, [1, 2, 3]).ToBytes(), seen.ToBytes());
        Assert.Equal((-25536, -15536), (probe.Packets[0].Cmd, probe.Packets[0].Serial));
    }

    [Fact]
    public async Task Bodies_read_in_place_arrive_whole_and_bodies_given_to_keep_stay_unchanged_while_the_pool_is_reused()
    {
        var (server, probe, session) = await ConnectedAsync();
        await using var _ = server;
        using var __ = probe;
        static byte[] Body(int length, int seed) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + seed)).ToArray();
        var read = new List<(int Cmd, int Serial, byte[] Body)>();
        var kept = new List<(int Cmd, byte[] Body)>();
        // The span is only good during the callback because its array goes back to the pool, so
        // the test copies the bytes to compare them later.
        void ReadInPlace(int cmd, int serial, ReadOnlySpan<byte> body) => read.Add((cmd, serial, body.ToArray()));

        probe.Client.SetOnRecvPacketBodyCallback(ReadInPlace);
        await session.SendPackedAsync(new Frame(21, 1, Body(20, 1)), new Frame(22, 2, []), new Frame(23, 3, Body(300, 3)));
        await probe.PumpUntil(() => read.Count == 3, "three bodies read in place");
        // Queued while bodies wait in the pool, delivered after the handler changed to one that keeps them.
        await session.SendPackedAsync(new Frame(24, 4, Body(20, 4)), new Frame(25, 5, Body(300, 5)));
        // Both frames must be in the queue before the handler is swapped, and no frame runs in
        // between. Otherwise the old handler could receive them.
        await probe.WaitQueued(2);
        probe.Client.SetOnRecvPacketCallback((cmd, _, body) => kept.Add((cmd, body)));
        probe.Frame();
        // The next bodies reuse the pool's arrays; what was handed over to keep must not change.
        probe.Client.SetOnRecvPacketBodyCallback(ReadInPlace);
        await session.SendPackedAsync(new Frame(26, 6, Body(20, 6)), new Frame(27, 7, Body(300, 7)));
        await probe.PumpUntil(() => read.Count == 5, "two more bodies read in place");

        Assert.Equal([(21, 1), (22, 2), (23, 3), (26, 6), (27, 7)], read.Select(p => (p.Cmd, p.Serial)));
        Assert.Equal([Body(20, 1), [], Body(300, 3), Body(20, 6), Body(300, 7)], read.Select(p => p.Body));
        Assert.Equal([24, 25], kept.Select(p => p.Cmd));
        Assert.Equal([Body(20, 4), Body(300, 5)], kept.Select(p => p.Body));
        // The probe's own packet handler was replaced by the first handler set here, so it must
        // have seen nothing.
        Assert.Empty(probe.Packets);
    }

    [Fact]
    public async Task Server_answers_the_heartbeat_and_pushes_its_time()
    {
        var (server, probe, session) = await ConnectedAsync();
        await using var _ = server;
        using var __ = probe;
        // A fixed clock lets both answers be compared with an exact value.
        server.ServerTime = () => 1_700_000_000_123;

        probe.Client.SendPacket(HeartBeat.HEART_CMD, 0, []);
        await probe.PumpUntil(() => probe.Packets.Count == 1, "the heartbeat answer");
        await session.PushServerTimeAsync(5);
        await probe.PumpUntil(() => probe.Packets.Count == 2, "the pushed time");

        // The heartbeat's answer and the pushed time share a command and a body of eight
        // big-endian bytes. The serial tells them apart: 0 comes back from the request and 5 from
        // the push.
        Assert.All(probe.Packets, p =>
        {
            Assert.Equal(1003, p.Cmd);
            Assert.Equal(1_700_000_000_123, System.Buffers.Binary.BinaryPrimitives.ReadInt64BigEndian(p.Body));
        });
        Assert.Equal([0, 5], probe.Packets.Select(p => p.Serial));
    }

    /// <summary>
    /// Uses a bare Connection to reach the send error on its own. The first write after the peer's
    /// close may still succeed locally, since TCP reports the failure only once the peer has
    /// answered with a reset, so the test keeps sending until one fails.
    /// </summary>
    [Fact]
    public async Task Writing_to_a_socket_the_server_has_closed_is_a_send_error()
    {
        await using var server = GameTcpServer.Start(IPAddress.Loopback);
        var connection = new Connection();
        var connected = new SemaphoreSlim(0);
        var errors = new List<(int Ret, string Msg)>();
        connection.OnConnectedCallback = () => connected.Release();
        // Errors arrive on network threads while the test reads the list, hence the lock around
        // every access.
        connection.OnErrorCallback = (ret, code, msg) => { lock (errors) errors.Add((ret, msg)); };
        connection.OpenConnection("127.0.0.1", server.Port);
        Assert.True(await connected.WaitAsync(Patience));
        (await server.NextSessionAsync(Patience)).Close();

        bool SendFailed()
        {
            lock (errors) return errors.Any(e => e.Ret == (int)NetError.SEND_ERROR);
        }
        await Wait.UntilAsync(SendFailed, () =>
        {
            // This is a complete frame with no body: the length 4 counts command and serial but
            // not the two length bytes themselves.
            if (connection.IsConnected()) connection.SendPacket([0, 4, 0, 1, 0, 0]);
        }, "a send on the closed socket to fail", Patience);

        lock (errors)
        {
            // The closed stream is noticed by the outstanding read first. The failed send follows
            // and is reported a single time.
            Assert.Equal(((int)NetError.RECV_ERROR, "EndRead返回0字节"), errors[0]);
            Assert.Single(errors, e => e.Ret == (int)NetError.SEND_ERROR);
        }
        connection.CloseSocket("测试结束");
    }

    [Fact]
    public async Task Text_body_is_sent_as_its_utf8_bytes()
    {
        var (server, probe, session) = await ConnectedAsync();
        await using var _ = server;
        using var __ = probe;

        // The three characters take 2, 3 and 2 bytes in UTF-8, so a conversion to one byte per
        // character would give a different length.
        probe.Client.SendPacketByLuaTable(8, 1, "é中ÿ");
        // These bytes are not valid UTF-8, so they would come back changed if a byte array were
        // passed through a string.
        probe.Client.SendPacketByLuaTable(9, 2, new byte[] { 0x80, 0xFF, 0x00 });

        Assert.Equal(Encoding.UTF8.GetBytes("é中ÿ"), (await session.NextFrameAsync(Patience)).Body);
        Assert.Equal([0x80, 0xFF, 0x00], (await session.NextFrameAsync(Patience)).Body);
    }

    [Fact]
    public async Task Body_too_long_for_the_length_field_is_refused_and_nothing_is_sent()
    {
        var (server, probe, session) = await ConnectedAsync();
        await using var _ = server;
        using var __ = probe;
        using var log = ShellLog.Capture();

        // One byte over the limit is refused, and exactly the limit is accepted. Frames arrive in
        // the order they were sent, so receiving command 2 first proves that nothing of command 1
        // went out.
        probe.Client.SendPacket(1, 1, new byte[Packet.MAX_BODY_LENGTH + 1]);
        probe.Client.SendPacket(2, 2, new byte[Packet.MAX_BODY_LENGTH]);

        var first = await session.NextFrameAsync(Patience);
        Assert.Equal((short)2, first.Cmd);
        Assert.Equal(Packet.MAX_BODY_LENGTH, first.Body.Length);
        Assert.Single(log.Containing("消息体过长，不可以发送消息 cmd:1"));
    }

    [Fact]
    public async Task Frames_sent_from_several_threads_never_interleave_on_the_wire()
    {
        var (server, probe, session) = await ConnectedAsync();
        await using var _ = server;
        using var __ = probe;
        server.EchoFrames = false;
        // Each of the 240 frames is filled with its own byte value, t * 60 + i, which runs from 0
        // to 3 * 60 + 59 = 239 and so fits a byte without repeating. The long bodies give
        // concurrent writes a real chance to mix.
        const int threads = 4, perThread = 60, bodyLength = 20000;

        await Task.WhenAll(Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < perThread; i++) probe.Client.SendPacket(t, i, Enumerable.Repeat((byte)(t * perThread + i), bodyLength).ToArray());
        })));
        // Waits for every frame to be read, so that Received is complete before it is examined.
        for (int n = 0; n < threads * perThread; n++) await session.NextFrameAsync(Patience);

        var frames = session.Received;
        Assert.Equal(threads * perThread, frames.Count);
        // Command and serial give back the fill value, so a single byte from another frame in a
        // body is noticed.
        foreach (var f in frames) Assert.All(f.Body, b => Assert.Equal((byte)(f.Cmd * perThread + f.Serial), b));
        // Threads may alternate freely, but the frames of one thread must keep the order in which
        // it sent them.
        for (int t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, perThread).Select(i => (short)i), frames.Where(f => f.Cmd == t).Select(f => f.Serial));
    }

    [Fact]
    public async Task Bad_length_from_the_server_is_a_receive_error_after_the_frames_before_it()
    {
        var (server, probe, session) = await ConnectedAsync();
        await using var _ = server;
        using var __ = probe;

        // The length bytes 0x80 0x00 mean 32,768, or -32,768 as a signed 16-bit number. They share
        // a write with a good frame, which must be delivered before the bad length ends the
        // connection.
        await session.WriteRawAsync([.. new Frame(3, 1, [7]).ToBytes(), 0x80, 0x00, 0, 0, 0, 0]);
        await probe.PumpUntil(() => probe.Errors.Count > 0, "the error handler");

        Assert.Equal(["connected 0", "packet 3", "error 2"], probe.Events);
        Assert.Contains("Invalid frame length", probe.Errors[0].Msg);
        Assert.False(probe.Client.IsConnected());
    }

    [Fact]
    public async Task Sending_while_not_connected_drops_the_frame_with_a_log_line()
    {
        // A connect to this port stays pending, which holds the client between disconnected and
        // connected for the second send.
        using var stalled = await StallingPort.OpenAsync(IPAddress.Loopback);
        using var probe = new GameClientProbe();
        using var log = ShellLog.Capture();

        // Three states are covered: before any connect, while the connect is pending, and on a
        // bare Connection that was never opened. The client logs the first two with their command,
        // and Connection logs the third as a warning.
        probe.Client.SendPacket(5, 0, []);
        probe.Client.OpenConnection("127.0.0.1", stalled.EndPoint.Port);
        probe.Client.SendPacket(6, 0, []);
        var connection = new Connection();
        connection.SendPacket([0, 4, 0, 7, 0, 0]);

        Assert.Single(log.Containing("当前Socket处于断开状态，不可以发送消息 cmd:5"));
        Assert.Single(log.Containing("当前Socket处于断开状态，不可以发送消息 cmd:6"));
        Assert.Contains(log.Lines, l => l.Text.Contains("conection does't work now!") && l.Type == Engine.LogType.Warning);
    }

    [Fact]
    public async Task Refused_connect_is_a_connect_error_with_the_socket_error_code()
    {
        using var refusing = new RefusingPort(IPAddress.Loopback);
        using var probe = new GameClientProbe();

        probe.Client.OpenConnection("127.0.0.1", refusing.EndPoint.Port);
        await probe.PumpUntil(() => probe.Errors.Count > 0, "the error handler");

        var (err, code, msg) = Assert.Single(probe.Errors);
        Assert.Equal((int)NetError.CONNECT_ERROR, err);
        // The number of a refused connect differs between platforms, so the expected code is taken
        // from the platform's own SocketException and not written as a constant.
        Assert.Equal(new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.ConnectionRefused).ErrorCode, code);
        Assert.Equal("Connection refused", msg);
    }

    [Fact]
    public async Task Unanswered_connect_gives_up_after_the_time_out()
    {
        using var stalled = await StallingPort.OpenAsync(IPAddress.Loopback);
        using var probe = new GameClientProbe();
        // Shortened so that the time-out comes well within the probe's patience.
        probe.Client.mConnectoin.ConnectTimeout = 300;

        probe.Client.OpenConnection("127.0.0.1", stalled.EndPoint.Port);
        await probe.PumpUntil(() => probe.Errors.Count > 0, "the error handler");

        var (err, code, msg) = Assert.Single(probe.Errors);
        // There is no socket error behind a time-out, so the code is -1, unlike the refused
        // connect, which carries the system's number.
        Assert.Equal((0, -1), (err, code));
        Assert.StartsWith("连接超时", msg);
    }

    [Fact]
    public async Task Unresolvable_host_is_a_connect_error_naming_it()
    {
        using var probe = new GameClientProbe();
        // The .invalid top-level domain is reserved and never resolves, so this fails at name
        // lookup before any socket is connected.
        probe.Client.OpenConnection("no-such-host.invalid", 7000);
        await probe.PumpUntil(() => probe.Errors.Count > 0, "the error handler");
        Assert.Equal((0, -1, "IP Address Error!  no-such-host.invalid"), Assert.Single(probe.Errors));
    }

    [Fact]
    public async Task IPv6_literal_connects_over_IPv6()
    {
        var (server, probe, session) = await ConnectedAsync(IPAddress.IPv6Loopback);
        await using var _ = server;
        using var __ = probe;

        probe.Client.SendPacket(1, 1, [6]);
        await probe.PumpUntil(() => probe.Packets.Count > 0, "the echo");

        Assert.Equal(System.Net.Sockets.AddressFamily.InterNetworkV6, session.RemoteEndPoint.AddressFamily);
        // A literal address must keep its family: "::1" stays IPv6, and the IPv4 literal on the
        // next line is not mapped to IPv6.
        Assert.Equal(System.Net.Sockets.AddressFamily.InterNetworkV6, Connection.Hostname2ip("::1").AddressFamily);
        Assert.Equal(IPAddress.Loopback, Connection.Hostname2ip("127.0.0.1"));
    }

    /// <summary>
    /// Every open gives the connection a new guid, and a pending read remembers the one it started
    /// under. When the old read ends after the replacement, the two differ, so its result is logged
    /// and dropped.
    /// </summary>
    [Fact]
    public async Task Replaced_socket_with_a_read_outstanding_logs_the_mismatch_and_reports_nothing()
    {
        await using var server = GameTcpServer.Start(IPAddress.Loopback);
        using var log = ShellLog.Capture();
        var connection = new Connection();
        var connected = new SemaphoreSlim(0);
        var errors = new List<string>();
        connection.OnConnectedCallback = () => connected.Release();
        connection.OnErrorCallback = (ret, code, msg) => { lock (errors) errors.Add(msg); };

        connection.OpenConnection("127.0.0.1", server.Port);
        Assert.True(await connected.WaitAsync(Patience));
        string first = connection.CurGuid;
        // Opened again without a close, so the read on the first socket is still outstanding when
        // it is replaced.
        connection.OpenConnection("127.0.0.1", server.Port);
        Assert.True(await connected.WaitAsync(Patience));
        string second = connection.CurGuid;

        string expected = $"接收数据，但不属于当前Socket，返回! asyncGuid:{first}, curGuid:{second}";
        // The line is written by the old read's callback at a time the test can't predict, so it
        // is awaited before the counts are checked.
        await Wait.UntilAsync(() => log.Containing(expected).Any(), what: "the stale receive line", patience: Patience);

        Assert.Single(log.Containing(expected));
        Assert.NotEqual(first, second);
        // A guid written as 32 digits and 4 hyphens has 36 characters.
        Assert.Equal(36, second.Length);
        // The end of the replaced socket must not appear as an error, since the owner would take
        // it for a failure of the new connection.
        lock (errors) Assert.Empty(errors);
        Assert.True(connection.IsConnected());
        connection.CloseSocket("测试结束");
        Assert.Single(log.Containing($"[关闭Socket连接] 测试结束, guid:{second}"));
    }

    [Fact]
    public async Task Error_queued_by_a_replaced_connection_never_reaches_the_new_one()
    {
        var (server, probe, oldSession) = await ConnectedAsync();
        await using var _ = server;
        using var __ = probe;

        await oldSession.SendAsync(new Frame(21, 0, []));
        oldSession.Abort();
        // The two items are packet 21 and the error of the reset. They are left in the queue with
        // no frame run, so they are still undelivered when the new connection is opened.
        await probe.WaitQueued(2);
        probe.Client.OpenConnection("127.0.0.1", server.Port);
        var newSession = await server.NextSessionAsync(Patience);
        // ConnectedAsync already recorded one "connected 0", so the new connection's notice is the
        // second.
        await probe.PumpUntil(() => probe.Events.Count(e => e == "connected 0") == 2, "the second connect");
        await newSession.SendAsync(new Frame(22, 0, []));
        await probe.PumpUntil(() => probe.Packets.Count > 0, "the new connection's frame");
        await probe.PumpFor(TimeSpan.FromMilliseconds(100));

        // Neither packet 21 nor the old error appears, so opening a new connection drops
        // everything the old one had queued.
        Assert.Equal(["connected 0", "connected 0", "packet 22"], probe.Events);
        Assert.True(probe.Client.IsConnected());
    }

    [Fact]
    public async Task Quit_closes_the_connection()
    {
        var (server, probe, session) = await ConnectedAsync();
        await using var _ = server;
        using var __ = probe;

        probe.Client.OnApplicationQuit();

        // Awaited on the server's side, which shows that the socket was really closed and not
        // merely marked so in the client.
        await session.Closed.WaitAsync(Patience);
        Assert.False(probe.Client.IsConnected());
    }
}
