using System.Net;
using System.Net.Sockets;

namespace DevServer.GameServer;

/// <summary>A port that is taken but not listening: every connect to it is refused at once.</summary>
public sealed class RefusingPort : IDisposable
{
    private readonly Socket socket;

    public RefusingPort(IPAddress address)
    {
        socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(address, 0));
        EndPoint = (IPEndPoint)socket.LocalEndPoint!;
    }

    public IPEndPoint EndPoint { get; }

    public void Dispose() => socket.Dispose();
}
