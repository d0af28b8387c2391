using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using DevServer.GameServer;
using Quince.TinyNet;

namespace Bench;

/// <summary>
/// The game connection: frames cut from a received byte stream per second, and the round trip of a small frame
/// through the game client and the development echo server against raw socket loops on the same server.
/// </summary>
public sealed class NetBench : IBenchArea
{
    public string Name => "net";

    public void Run()
    {
        Engine.Debug.EchoToConsole = false;
        Reassembly();
        RoundTrip().GetAwaiter().GetResult();
    }

    private static void Reassembly()
    {
        const int frames = 2_000_000, bodyLength = 32;
        var frame = Packet.Encode(1, new byte[bodyLength], 1).ToBytes();
        var stream = new byte[frames * frame.Length];
        for (int i = 0; i < frames; i++) frame.CopyTo(stream, i * frame.Length);

        long cut = 0;
        var reassembler = new PacketReassembler((_, _, _) => cut++);
        double seconds = Measure.Best(() =>
        {
            // Fed in pieces of the connection's read size, so frames straddle the pieces as they do on the wire.
            for (int offset = 0; offset < stream.Length; offset += Connection.BUFF_SIZE)
                reassembler.Append(stream.AsSpan(offset, Math.Min(Connection.BUFF_SIZE, stream.Length - offset)));
        });
        if (cut != frames * 6L) throw new InvalidOperationException($"cut {cut} frames, expected {frames * 6L}");
        Measure.Report("frames of 32-byte bodies reassembled per second (millions)", frames / seconds / 1e6, "M/s", "at least 5 M/s");
    }

    /// <summary>
    /// The game client's handler reads the body in place (<see cref="GameClient.SetOnRecvPacketBodyCallback"/>);
    /// the allocation of a handler that is given the body to keep is shown after it. Every side opens a <see cref="TcpClient"/> as the connection does (no delay, the same time-outs) and sends on
    /// the main thread, which waits by spinning. The baseline obeys the threading rule the game client follows:
    /// the socket's reads complete on the platform's socket threads, which only queue what they received, and the
    /// main thread takes it from the queue. The raw loop that polls the socket on the main thread itself is shown
    /// too: what separates it from the baseline is the wake of the sleeping socket thread, the rule's own cost.
    /// Rounds alternate; allocation counts every thread of the process.
    /// </summary>
    private static async Task RoundTrip()
    {
        const int trips = 20_000;
        await using var server = GameTcpServer.Start(IPAddress.Loopback);
        byte[] body = new byte[16];
        byte[] frame = Packet.Encode(7, body, 0).ToBytes();

        var client = new GameClient();
        int received = 0;
        client.SetOnRecvPacketBodyCallback((_, _, _) => received++);
        client.OpenConnection("127.0.0.1", server.Port);
        var until = Stopwatch.StartNew();
        while (!client.IsConnected() && until.Elapsed < TimeSpan.FromSeconds(10)) client.OnLoopUpdate();
        void ClientTrips()
        {
            for (int i = 0; i < trips; i++)
            {
                int before = received;
                client.SendPacket(7, i, body);
                while (received == before) client.OnLoopUpdate();
            }
        }

        using var queued = await OpenRawAsync(server.Port);
        var queuedSocket = queued.Client;
        var arrived = new ConcurrentQueue<int>();
        var reads = ReadIntoQueueAsync(queued.GetStream(), arrived);
        void QueuedTrips()
        {
            for (int i = 0; i < trips; i++)
            {
                queuedSocket.Send(frame);
                int got = 0;
                while (got < frame.Length)
                    if (arrived.TryDequeue(out int count)) got += count;
            }
        }

        using var polled = await OpenRawAsync(server.Port);
        var polledSocket = polled.Client;
        byte[] echo = new byte[frame.Length];
        void PolledTrips()
        {
            for (int i = 0; i < trips; i++)
            {
                polledSocket.Send(frame);
                while (polledSocket.Available < echo.Length) { }
                polledSocket.Receive(echo);
            }
        }

        var t = Measure.Alternate(7, ClientTrips, QueuedTrips, PolledTrips);
        // The echo server runs in this process: what it allocates per trip is the same for every loop, so the
        // client's own share is the difference.
        double clientBytes = AllocatedPerTrip(ClientTrips, trips), rawBytes = AllocatedPerTrip(QueuedTrips, trips);
        client.SetOnRecvPacketCallback((_, _, _) => received++);
        double keptBodyBytes = AllocatedPerTrip(ClientTrips, trips);
        client.CloseConnection("测量结束", false);
        queued.Dispose();
        await reads;

        Measure.Report("round trip through GameClient and the echo server", t[0].Per(trips), 1e6, "us");
        Measure.Report("raw socket, reads queued to the main thread, same server", t[1].Per(trips), 1e6, "us");
        Measure.Report("raw socket polled on the main thread (no thread rule)", t[2].Per(trips), 1e6, "us");
        Measure.Ratio("GameClient round trip against the queued raw socket", t[0], t[1], "within 1.5x");
        Measure.Ratio("the queued raw socket against the polled one", t[1], t[2], "(the wake of a socket thread)");
        Measure.Report("bytes allocated per GameClient round trip (all threads, less the baseline's)", clientBytes - rawBytes, "B", "0");
        Measure.Report("... with a handler that is given the body to keep", keptBodyBytes - rawBytes, "B", "(the body's own array)");
    }

    private static async Task<TcpClient> OpenRawAsync(int port)
    {
        var raw = new TcpClient(AddressFamily.InterNetwork)
        {
            NoDelay = true, SendTimeout = Connection.SEND_TIMEOUT, ReceiveTimeout = Connection.RECEIVE_TIMEOUT,
        };
        await raw.ConnectAsync(IPAddress.Loopback, port);
        return raw;
    }

    /// <summary>Reads as the connection does (one read outstanding, into one reused buffer) and queues each read's
    /// byte count for the main thread, until the socket is closed.</summary>
    private static async Task ReadIntoQueueAsync(NetworkStream stream, ConcurrentQueue<int> arrived)
    {
        var buffer = new byte[Connection.BUFF_SIZE];
        try
        {
            int count;
            while ((count = await stream.ReadAsync(buffer)) > 0) arrived.Enqueue(count);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The socket was closed at the end of the measurement.
        }
    }

    /// <summary>The least any of three runs allocated per trip: the echo server keeps what it received in lists
    /// that double now and then, which lands on whichever run was going.</summary>
    private static double AllocatedPerTrip(Action trips, int count)
    {
        long least = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetTotalAllocatedBytes(true);
            trips();
            least = Math.Min(least, GC.GetTotalAllocatedBytes(true) - before);
        }
        return least / (double)count;
    }
}
