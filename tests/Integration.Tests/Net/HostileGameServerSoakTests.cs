/*
 * Runs a client frame loop against a server whose behaviour is drawn at random, and collects
 * timings, packet order and error texts until the time is up. PlayAsync is the server side, run
 * once for each accepted connection; the test method is the client side. The two meet on the
 * serial number, which starts at 0 on both sides for every connection. The error callback clears
 * the live flag, and the next pass of the loop then opens a new connection.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Quince.TinyNet;
using Xunit.Abstractions;

namespace Integration.Tests.Net;

/// <summary>
/// The game client connected to a server that, at random, floods it (bursts, or without end), stalls (neither reads
/// nor writes), trickles split frames, closes or resets, while the client sends a frame every frame and reconnects
/// after every error, as the scripts do. Every frame's shell work (the receive pass and the sends) stays under
/// 100 ms, frames of a connection arrive in order, and every error is one the connection names. The run lasts
/// HOSTILE_SOAK_SECONDS seconds (10 by default; 60 for the long form).
/// </summary>
public class HostileGameServerSoakTests(ITestOutputHelper output)
{
    private const double FrameLimitMs = 100;

    /// <summary>
    /// A missing, non-numeric, zero or negative value falls back to 10 seconds.
    /// </summary>
    private static TimeSpan Duration =>
        TimeSpan.FromSeconds(int.TryParse(Environment.GetEnvironmentVariable("HOSTILE_SOAK_SECONDS"), out int s) && s > 0 ? s : 10);

    /// <summary>
    /// PlayAsync casts a number from 0 to 5 to this type, so adding a member also means raising the
    /// bound given to rng.Next.
    /// </summary>
    private enum Move { Burst, FloodWithoutEnd, Stall, Trickle, Close, Reset }

    private static async Task PlayAsync(Socket socket, Random rng, CancellationToken stop)
    {
        int serial = 0;
        while (!stop.IsCancellationRequested)
        {
            Move move;
            // Attacks on different connections can overlap and share one Random, which is not
            // thread-safe, so each draw takes the lock.
            lock (rng) move = (Move)rng.Next(6);
            switch (move)
            {
                case Move.Burst:
                    int count;
                    lock (rng) count = rng.Next(1, 60_000);
                    await socket.SendAsync(HostileTcpServer.Frames(count, 7, serial), stop);
                    serial += count;
                    break;
                case Move.FloodWithoutEnd:
                    // Rarer than the other moves: it always ends the connection.
                    bool flood;
                    lock (rng) flood = rng.Next(4) == 0;
                    if (!flood) break;
                    // Only an exception leaves this loop: cancellation, or a socket error once the
                    // client has cut the connection. HostileTcpServer catches both.
                    for (; ; serial += 10_000) await socket.SendAsync(HostileTcpServer.Frames(10_000, 7, serial), stop);
                case Move.Stall:
                    int pause;
                    // Pauses run up to 799 ms, so some outlast the client's 500 ms send timeout.
                    lock (rng) pause = rng.Next(0, 800);
                    await Task.Delay(pause, stop);
                    break;
                case Move.Trickle:
                    var frame = HostileTcpServer.Frames(1, 7, serial++);
                    foreach (byte b in frame)
                    {
                        // One byte per send, 5 ms apart, lets the client receive a header in
                        // pieces that it has to join.
                        await socket.SendAsync(new[] { b }, stop);
                        await Task.Delay(5, stop);
                    }
                    break;
                case Move.Close:
                    socket.Shutdown(SocketShutdown.Both);
                    return;
                case Move.Reset:
                    // A linger time of zero makes Close abort the connection with a reset instead
                    // of an orderly shutdown.
                    socket.LingerState = new LingerOption(true, 0);
                    socket.Close();
                    return;
            }
        }
    }

    [Fact]
    public async Task Every_frame_stays_under_100_ms_of_shell_work_against_a_server_that_floods_stalls_and_resets_at_random()
    {
        var rng = new Random(20260114);
        await using var server = new HostileTcpServer((socket, stop) => PlayAsync(socket, rng, stop));
        using var probe = new GameClientProbe();
        probe.Client.mConnectoin.SendTimeout = 500;
        var known = new[] { "接收队列超过上限", "发送队列超过上限", "发送超时", "EndRead返回0字节", "Connection reset", "Broken pipe" };
        var strange = new List<string>();
        var endings = new Dictionary<string, int>();
        int connections = 0, packets = 0, expectedSerial = 0, outOfOrder = 0;
        bool live = false;
        double worstMs = 0;
        probe.Client.SetOnRecvPacketCallback((cmd, serial, body) =>
        {
            // Serials are 16 bits on the wire and wrap: after 32767 the expected 32768 becomes
            // -32768. Taking the next expectation from the received serial makes one gap count
            // once, not for every later packet.
            if (serial != unchecked((short)expectedSerial)) outOfOrder++;
            expectedSerial = serial + 1;
            packets++;
        });
        probe.Client.SetOnSocketPostErrorCallback((err, code, msg) =>
        {
            live = false;
            // Matched as a part of the message, ignoring case. A text that fits none of the known
            // endings lands in strange and fails the test.
            string? kind = known.FirstOrDefault(k => msg.Contains(k, StringComparison.OrdinalIgnoreCase));
            if (kind is null) strange.Add($"{(NetError)err} {code} {msg}");
            else endings[kind] = endings.GetValueOrDefault(kind) + 1;
        });
        var body = new byte[512];
        var watch = Stopwatch.StartNew();
        var frame = new Stopwatch();

        while (watch.Elapsed < Duration)
        {
            frame.Restart();
            if (!live)
            {
                live = true;
                connections++;
                // Must go back to 0 with each new connection, because PlayAsync numbers its frames
                // from 0 again.
                expectedSerial = 0;
                probe.Client.OpenConnection("127.0.0.1", server.Port);
            }
            probe.Frame();
            if (probe.Client.IsConnected()) probe.Client.SendPacket(9, 0, body);
            // The time covers opening, the receive pass and the send, but not the delay below,
            // which only gives way to other work.
            worstMs = Math.Max(worstMs, frame.Elapsed.TotalMilliseconds);
            await Task.Delay(1);
        }

        output.WriteLine($"{Duration.TotalSeconds:F0} s: {connections} connections, {packets} packets, {probe.Frames} frames, worst frame {worstMs:F1} ms; endings {string.Join(", ", endings.Select(e => $"{e.Key} {e.Value}"))}");
        Assert.True(worstMs < FrameLimitMs, $"a frame took {worstMs:F1} ms");
        Assert.Equal(0, outOfOrder);
        Assert.Empty(strange);
        // Guards against an empty success: with no packets or hardly any reconnects, the checks
        // above would pass without having tested much.
        Assert.True(connections > 3 && packets > 0, $"{connections} connections, {packets} packets");
    }
}
