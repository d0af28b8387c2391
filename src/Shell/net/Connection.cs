using System.Net;
using System.Net.Sockets;
using CS;
using Engine;

namespace Quince.TinyNet;

/// <summary>
/// Owns the one TCP socket of the game connection: connects, writes byte blocks and reads continuously, and reports
/// three events to its owner on socket threads: connected, error and data received. It knows nothing of packets.
/// Every connect has a new identity; a completion whose identity is no longer current is dropped with a log line,
/// and nothing a socket completes after its owner closed it is reported. Events are raised under the connection's
/// lock, which <see cref="CloseSocket"/> also takes: once it returns, no event of the closed socket follows.
/// </summary>
public sealed class Connection
{
    public const int BUFF_SIZE = 10240;
    public const int SEND_TIMEOUT = 3000;
    public const int RECEIVE_TIMEOUT = 3000;
    public const int MAX_SEND_QUEUE_BYTES = 4 * 1024 * 1024;

    /// <summary>How long a connect may go unanswered before it fails with <see cref="NetError.CONNECT_ERROR"/>.</summary>
    public const int CONNECT_TIMEOUT = 10000;

    public Action? OnConnectedCallback;

    /// <summary>Error event: (<see cref="NetError"/>, socket error code or -1, message).</summary>
    public Action<int, int, string>? OnErrorCallback;

    /// <summary>Data event: only the first <c>length</c> bytes are valid, and only until the handler returns.</summary>
    public Action<byte[], int>? OnRecvDataCallback;

    private readonly Lock gate = new();
    private volatile string curGuid = "";
    private volatile SocketSession? session;
    private readonly Action<SocketSession, Exception> onSendFailed;
    private readonly Func<SocketSession, bool> isCurrentWrite;

    public Connection()
    {
        onSendFailed = OnSendFailed;
        isCurrentWrite = IsCurrentWrite;
    }

    /// <summary>Identity of the current socket; empty before the first connect.</summary>
    public string CurGuid => curGuid;

    /// <summary>Connect time-out in milliseconds.</summary>
    public int ConnectTimeout { get; set; } = CONNECT_TIMEOUT;

    /// <summary>How long one write may take before the connection fails with <see cref="NetError.SEND_ERROR"/>.</summary>
    public int SendTimeout { get; set; } = SEND_TIMEOUT;

    /// <summary>The most bytes that may wait behind a write before the connection fails with <see cref="NetError.SEND_ERROR"/>.</summary>
    public int MaxSendQueueBytes { get; set; } = MAX_SEND_QUEUE_BYTES;

    /// <summary>Bytes waiting to be written on the current socket.</summary>
    internal long QueuedSendBytes => session?.QueuedBytes ?? 0;

    /// <summary>Starts a connect and returns at once; the outcome is the connected or the error event.</summary>
    public void OpenConnection(string hostAddress, int port)
    {
        var next = new SocketSession(GuidUtil.GetGuid(), SendTimeout, MaxSendQueueBytes);
        SocketSession? previous;
        lock (gate)
        {
            previous = session;
            curGuid = next.Guid;
            session = next;
        }
        previous?.Close();
        _ = Task.Run(() => ConnectAsync(next, hostAddress, port));
    }

    public bool IsConnected() => session is { IsConnected: true };

    /// <summary>Starts writing the whole array; blocks are written in the order they were sent.</summary>
    public void SendPacket(byte[] msgdata) => Send(msgdata, msgdata.Length, pooled: false);

    /// <summary>Starts writing the first <paramref name="length"/> bytes of an array lent by the shared pool; the
    /// array goes back to the pool once it is written or dropped.</summary>
    internal void SendPooled(byte[] rented, int length) => Send(rented, length, pooled: true);

    private void Send(byte[] data, int length, bool pooled)
    {
        var s = session;
        if (s is not { IsConnected: true })
        {
            Debug.LogWarning("conection does't work now!");
            if (pooled) System.Buffers.ArrayPool<byte>.Shared.Return(data);
            return;
        }
        s.Send(new OutgoingBlock(data, length, pooled), onSendFailed, isCurrentWrite);
    }

    public void CloseSocket(string msg)
    {
        lock (gate)
        {
            var s = session;
            if (s is null) return;
            Logger.LogRelease(string.Format("[关闭Socket连接] {0}, guid:{1}", msg, curGuid));
            session = null;
            try { s.Close(); }
            catch (Exception e) { Debug.LogWarning(e.Message); }
        }
    }

