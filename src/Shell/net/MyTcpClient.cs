using System.Buffers;
using System.Collections.Concurrent;

namespace Quince.TinyNet;

/// <summary>
/// A game connection with a receive queue: owns a <see cref="Connection"/>, cuts the bytes it receives into packets
/// and queues them, in arrival order, for the main thread. Subclasses queue the connection's events as well.
/// The queue is bounded: a server that sends faster than the main thread takes its packets is cut off once the
/// queue holds <see cref="MAX_QUEUED_BYTES"/>; its backlog is dropped and a <see cref="NetError.RECV_ERROR"/> follows.
/// </summary>
public class MyTcpClient
{
    /// <summary>The most the receive queue holds: the packets' body arrays plus <see cref="QueuedItemCost"/> per packet.</summary>
    public const int MAX_QUEUED_BYTES = 16 * 1024 * 1024;

    /// <summary>What one queued packet costs besides its body (its array and its queue slot).</summary>
    private const int QueuedItemCost = 64;

    protected internal readonly Connection mConnectoin = new();

    /// <summary>
    /// One item of the receive queue: a connection event, or a received packet's command, serial number and body:
    /// the first <see cref="Length"/> bytes of <see cref="Body"/>, an array lent by the shared pool when
    /// <see cref="Pooled"/> (see <see cref="BodiesInPool"/>), else an array of exactly the body's length.
    /// </summary>
    protected readonly record struct QueuedItem(DelayEventData? Event, short Cmd, short SerialNumber, byte[] Body, int Length, bool Pooled)
    {
        public ReadOnlySpan<byte> BodySpan => Body.AsSpan(0, Length);

        /// <summary>The body as an array of its own, which the receiver may keep.</summary>
        public byte[] OwnBody() => Pooled ? BodySpan.ToArray() : Body;

        /// <summary>Gives a lent body back to the pool; the item must not be read afterwards.</summary>
        public void Release()
        {
            if (Pooled) ArrayPool<byte>.Shared.Return(Body);
        }
    }

    /// <summary>Received packets and deferred event items, in arrival order; drained on the main thread.</summary>
    protected readonly ConcurrentQueue<QueuedItem> mRecvQueue = new();

    private readonly PacketReassembler reassembler;
    private long queuedBytes;

    public MyTcpClient()
    {
        reassembler = new PacketReassembler(QueuePacket);
        mConnectoin.OnConnectedCallback = OnSocketConnected;
        mConnectoin.OnErrorCallback = OnSocketError;
        mConnectoin.OnRecvDataCallback = OnRecvPacketData;
    }

    /// <summary>
    /// Whether received bodies are queued in arrays lent by the shared pool (given back once delivered) rather than
    /// in arrays of their own: set while the receiver only reads each body during its call. Read on the socket
    /// thread for every packet; a packet queued under one setting is delivered right under the other.
    /// </summary>
    protected volatile bool BodiesInPool;

    /// <summary>Last host passed to <see cref="OpenConnection"/>.</summary>
    public string hostAddress { get; private set; } = "";

    /// <summary>Last port passed to <see cref="OpenConnection"/>.</summary>
    public int port { get; private set; }

    /// <summary>Connected event, on a socket thread.</summary>
    public virtual void OnSocketConnected()
    {
    }

    /// <summary>Error event, on a socket thread (or the main thread for a requested reactivation).</summary>
    public virtual void OnSocketError(int ret, int code, string msg)
    {
    }

    /// <summary>Data event, on a socket thread: queues every packet the bytes complete.</summary>
    public virtual void OnRecvPacketData(byte[] recv, int recvLength) => reassembler.Append(recv.AsSpan(0, recvLength));

    /// <summary>Closes the previous socket, forgets its queue and any unfinished frame, and starts a connect.</summary>
    public virtual void OpenConnection(string hostAddress, int port)
    {
        this.hostAddress = hostAddress;
        this.port = port;
        CloseConnection("重新连接Socket时", false);
        reassembler.Reset();
        mConnectoin.OpenConnection(hostAddress, port);
    }

    /// <summary>
    /// Closes the socket and drops everything still queued. The socket is closed first: from then on it raises no
    /// event, so nothing of it can be queued after the queue was emptied. With <paramref name="exception"/> an error
    /// <see cref="NetError.GAME_REACTIVATION"/> follows through the error path.
    /// </summary>
    public virtual void CloseConnection(string? msg, bool exception)
    {
        mConnectoin.CloseSocket(msg ?? "");
        mRecvQueue.Clear();
        Interlocked.Exchange(ref queuedBytes, 0);
        if (exception) mConnectoin.ProcessTcpEvent(NetError.GAME_REACTIVATION, new Exception("Game reactivation!"));
    }

    public virtual void SendPacket(Packet packet)
    {
        if (mConnectoin.IsConnected()) mConnectoin.SendPacket(packet.ToBytes());
        else Logger.LogRelease("当前Socket处于断开状态，不可以发送消息 cmd:" + packet.Cmd);
    }

    /// <summary>Sends the frame of a body (at most <see cref="Packet.MAX_BODY_LENGTH"/> bytes), encoded into an array
    /// lent by the shared pool, which goes back once it is written.</summary>
    protected void SendFrame(short cmd, short serialNumber, byte[] body)
    {
        if (!mConnectoin.IsConnected())
        {
            Logger.LogRelease("当前Socket处于断开状态，不可以发送消息 cmd:" + cmd);
            return;
        }
        int length = Packet.HEAD_LENGTH + body.Length;
        var frame = System.Buffers.ArrayPool<byte>.Shared.Rent(length);
        Packet.Write(frame, cmd, serialNumber, body);
        mConnectoin.SendPooled(frame, length);
    }

    /// <summary>
    /// Socket thread: queues a packet, or, when the queue is full, drops the backlog and throws, which ends the
    /// connection's reads and becomes its receive error; the error is then the first item the main thread sees.
    /// </summary>
    private void QueuePacket(short cmd, short serialNumber, ReadOnlySpan<byte> body)
    {
        bool pooled = BodiesInPool && !body.IsEmpty;
        byte[] array = pooled ? ArrayPool<byte>.Shared.Rent(body.Length) : body.IsEmpty ? [] : new byte[body.Length];
        var item = new QueuedItem(null, cmd, serialNumber, array, body.Length, pooled);
        if (Interlocked.Add(ref queuedBytes, Cost(item)) > MAX_QUEUED_BYTES)
        {
            item.Release();
            mRecvQueue.Clear();
            throw new InvalidDataException(string.Format("接收队列超过上限{0}字节：服务器发送快于客户端处理，断开连接", MAX_QUEUED_BYTES));
        }
        body.CopyTo(array);
        mRecvQueue.Enqueue(item);
    }

    /// <summary>What a queued packet holds against the bound: its array (a lent one may be longer than the body).</summary>
    private static int Cost(QueuedItem packet) => packet.Body.Length + QueuedItemCost;

    /// <summary>Queues a connection event behind the packets already received.</summary>
    protected void QueueEvent(DelayEventData delay) => mRecvQueue.Enqueue(new QueuedItem(delay, 0, 0, [], 0, false));

    /// <summary>Main thread: a packet taken from the queue no longer counts against its bound.</summary>
    protected void OnPacketDequeued(QueuedItem packet) => Interlocked.Add(ref queuedBytes, -Cost(packet));

    /// <summary>Items waiting for the next frame.</summary>
    internal int QueuedItemCount => mRecvQueue.Count;

    public bool CanSendPacket() => mConnectoin.IsConnected();

    public bool IsConnected() => mConnectoin.IsConnected();
}
