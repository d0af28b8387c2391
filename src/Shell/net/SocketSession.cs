using System.Net.Sockets;

namespace Quince.TinyNet;

/// <summary>
/// One connect of the game connection: its identity, its socket and stream, its receive buffer and its queue of
/// outgoing byte blocks. Blocks are written one after another, so two frames never interleave on the wire; a write
/// that finds the socket ready completes on the caller's thread.
/// </summary>
internal sealed class SocketSession
{
    private readonly Queue<byte[]> outgoing = new();
    private readonly CancellationTokenSource closing = new();
    private bool writing;
    private volatile bool closed;

    public SocketSession(string guid) => Guid = guid;

    public string Guid { get; }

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

    /// <summary>Queues a block; the first block of an idle queue starts the writer on this thread.</summary>
    public void Send(byte[] data, Action<SocketSession, Exception> onFailure, Func<SocketSession, bool> isCurrent)
    {
        lock (outgoing)
        {
            if (writing)
            {
                outgoing.Enqueue(data);
                return;
            }
            writing = true;
        }
        _ = WriteAllAsync(data, onFailure, isCurrent);
    }

    private async Task WriteAllAsync(byte[] first, Action<SocketSession, Exception> onFailure, Func<SocketSession, bool> isCurrent)
    {
        byte[]? next = first;
        try
        {
            while (next is not null)
            {
                await Stream!.WriteAsync(next);
                if (!isCurrent(this)) return;
                lock (outgoing)
                {
                    if (!outgoing.TryDequeue(out next)) writing = false;
                }
            }
        }
        catch (Exception e)
        {
            lock (outgoing) outgoing.Clear();
            onFailure(this, e);
        }
    }

    /// <summary>Closes the socket; pending reads and writes end with errors that are not reported.</summary>
    public void Close()
    {
        closed = true;
        closing.Cancel();
        Client?.Dispose();
    }
}
