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
        var reassembler = new PacketReassembler(_ => cut++);
        double seconds = Measure.Best(() =>
        {
            // Fed in pieces of the connection's read size, so frames straddle the pieces as they do on the wire.
            for (int offset = 0; offset < stream.Length; offset += Connection.BUFF_SIZE)
                reassembler.Append(stream.AsSpan(offset, Math.Min(Connection.BUFF_SIZE, stream.Length - offset)));
        });
        if (cut != frames * 6L) throw new InvalidOperationException($"cut {cut} frames, expected {frames * 6L}");
        Measure.Report("frames of 32-byte bodies reassembled per second (millions)", frames / seconds / 1e6, "M/s", "at least 5 M/s");
    }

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

        double clientSeconds = Measure.Best(() =>
        {
            for (int i = 0; i < trips; i++)
            {
                int before = received;
                client.SendPacket(7, i, body);
                while (received == before) client.OnLoopUpdate();
            }
        }, runs: 3);
        client.CloseConnection("测量结束", false);

        using var raw = new TcpClient(AddressFamily.InterNetwork) { NoDelay = true };
        await raw.ConnectAsync(IPAddress.Loopback, server.Port);
        var stream = raw.GetStream();
        byte[] frame = Packet.Encode(7, body, 0).ToBytes();
        byte[] echo = new byte[frame.Length];
        double rawSeconds = Measure.Best(() =>
        {
            for (int i = 0; i < trips; i++)
            {
                stream.Write(frame);
                stream.ReadExactly(echo);
            }
        }, runs: 3);

        Measure.Report("round trip through GameClient and the echo server", clientSeconds / trips * 1e6, "us");
        Measure.Report("round trip of a raw TcpClient echo loop, same server", rawSeconds / trips * 1e6, "us");
        Measure.Ratio("GameClient round trip against the raw loop", clientSeconds, rawSeconds, "within 1.5x");
    }
}
