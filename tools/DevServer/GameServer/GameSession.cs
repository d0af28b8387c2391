using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace DevServer.GameServer;

/// <summary>
/// One accepted game connection. It reads the client's frames, answers heartbeats with the server time, echoes
/// other frames when the server says so, and lets a test write anything: frames, packed frames, frames split at
/// chosen bytes, raw bytes; then close or abort. Writes never interleave on the wire.
/// </summary>
public sealed class GameSession : IAsyncDisposable
{
    private readonly GameTcpServer server;
    private readonly Socket socket;
    private readonly NetworkStream stream;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly Channel<Frame> incoming = Channel.CreateUnbounded<Frame>();
    private readonly List<Frame> received = new();
    private readonly MemoryStream receivedBytes = new();
    private readonly CancellationTokenSource stop = new();
    private Task readLoop = Task.CompletedTask;

    internal GameSession(GameTcpServer server, Socket socket, int id)
    {
        this.server = server;
        this.socket = socket;
        Id = id;
        socket.NoDelay = true;
        RemoteEndPoint = (IPEndPoint)socket.RemoteEndPoint!;
        stream = new NetworkStream(socket, ownsSocket: true);
    }

    internal void Start() => readLoop = Task.Run(ReadLoopAsync);

    private int orderPushed;

    /// <summary>True once per session: the first caller pushes its order.</summary>
    internal bool TakeOrderTurn() => Interlocked.Exchange(ref orderPushed, 1) == 0;

    /// <summary>Number of the session in accept order, from 1.</summary>
    public int Id { get; }

    public IPEndPoint RemoteEndPoint { get; }

    /// <summary>Completes when the client closed, the session was closed, or a read failed.</summary>
    public Task Closed => readLoop;

    /// <summary>Every frame the client sent so far, in order.</summary>
    public IReadOnlyList<Frame> Received
    {
        get { lock (received) return received.ToArray(); }
    }

    /// <summary>Every byte the client sent so far, exactly as it arrived.</summary>
    public byte[] ReceivedBytes
    {
        get { lock (received) return receivedBytes.ToArray(); }
    }

    /// <summary>The next frame from the client; fails after <paramref name="timeout"/>.</summary>
    public async Task<Frame> NextFrameAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        return await incoming.Reader.ReadAsync(cts.Token);
    }

    public Task SendAsync(Frame frame) => WriteRawAsync(frame.ToBytes());

    /// <summary>Several frames in a single write.</summary>
    public Task SendPackedAsync(params Frame[] frames) => WriteRawAsync(Frame.Pack(frames));

    /// <summary>
    /// Writes <paramref name="bytes"/> in pieces cut at the given offsets, pausing between pieces so that they
    /// normally arrive in separate reads.
    /// </summary>
    public async Task SendSplitAsync(byte[] bytes, params int[] cuts)
    {
        await writeGate.WaitAsync();
        try
        {
            int start = 0;
            foreach (int cut in cuts.Append(bytes.Length))
            {
                await stream.WriteAsync(bytes.AsMemory(start, cut - start));
                await stream.FlushAsync();
                start = cut;
                if (start < bytes.Length) await Task.Delay(server.SplitPause);
            }
        }
        finally { writeGate.Release(); }
    }

    /// <summary>Sends the server time frame (the heartbeat command, body = milliseconds since 1970 UTC).</summary>
    public Task PushServerTimeAsync(short serial = 0) => SendAsync(server.ServerTimeFrame(serial));

    /// <summary>Any bytes at all, including frames with bad length fields.</summary>
    public async Task WriteRawAsync(byte[] bytes)
    {
        await writeGate.WaitAsync();
        try { await stream.WriteAsync(bytes); }
        finally { writeGate.Release(); }
    }

    /// <summary>An orderly close: the client reads what was sent, then end of stream.</summary>
    public void Close()
    {
        try { socket.Shutdown(SocketShutdown.Both); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already closed by the client or by an earlier call.
        }
        stop.Cancel();
        stream.Dispose();
    }

    /// <summary>A hard close: the client sees a connection reset.</summary>
    public void Abort()
    {
        try { socket.LingerState = new LingerOption(true, 0); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already closed: nothing left to reset.
        }
        stop.Cancel();
        stream.Dispose();
    }

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[16384];
        var pending = new List<byte>();
        try
        {
            while (true)
            {
                int n = await stream.ReadAsync(buffer, stop.Token);
                if (n == 0) return;
                lock (received) receivedBytes.Write(buffer, 0, n);
                pending.AddRange(buffer.AsSpan(0, n));
                while (TryCut(pending, out var frame))
                {
                    lock (received) received.Add(frame);
                    incoming.Writer.TryWrite(frame);
                    await server.AnswerAsync(this, frame);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
            // Closed by either side: the session simply ends.
        }
        catch (InvalidDataException)
        {
            // A frame length below 4 cannot be cut: drop the client the way a real server would.
            Abort();
        }
        finally
        {
            incoming.Writer.TryComplete();
            server.Forget(this);
        }
    }

    private static bool TryCut(List<byte> pending, out Frame frame)
    {
        frame = null!;
        if (pending.Count < Frame.HeaderLength) return false;
        int length = pending[0] << 8 | pending[1];
        if (length < 4) throw new InvalidDataException($"frame length {length}");
        if (pending.Count < 2 + length) return false;
        var bytes = pending.GetRange(2, length).ToArray();
        pending.RemoveRange(0, 2 + length);
        frame = new Frame(BinaryPrimitives.ReadInt16BigEndian(bytes), BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(2)), bytes[4..]);
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        Close();
        await readLoop;
        writeGate.Dispose();
        stop.Dispose();
    }
}
