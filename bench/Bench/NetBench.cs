using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using DevServer.GameServer;
using Quince.TinyNet;

namespace Bench;

/// <summary>
/// The game connection: frames cut from a received byte stream per second, and the round trip of a small frame
/// through the game client and the development echo server against a raw socket echo loop on the same server.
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
    /// Both sides open a <see cref="TcpClient"/> as the connection does (no delay, the same time-outs) and wait by
    /// spinning on the main thread: the game client drains its receive queue each pass, the raw loop polls the
    /// socket's available bytes. Rounds alternate between them; allocation counts every thread of the process.
    /// </summary>
    private static async Task RoundTrip()
    {
        const int trips = 20_000;
        await using var server = GameTcpServer.Start(IPAddress.Loopback);
        byte[] body = new byte[16];

        var client = new GameClient();
        int received = 0;
        client.SetOnRecvPacketCallback((_, _, _) => received++);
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

        using var raw = new TcpClient(AddressFamily.InterNetwork)
        {
            NoDelay = true, SendTimeout = Connection.SEND_TIMEOUT, ReceiveTimeout = Connection.RECEIVE_TIMEOUT,
        };
        await raw.ConnectAsync(IPAddress.Loopback, server.Port);
        var socket = raw.Client;
        byte[] frame = Packet.Encode(7, body, 0).ToBytes();
        byte[] echo = new byte[frame.Length];
        void RawTrips()
        {
            for (int i = 0; i < trips; i++)
            {
                socket.Send(frame);
                while (socket.Available < echo.Length) { }
                socket.Receive(echo);
            }
        }

        var t = Measure.Alternate(5, ClientTrips, RawTrips);
        // The echo server runs in this process: what it allocates per trip is the same for both loops, so the
        // client's own share is the difference.
        double clientBytes = AllocatedPerTrip(ClientTrips, trips), rawBytes = AllocatedPerTrip(RawTrips, trips);
        client.CloseConnection("测量结束", false);

        Measure.Report("round trip through GameClient and the echo server", t[0].Per(trips), 1e6, "us");
        Measure.Report("round trip of a raw socket loop, same server", t[1].Per(trips), 1e6, "us");
        Measure.Ratio("GameClient round trip against the raw loop", t[0], t[1], "within 1.5x");
        Measure.Report("bytes allocated per GameClient round trip (all threads, less the server's)", clientBytes - rawBytes, "B", "0");
    }

    private static double AllocatedPerTrip(Action trips, int count)
    {
        long before = GC.GetTotalAllocatedBytes(true);
        trips();
        return (GC.GetTotalAllocatedBytes(true) - before) / (double)count;
    }
}
