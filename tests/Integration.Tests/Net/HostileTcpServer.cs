using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Integration.Tests.Net;

/// <summary>
/// A game server that plays an attack on every connection it accepts on 127.0.0.1: the test gives what it does
/// with the socket. The attack ends when the client goes or the server is disposed.
/// </summary>
public sealed class HostileTcpServer : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly List<Task> attacks = new();
    private readonly Task acceptLoop;

    public HostileTcpServer(Func<Socket, CancellationToken, Task> attack)
    {
        listener.Start();
        acceptLoop = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                Socket socket;
                try { socket = await listener.AcceptSocketAsync(stop.Token); }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
                lock (attacks) attacks.Add(Task.Run(() => RunAsync(socket, attack)));
            }
        });
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary><paramref name="count"/> frames of command <paramref name="cmd"/> with empty bodies, serial numbers
    /// counting on from <paramref name="firstSerial"/>.</summary>
    public static byte[] Frames(int count, short cmd, int firstSerial = 0)
    {
        var bytes = new byte[count * 6];
        for (int i = 0; i < count; i++)
        {
            var frame = bytes.AsSpan(i * 6, 6);
            BinaryPrimitives.WriteInt16BigEndian(frame, 4);
            BinaryPrimitives.WriteInt16BigEndian(frame[2..], cmd);
            BinaryPrimitives.WriteInt16BigEndian(frame[4..], unchecked((short)(firstSerial + i)));
        }
        return bytes;
    }

    /// <summary>Writes frames as fast as the socket takes them, serial numbers counting up.</summary>
    public static async Task FloodAsync(Socket socket, CancellationToken stop)
    {
        for (int serial = 0; !stop.IsCancellationRequested; serial += 10_000)
            await socket.SendAsync(Frames(10_000, 7, serial), stop);
    }

    /// <summary>Accepts and holds the connection without ever reading from it.</summary>
    public static Task NeverReadAsync(Socket socket, CancellationToken stop) => Task.Delay(Timeout.Infinite, stop);

    private async Task RunAsync(Socket socket, Func<Socket, CancellationToken, Task> attack)
    {
        using (socket)
        {
            try { await attack(socket, stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException)
            {
                // The client went away or the server is ending.
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        await acceptLoop;
        Task[] running;
        lock (attacks) running = attacks.ToArray();
        await Task.WhenAll(running);
    }
}
