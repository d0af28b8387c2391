/*
 * Talks to the development game server through a plain TcpClient, so the bytes are checked without
 * the game client in between. The test sets the server's switches before connecting, writes two
 * heartbeats back to back, then collects the replies with ReadFrameAsync. A pushed order has to
 * arrive between the two 1003 replies.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using DevServer.GameServer;

namespace Integration.Tests.Net;

/// <summary>The development game server's pushed orders, read off a plain socket as a client sees them.</summary>
public sealed class GameServerOrderTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private static async Task<(short Cmd, byte[] Body)> ReadFrameAsync(NetworkStream stream)
    {
        using var cts = new CancellationTokenSource(Patience);
        var header = new byte[6];
        await stream.ReadExactlyAsync(header, cts.Token);
        int length = BinaryPrimitives.ReadUInt16BigEndian(header);
        // The length field counts the command and serial but not itself, so a length of 4 gives an
        // empty body. Anything smaller throws on the negative array size.
        var body = new byte[length - 4];
        await stream.ReadExactlyAsync(body, cts.Token);
        return (BinaryPrimitives.ReadInt16BigEndian(header.AsSpan(2)), body);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task After_the_first_heartbeat_s_time_each_connection_gets_one_order_when_orders_are_pushed(bool push)
    {
        await using var server = GameTcpServer.Start(IPAddress.Loopback);
        server.PushOrders = push;
        server.EchoFrames = false;
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, server.Port);
        var stream = client.GetStream();
        var heartbeat = new Frame(GameTcpServer.HeartbeatCmd, 0, []).ToBytes();
        await stream.WriteAsync(heartbeat);
        await stream.WriteAsync(heartbeat);

        var frames = new List<(short Cmd, byte[] Body)>();
        // With pushing on, the third frame being 1003 shows that the second heartbeat was answered
        // without another order before it.
        for (int i = 0; i < (push ? 3 : 2); i++) frames.Add(await ReadFrameAsync(stream));
        Assert.Equal(push ? [1003, 2001, 1003] : new short[] { 1003, 1003 }, frames.Select(f => f.Cmd));
        if (!push) return;
        var order = JsonDocument.Parse(frames[1].Body).RootElement;
        Assert.Equal(1, order.GetProperty("id").GetInt32());
        Assert.False(string.IsNullOrEmpty(order.GetProperty("customer").GetString()));
        Assert.True(order.GetProperty("crates").GetInt32() > 0 && order.GetProperty("reward").GetInt32() > 0);
    }
}
