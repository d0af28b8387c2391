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

    /// <summary>Whether the HTTP server logs each request to the console.</summary>
    public bool ConsoleLogging { get; set; }
}
