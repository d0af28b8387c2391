using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace DevServer.GameServer;

/// <summary>
/// The development game server: accepts game connections on one TCP port, answers the heartbeat with its server
/// time and echoes every other frame unless told not to; with <see cref="PushOrders"/> it pushes each connection an
/// order after its first heartbeat. Tests reach each connection through <see cref="GameSession"/>.
/// </summary>
public sealed class GameTcpServer : IAsyncDisposable
{
    /// <summary>Command number of the heartbeat; the server answers it with its time.</summary>
    public const short HeartbeatCmd = 1003;

    /// <summary>Command number of the orders the server pushes (a UTF-8 JSON body: id, customer, crates, reward).</summary>
    public const short OrderCmd = 2001;

    private static readonly string[] Customers = ["Harbour Logistics", "Northwind Toys", "Sunrise Bakery", "Metro Builders"];

    private readonly TcpListener listener;
    private readonly Channel<GameSession> accepted = Channel.CreateUnbounded<GameSession>();
    private readonly List<GameSession> live = new();
    private readonly Task acceptLoop;
    private int sessionCount;

    private GameTcpServer(TcpListener listener)
    {
        this.listener = listener;
        EndPoint = (IPEndPoint)listener.LocalEndpoint;
        acceptLoop = Task.Run(AcceptLoopAsync);
    }

    /// <summary>Starts listening on <paramref name="address"/>; port 0 picks a free port.</summary>
    public static GameTcpServer Start(IPAddress address, int port = 0)
    {
        var listener = new TcpListener(address, port);
        if (address.AddressFamily == AddressFamily.InterNetworkV6) listener.Server.DualMode = false;
        listener.Start();
        return new GameTcpServer(listener);
    }

    public IPEndPoint EndPoint { get; }
    public int Port => EndPoint.Port;

    /// <summary>Whether frames other than the heartbeat are sent back unchanged.</summary>
    public bool EchoFrames { get; set; } = true;

    /// <summary>Whether a heartbeat is answered with a server time frame.</summary>
    public bool AnswerHeartbeat { get; set; } = true;

    /// <summary>The server's clock in milliseconds since 1970-01-01 UTC.</summary>
    public Func<long> ServerTime { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Whether each connection is pushed an order right after the answer to its first heartbeat.</summary>
    public bool PushOrders { get; set; }

    /// <summary>Pause between the pieces of a split write.</summary>
    public TimeSpan SplitPause { get; set; } = TimeSpan.FromMilliseconds(30);

    /// <summary>Open sessions, oldest first.</summary>
    public IReadOnlyList<GameSession> Sessions
    {
        get { lock (live) return live.ToArray(); }
    }

    /// <summary>The next connection the server accepts; fails after <paramref name="timeout"/>.</summary>
    public async Task<GameSession> NextSessionAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        return await accepted.Reader.ReadAsync(cts.Token);
    }

    /// <summary>The server time frame: the heartbeat command with the time as a big-endian 64-bit body.</summary>
    public Frame ServerTimeFrame(short serial)
    {
        var body = new byte[8];
        BinaryPrimitives.WriteInt64BigEndian(body, ServerTime());
        return new Frame(HeartbeatCmd, serial, body);
    }

    /// <summary>The order pushed to session <paramref name="sessionId"/>: a customer, a number of crates and a reward.</summary>
    public static Frame OrderFrame(int sessionId)
    {
        var order = new System.Text.Json.Nodes.JsonObject
        {
            ["id"] = sessionId,
            ["customer"] = Customers[(sessionId - 1) % Customers.Length],
            ["crates"] = 10 + 5 * (sessionId % 4),
            ["reward"] = 500 + 250 * (sessionId % 4),
        };
        return new Frame(OrderCmd, 0, System.Text.Encoding.UTF8.GetBytes(order.ToJsonString()));
    }

    internal async Task AnswerAsync(GameSession session, Frame frame)
    {
        if (frame.Cmd != HeartbeatCmd)
        {
            if (EchoFrames) await session.SendAsync(frame);
            return;
        }
        if (!AnswerHeartbeat) return;
        await session.SendAsync(ServerTimeFrame(frame.Serial));
        if (PushOrders && session.TakeOrderTurn()) await session.SendAsync(OrderFrame(session.Id));
    }

    internal void Forget(GameSession session)
    {
        lock (live) live.Remove(session);
    }

    private async Task AcceptLoopAsync()
    {
        while (true)
        {
            Socket socket;
            try { socket = await listener.AcceptSocketAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                // The listener was stopped (possibly before this loop first ran): no more connections.
                accepted.Writer.TryComplete();
                return;
            }
            var session = new GameSession(this, socket, Interlocked.Increment(ref sessionCount));
            lock (live) live.Add(session);
            accepted.Writer.TryWrite(session);
            session.Start();
        }
    }

    public async ValueTask DisposeAsync()
    {
        listener.Stop();
        await acceptLoop;
        foreach (var s in Sessions) await s.DisposeAsync();
    }
}
