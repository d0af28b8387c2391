using System.Net;

namespace DevServer;

/// <summary>Where the development server listens and keeps its files. Port 0 picks a free port.</summary>
public sealed class DevServerOptions
{
    public IPAddress Address { get; set; } = IPAddress.Loopback;
    public int HttpPort { get; set; }
    public int GamePort { get; set; }

    /// <summary>Folder the upload endpoint stores files in.</summary>
    public string UploadDirectory { get; set; } = Path.Combine(Path.GetTempPath(), "devserver-uploads");

    /// <summary>The server tree the resource server serves (the Bundler's "server" folder).</summary>
    public string ResourceDirectory { get; set; } = Path.Combine(Path.GetTempPath(), "devserver-resources");

    /// <summary>Folder of the resource server's fault files; null gives a fresh folder that is removed at the end.</summary>
    public string? FaultDirectory { get; set; }

    /// <summary>Whether the game server pushes each connection an order after its first heartbeat.</summary>
    public bool PushOrders { get; set; }

    /// <summary>Whether the HTTP server logs each request to the console.</summary>
    public bool ConsoleLogging { get; set; }
}
