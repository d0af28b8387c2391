/*
 * Stresses the client's connection handling by opening one connection after another for a set time
 * and ending each in a randomly drawn way. A background pusher writes frames that carry their
 * connection and sequence numbers, while the test's own loop pumps the client. The receive handler
 * compares those numbers with current and expectedSeq, and mismatches are collected in violations.
 * After each ending, the errors reported since the connection opened must fit that kind of ending.
 * The next round starts only if no violation has been found.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using DevServer.GameServer;
using Xunit.Abstractions;
using static Integration.Tests.Net.GameClientProbe;

namespace Integration.Tests.Net;

/// <summary>
/// Connections that the server closes, resets, or the client replaces or reactivates at random moments, while the
/// server pushes numbered frames in every write pattern. Every frame of a live connection must reach the receive
/// handler once and in order, and nothing of an ended connection may reach a later one. The run lasts
/// GAME_SOAK_SECONDS seconds (10 by default).
/// </summary>
public class GameConnectionSoakTests(ITestOutputHelper output)
{
    /// <summary>
    /// The test casts rng.Next(4) to this type, so the values must stay 0 to 3, and a fifth member
    /// would never be drawn unless that bound grows too.
    /// </summary>
    private enum Ending { ServerClose, ServerReset, ClientReconnect, ClientReactivate }

    /// <summary>
    /// An unset, non-numeric, zero or negative value gives 10 seconds.
    /// </summary>
    private static TimeSpan Duration =>
        TimeSpan.FromSeconds(int.TryParse(Environment.GetEnvironmentVariable("GAME_SOAK_SECONDS"), out int s) && s > 0 ? s : 10);

    /// <summary>
    /// Starts with the connection number and the sequence number, four big-endian bytes each,
    /// followed by 0 to 299 zero bytes, so a body is 8 to 307 bytes long. The sequence travels here
    /// as a full int because the frame's own serial is a short and would wrap after 32,767.
    /// </summary>
    private static byte[] Body(int connection, int seq, Random rng)
    {
        var body = new byte[8 + rng.Next(0, 300)];
        BinaryPrimitives.WriteInt32BigEndian(body, connection);
        BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(4), seq);
        return body;
    }

    /// <summary>Pushes numbered frames until stopped or the socket fails; returns how many were written.</summary>
    private static async Task<int> PushAsync(GameSession session, int connection, Random rng, CancellationToken stop)
    {
        // Serves both as the count of frames written and as the next sequence number. It moves on
        // only after a send has completed, so a write that fails is not counted.
        int sent = 0;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                switch (rng.Next(4))
                {
                    case 0:
                        await session.SendAsync(new Frame(1, (short)sent, Body(connection, sent, rng)));
                        sent++;
                        break;
                    case 1:
                        // Packs 2 to 11 consecutive frames into one write, so the client has to
                        // separate several frames from one read.
                        int n = rng.Next(2, 12);
                        var frames = Enumerable.Range(sent, n).Select(i => new Frame(1, (short)i, Body(connection, i, rng))).ToArray();
                        await session.SendPackedAsync(frames);
                        sent += n;
                        break;
                    case 2:
                        byte[] bytes = new Frame(1, (short)sent, Body(connection, sent, rng)).ToBytes();
                        // Picks one to three cut points between 1 and the length minus 1, sorted
                        // and without repeats, so no piece is empty. A cut may fall inside the
                        // length field itself.
                        var cuts = Enumerable.Range(0, rng.Next(1, 4)).Select(_ => rng.Next(1, bytes.Length)).Distinct().Order().ToArray();
                        await session.SendSplitAsync(bytes, cuts);
                        sent++;
                        break;
                    default:
                        // Pauses for 0 to 4 ms. The stop token is left out so that a stop ends the
                        // loop at its condition and sent is still returned, instead of a
                        // cancellation exception being thrown.
                        await Task.Delay(rng.Next(0, 5), CancellationToken.None);
                        break;
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The connection was ended under the pusher; frames not written are not owed.
        }
        return sent;
    }

    [Fact]
    public async Task Random_disconnects_and_reconnects_deliver_every_frame_of_a_live_connection_once_and_in_order()
    {
        await using var server = GameTcpServer.Start(IPAddress.Loopback);
        server.EchoFrames = false;
        server.SplitPause = TimeSpan.FromMilliseconds(2);
        using var probe = new GameClientProbe();
        var rng = new Random(20261223);
        var violations = new List<string>();
        int current = 0, expectedSeq = 0, delivered = 0;
        var errors = new List<(int Connection, int Err)>();
        // Replaces the probe's recording handler. It runs inside probe.Frame on the test's own
        // flow, so the counters need no lock. After a gap expectedSeq stays where it was, so one
        // lost frame also makes the later frames of that connection violations.
        probe.Client.SetOnRecvPacketCallback((cmd, serial, body) =>
        {
            int connection = BinaryPrimitives.ReadInt32BigEndian(body);
            int seq = BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(4));
            if (connection != current) violations.Add($"frame {seq} of connection {connection} reached connection {current}");
            else if (seq != expectedSeq) violations.Add($"connection {connection}: frame {seq} where {expectedSeq} was due");
            else expectedSeq++;
            delivered++;
        });
        probe.Client.SetOnSocketPostErrorCallback((err, code, msg) => errors.Add((current, err)));
        var endings = new Dictionary<Ending, int>();
        var watch = Stopwatch.StartNew();

        while (watch.Elapsed < Duration)
        {
            current++;
            expectedSeq = 0;
            // Marks where this connection's errors begin in the shared list, which is never
            // cleared.
            int errorsBefore = errors.Count;
            probe.Client.OpenConnection("127.0.0.1", server.Port);
            var session = await server.NextSessionAsync(Patience);
            using var stop = new CancellationTokenSource();
            var pusher = Task.Run(() => PushAsync(session, current, new Random(rng.Next()), stop.Token));

            var lifetime = Stopwatch.StartNew();
            // Gives the connection 20 to 299 ms of pumped frames, so endings fall at different
            // points of the traffic.
            int life = rng.Next(20, 300);
            while (lifetime.ElapsedMilliseconds < life)
            {
                probe.Frame();
                await Task.Delay(1);
            }

            var ending = (Ending)rng.Next(4);
            endings[ending] = endings.GetValueOrDefault(ending) + 1;
            switch (ending)
            {
                case Ending.ServerClose:
                    stop.Cancel();
                    // The pusher is awaited before the close so that sent is final. An orderly
                    // close delivers what was written before it, so every counted frame must have
                    // arrived by the time the error does.
                    int sent = await pusher;
                    session.Close();
                    await probe.PumpUntil(() => errors.Count > errorsBefore, $"the close of connection {current}");
                    if (expectedSeq != sent) violations.Add($"connection {current}: {expectedSeq} of {sent} frames before the close");
                    break;
                case Ending.ServerReset:
                    stop.Cancel();
                    await pusher;
                    // A TCP reset may discard data that has not been read yet, so the number of
                    // delivered frames is not compared here.
                    session.Abort();
                    await probe.PumpUntil(() => errors.Count > errorsBefore, $"the reset of connection {current}");
                    break;
                case Ending.ClientReactivate:
                    // The client closes while the pusher is still writing, and one frame is enough
                    // to deliver the error. The pusher is stopped only afterwards.
                    probe.Client.CloseConnection("重新激活", true);
                    probe.Frame();
                    stop.Cancel();
                    await pusher;
                    break;
                case Ending.ClientReconnect:
                    // The connection is left open and the pusher is not awaited. The next round's
                    // OpenConnection replaces it, possibly with old frames still on the way, which
                    // is how frames could leak into the new connection.
                    stop.Cancel();
                    break;
            }
            if (ending != Ending.ClientReconnect)
            {
                var ended = errors.Skip(errorsBefore).ToList();
                // A requested reactivation is reported as 4, and both endings made by the server
                // as 2. Exactly one error is due, so a close reported twice also fails.
                int expectedErr = ending == Ending.ClientReactivate ? 4 : 2;
                if (ended.Count != 1 || ended[0].Err != expectedErr)
                    violations.Add($"connection {current} ({ending}): errors [{string.Join(", ", ended)}], one {expectedErr} expected");
            }
            else if (errors.Count != errorsBefore)
            {
                violations.Add($"connection {current} (replaced): errors [{string.Join(", ", errors.Skip(errorsBefore))}]");
            }
            // Stops at the first bad round and lists at most 20 violations, since one lost frame
            // can cause many.
            Assert.True(violations.Count == 0, string.Join("\n", violations.Take(20)));
        }

        output.WriteLine($"{Duration.TotalSeconds:F0} s: {current} connections, {delivered} frames delivered, endings {string.Join(", ", endings.Select(e => $"{e.Key} {e.Value}"))}");
        Assert.Empty(violations);
        // Guards against a run that passes because hardly anything arrived: the average must be
        // above one frame per connection.
        Assert.True(delivered > current, $"only {delivered} frames over {current} connections");
    }
}
