using System.Net;
using System.Net.Sockets;

namespace DevServer.GameServer;

/// <summary>
/// A port whose connects never complete: it listens with the smallest accept queue, never accepts, and fills the
/// queue with its own connections, so the kernel drops every further connection request unanswered.
/// </summary>
public sealed class StallingPort : IDisposable
{
    private readonly Socket listener;
    private readonly List<Socket> fillers = new();

    private StallingPort(Socket listener)
    {
        this.listener = listener;
        EndPoint = (IPEndPoint)listener.LocalEndPoint!;
    }

    public IPEndPoint EndPoint { get; }

    public static async Task<StallingPort> OpenAsync(IPAddress address)
    {
        var listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(address, 0));
        listener.Listen(0);
        var port = new StallingPort(listener);
        await port.FillQueueAsync();
        return port;
    }

    private async Task FillQueueAsync()
    {
        for (int i = 0; i < 16; i++)
        {
            var socket = new Socket(EndPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            var connect = socket.ConnectAsync(EndPoint);
            if (await Task.WhenAny(connect, Task.Delay(TimeSpan.FromMilliseconds(300))) != connect)
            {
                socket.Dispose();
                return;
            }
            await connect;
            fillers.Add(socket);
        }
        throw new InvalidOperationException("the accept queue did not fill up; connects to this port would not stall");
    }

    public void Dispose()
    {
        foreach (var s in fillers) s.Dispose();
        listener.Dispose();
    }
}
