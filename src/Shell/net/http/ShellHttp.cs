using System.Net;
using Engine.Networking;

namespace Quince.TinyNet;

/// <summary>
/// The one HTTP client of the shell's own requests; it follows redirects only within the host asked. The entry
/// component sets the connection limit (50) at creation, before any request; the client is built on first use with it.
/// </summary>
public static class ShellHttp
{
    private static readonly Lock Gate = new();
    private static HttpClient? _client;
    private static int _connectionLimit = int.MaxValue;

    /// <summary>Simultaneous connections per server; a change takes effect for requests made afterwards.</summary>
    public static int ConnectionLimit
    {
        get => _connectionLimit;
        set
        {
            lock (Gate)
            {
                if (_connectionLimit == value) return;
                _connectionLimit = value;
                _client = null;
            }
        }
    }

    public static HttpClient Client
    {
        get
        {
            lock (Gate)
            {
                return _client ??= new HttpClient(new SameHostRedirects(new SocketsHttpHandler
                {
                    MaxConnectionsPerServer = _connectionLimit,
                    AutomaticDecompression = DecompressionMethods.All,
                    PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                    AllowAutoRedirect = false,
                }))
                {
                    Timeout = Timeout.InfiniteTimeSpan,
                };
            }
        }
    }
}
