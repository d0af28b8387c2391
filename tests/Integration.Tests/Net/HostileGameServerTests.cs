/*
 * Puts the game client through three single failures, each with its own server behaviour and
 * limits: a flood that overruns the receive queue, a full send queue, and a write that times out.
 * Each test opens the connection through a GameClientProbe, pumps frames until an error is
 * recorded, then checks that there is exactly one error and that the client is disconnected. The
 * two sending tests differ in which limit they let trip first.
 */
using Quince.TinyNet;
using static Integration.Tests.Net.GameClientProbe;

namespace Integration.Tests.Net;

/// <summary>The game client against game servers that flood it or never read: the frame loop stays alive, memory
/// stays bounded and the scripts get one clear error.</summary>
public class HostileGameServerTests
{
    [Fact]
    public async Task A_flooding_server_gets_a_bounded_share_of_each_frame_in_order_and_is_cut_off_with_a_receive_error()
    {
        await using var server = new HostileTcpServer(HostileTcpServer.FloodAsync);
        using var probe = new GameClientProbe();
        // The forced collection gives a steady baseline for the growth measured below.
        long memoryBefore = GC.GetTotalMemory(true), largestMemory = 0;
        int largestShare = 0, seen = 0, outOfOrder = 0;
        probe.Client.OpenConnection("127.0.0.1", server.Port);

        await probe.PumpUntil(() =>
        {
            // Packets added since the previous check; the largest such share is compared with
            // MAX_ITEMS_PER_FRAME.
            int share = probe.Packets.Count - seen;
            largestShare = Math.Max(largestShare, share);
            // The list index serves as the expected serial, cast to 16 bits because the wire value
            // wraps: index 32768 matches serial -32768.
            for (int i = seen; i < probe.Packets.Count; i++)
                if (probe.Packets[i].Serial != unchecked((short)i)) outOfOrder++;
            seen = probe.Packets.Count;
            largestMemory = Math.Max(largestMemory, GC.GetTotalMemory(false) - memoryBefore);
            return probe.Errors.Count > 0;
        }, "the receive error");

        var (err, code, msg) = probe.Errors.Single();
        Assert.Equal(((int)NetError.RECV_ERROR, -1), (err, code));
        Assert.Contains("接收队列超过上限", msg);
        Assert.InRange(largestShare, 1, GameClient.MAX_ITEMS_PER_FRAME);
        Assert.Equal(0, outOfOrder);
        // The figure is for the whole process and is read without collecting, so it includes
        // garbage and the flooding server's own buffers. The limit therefore has to be a generous
        // multiple of the queue bound.
        Assert.InRange(largestMemory, 0, 20L * MyTcpClient.MAX_QUEUED_BYTES);
        Assert.False(probe.Client.IsConnected());
    }

    [Fact]
    public async Task Sending_to_a_server_that_never_reads_fails_once_the_send_queue_is_full()
    {
        await using var server = new HostileTcpServer(HostileTcpServer.NeverReadAsync);
        using var probe = new GameClientProbe();
        const int bound = 64 * 1024;
        probe.Client.mConnectoin.MaxSendQueueBytes = bound;
        // A 60-second timeout keeps a slow write from ending the connection before the small queue
        // bound does.
        probe.Client.mConnectoin.SendTimeout = 60_000;
        probe.Client.OpenConnection("127.0.0.1", server.Port);
        await probe.PumpUntil(() => probe.Events.Contains("connected 0"), "the connected handler");

        var body = new byte[16 * 1024];
        long largestQueued = 0;
        var deadline = DateTime.UtcNow + Patience;
        // No frame is pumped in this loop, so the item that ends it stays queued until PumpUntil
        // below delivers it.
        while (probe.Client.QueuedItemCount == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the send queue never filled");
            probe.Client.SendPacket(5, 0, body);
            largestQueued = Math.Max(largestQueued, probe.Client.mConnectoin.QueuedSendBytes);
        }
        await probe.PumpUntil(() => probe.Errors.Count > 0, "the send error");

        var (err, _, msg) = probe.Errors.Single();
        Assert.Equal((int)NetError.SEND_ERROR, err);
        Assert.Equal($"发送队列超过上限{bound}字节：服务器未读取，断开连接", msg);
        Assert.InRange(largestQueued, 0, bound);
        Assert.False(probe.Client.IsConnected());
    }

    [Fact]
    public async Task A_write_the_server_never_takes_times_out_as_a_send_error()
    {
        await using var server = new HostileTcpServer(HostileTcpServer.NeverReadAsync);
        using var probe = new GameClientProbe();
        // Here the timeout is short and the queue bound is left alone, so the waiting write is
        // what fails.
        probe.Client.mConnectoin.SendTimeout = 300;
        probe.Client.OpenConnection("127.0.0.1", server.Port);
        await probe.PumpUntil(() => probe.Events.Contains("connected 0"), "the connected handler");

        // Fill the kernel's buffers until a write has to wait, then send nothing more.
        var body = new byte[16 * 1024];
        var deadline = DateTime.UtcNow + Patience;
        // Bytes left in the queue show that the kernel's buffers are full. Stopping at once keeps
        // the queue from growing to its limit, which would give the other error.
        while (probe.Client.mConnectoin.QueuedSendBytes == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the writes never had to wait");
            probe.Client.SendPacket(5, 0, body);
        }
        await probe.PumpUntil(() => probe.Errors.Count > 0, "the send error");

        var (err, _, msg) = probe.Errors.Single();
        Assert.Equal((int)NetError.SEND_ERROR, err);
        Assert.StartsWith("发送超时：300毫秒内未写完", msg);
        Assert.False(probe.Client.IsConnected());
    }
}
