using System.Net.Sockets;

namespace Quince.TinyNet;

/// <summary>
/// One connect of the game connection: its identity, its socket and stream, its receive buffer and its queue of
/// outgoing byte blocks. Blocks are written one after another, so two frames never interleave on the wire; a write
/// that finds the socket ready completes on the caller's thread. A peer that stops reading cannot make the queue
/// grow without end: past <see cref="Connection.MaxSendQueueBytes"/> queued, or a write unfinished after
/// <see cref="Connection.SendTimeout"/>, the session fails once and sends nothing more.
/// </summary>
internal sealed class SocketSession
{
    private readonly Queue<OutgoingBlock> outgoing = new();
    private readonly CancellationTokenSource closing = new();
    // Bounds each write to SendTimeout; made once per socket (a timer is set and cleared around each write).
    private CancellationTokenSource? writeLimit;
    private long queuedBytes;
    private bool writing;
    private bool failed;
    private volatile bool closed;

    public SocketSession(string guid, int sendTimeout, int maxSendQueueBytes)
    {
        Guid = guid;
        SendTimeout = sendTimeout;
        MaxSendQueueBytes = maxSendQueueBytes;
    }

    public string Guid { get; }
    public int SendTimeout { get; }
    public int MaxSendQueueBytes { get; }

    /// <summary>The socket; null while the address is being resolved.</summary>
    public TcpClient? Client { get; set; }

    /// <summary>The socket's stream; set once the connect has completed.</summary>
    public NetworkStream? Stream { get; set; }

    /// <summary>Receive buffer, reused for every read of this socket.</summary>
    public byte[] Buffer { get; } = new byte[Connection.BUFF_SIZE];

    /// <summary>Set when the owner closed the socket: nothing it still completes is reported.</summary>
    public bool Closed => closed;

    /// <summary>Cancelled when the socket is closed; ends a connect still in progress.</summary>
    public CancellationToken Closing => closing.Token;

    public bool IsConnected => Stream is not null && Client is { Connected: true };

    /// <summary>Bytes waiting behind the write in progress.</summary>
    public long QueuedBytes
    {
        get { lock (outgoing) return queuedBytes; }
    }

    /// <summary>Queues a block; the first block of an idle queue starts the writer on this thread.</summary>
    public void Send(OutgoingBlock data, Action<SocketSession, Exception> onFailure, Func<SocketSession, bool> isCurrent)
    {
        bool overflow = false;
        lock (outgoing)
        {
            if (failed)
            {
                data.Release();
                return;
            }
            if (!writing) writing = true;
            else if (queuedBytes + data.Length <= MaxSendQueueBytes)
            {
                outgoing.Enqueue(data);
                queuedBytes += data.Length;
                return;
            }
            else
            {
                Fail();
                data.Release();
                overflow = true;
            }
        }
        if (overflow)
        {
            onFailure(this, new IOException(string.Format("发送队列超过上限{0}字节：服务器未读取，断开连接", MaxSendQueueBytes)));
            return;
        }
        _ = WriteAllAsync(data, onFailure, isCurrent);
    }

    private async Task WriteAllAsync(OutgoingBlock first, Action<SocketSession, Exception> onFailure, Func<SocketSession, bool> isCurrent)
    {
        var next = first;
        var limit = writeLimit ??= CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
        try
        {
            while (true)
            {
                limit.CancelAfter(SendTimeout);
                try { await Stream!.WriteAsync(next.Data.AsMemory(0, next.Length), limit.Token); }
                catch (OperationCanceledException) when (!closing.IsCancellationRequested)
                {
                    throw new TimeoutException(string.Format("发送超时：{0}毫秒内未写完{1}字节，服务器未读取", SendTimeout, next.Length));
                }
                finally { next.Release(); }
                limit.CancelAfter(Timeout.Infinite);
                if (!isCurrent(this)) return;
                lock (outgoing)
                {
                    if (outgoing.TryDequeue(out next)) queuedBytes -= next.Length;
                    else
                    {
                        writing = false;
                        return;
                    }
                }
            }
        }
        catch (Exception e)
        {
            lock (outgoing) Fail();
            onFailure(this, e);
        }
    }

    /// <summary>Under the queue's lock: nothing more is written or queued.</summary>
    private void Fail()
    {
        failed = true;
        while (outgoing.TryDequeue(out var block)) block.Release();
        queuedBytes = 0;
    }

    /// <summary>Closes the socket; pending reads and writes end with errors that are not reported.</summary>
    public void Close()
    {
        closed = true;
        closing.Cancel();
        Client?.Dispose();
    }
}

/// <summary>A block waiting to be written: the first <see cref="Length"/> bytes of <see cref="Data"/>, an array lent
/// by the shared pool when <see cref="Pooled"/> (given back once written or dropped).</summary>
internal readonly record struct OutgoingBlock(byte[] Data, int Length, bool Pooled)
{
    public void Release()
    {
        if (Pooled) System.Buffers.ArrayPool<byte>.Shared.Return(Data);
    }
}