    /// <summary>Turns an exception into the error event; the code is the socket error code for a socket exception.</summary>
    public void ProcessTcpEvent(NetError ret, Exception e)
    {
        int code = e.GetType() == typeof(SocketException) ? ((SocketException)e).ErrorCode : -1;
        OnErrorCallback?.Invoke((int)ret, code, e.Message);
    }

    /// <summary>The address literal itself, else the first address DNS gives for the name.</summary>
    public static IPAddress Hostname2ip(string hostname)
    {
        if (IPAddress.TryParse(hostname, out var literal)) return literal;
        try { return Dns.GetHostAddresses(hostname)[0]; }
        catch (Exception e) { throw new ArgumentException("IP Address Error!  " + hostname, e); }
    }

    private async Task ConnectAsync(SocketSession s, string hostAddress, int port)
    {
        try
        {
            var address = Hostname2ip(hostAddress);
            Logger.LogRelease(string.Format("Open Connection 域名：{0}, ip：{1}， port：{2}, guid:{3}", hostAddress, address, port, s.Guid));
            var client = new TcpClient(address.AddressFamily)
            {
                SendTimeout = SEND_TIMEOUT,
                ReceiveTimeout = RECEIVE_TIMEOUT,
                NoDelay = true,
            };
            lock (gate)
            {
                if (s.Closed)
                {
                    client.Dispose();
                    return;
                }
                s.Client = client;
            }
            using (var deadline = CancellationTokenSource.CreateLinkedTokenSource(s.Closing))
            {
                deadline.CancelAfter(ConnectTimeout);
                try { await client.ConnectAsync(address, port, deadline.Token); }
                catch (OperationCanceledException) when (!s.Closing.IsCancellationRequested)
                {
                    throw new TimeoutException(string.Format("连接超时：{0}毫秒内未连上", ConnectTimeout));
                }
            }
            lock (gate)
            {
                if (!Owns(s, "Socket连接完成，但不属于当前Socket，返回! asyncGuid:{0}, curGuid:{1}")) return;
                if (!client.Connected)
                {
                    OnErrorCallback?.Invoke((int)NetError.CONNECT_ERROR, -1, "连接失败");
                    return;
                }
                Logger.LogRelease("Socket连接成功!  curGuid:" + s.Guid);
                s.Stream = client.GetStream();
                OnConnectedCallback?.Invoke();
            }
        }
        catch (Exception e)
        {
            lock (gate)
            {
                if (Owns(s, "Socket连接完成，但不属于当前Socket，返回! asyncGuid:{0}, curGuid:{1}")) ProcessTcpEvent(NetError.CONNECT_ERROR, e);
            }
            return;
        }
        await ReadAsync(s);
    }

    private async Task ReadAsync(SocketSession s)
    {
        const string stale = "接收数据，但不属于当前Socket，返回! asyncGuid:{0}, curGuid:{1}";
        var stream = s.Stream!;
        while (true)
        {
            int count;
            try { count = await stream.ReadAsync(s.Buffer.AsMemory(0, BUFF_SIZE)); }
            catch (Exception e)
            {
                lock (gate)
                {
                    if (Owns(s, stale)) ProcessTcpEvent(NetError.RECV_ERROR, e);
                }
                return;
            }
            lock (gate)
            {
                if (!Owns(s, stale)) return;
                if (count <= 0)
                {
                    OnErrorCallback?.Invoke((int)NetError.RECV_ERROR, -1, "EndRead返回0字节");
                    return;
                }
                try { OnRecvDataCallback?.Invoke(s.Buffer, count); }
                catch (Exception e)
                {
                    ProcessTcpEvent(NetError.RECV_ERROR, e);
                    return;
                }
            }
        }
    }

    private void OnSendFailed(SocketSession s, Exception e)
    {
        lock (gate)
        {
            if (Owns(s, "发送等待，但不属于当前Socket，返回! asyncGuid:{0}, curGuid:{1}")) ProcessTcpEvent(NetError.SEND_ERROR, e);
        }
    }

    private bool IsCurrentWrite(SocketSession s) => Owns(s, "发送等待，但不属于当前Socket，返回! asyncGuid:{0}, curGuid:{1}");

    /// <summary>
    /// Whether a completion of <paramref name="s"/> may be reported: a socket replaced by a newer connect is logged
    /// and dropped; one its owner closed is dropped silently. Callers that raise an event hold the lock.
    /// </summary>
    private bool Owns(SocketSession s, string staleFormat)
    {
        if (s.Guid != curGuid)
        {
            Logger.LogRelease(string.Format(staleFormat, s.Guid, curGuid));
            return false;
        }
        return !s.Closed;
    }
}
