using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Integration.Tests.HotUpdate;

/// <summary>
/// Debian's nginx serving a folder on a free port of 127.0.0.1, from a generated configuration in a temp folder. It
/// runs in the foreground as one process of this user, and is ended with the test.
/// </summary>
public sealed class NginxServer : IDisposable
{
    public const string Binary = "/usr/sbin/nginx";
    private readonly Process process;
    private readonly string prefix;

    /// <summary>Why nginx cannot run here, or null when it can.</summary>
    public static string? Missing => File.Exists(Binary) ? null : $"{Binary} is not installed (Debian package nginx)";

    public NginxServer(string root)
    {
        prefix = Directory.CreateTempSubdirectory("nginx-test").FullName;
        Port = FreePort();
        string conf = Path.Combine(prefix, "nginx.conf");
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 64; }
            http {
                access_log off;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{Port}};
                    root {{Path.GetFullPath(root)}};
                }
            }
            """);
        var psi = new ProcessStartInfo(Binary) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-p", prefix, "-c", conf, "-e", Path.Combine(prefix, "error.log") }) psi.ArgumentList.Add(a);
        process = Process.Start(psi) ?? throw new InvalidOperationException("nginx did not start");
        WaitForPort();
    }

    public int Port { get; }

    /// <summary>The server's address without a final "/".</summary>
    public string Url => $"http://127.0.0.1:{Port}";

    private void WaitForPort()
    {
        bool Listening()
        {
            if (process.HasExited)
                throw new InvalidOperationException("nginx ended at start: " + process.StandardError.ReadToEnd() + ReadLog());
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return true;
            }
            catch (SocketException) { return false; }
        }
        Wait.Until(Listening, what: $"nginx to listen on port {Port}", patience: TimeSpan.FromSeconds(10), detail: ReadLog);
    }

    private string ReadLog()
    {
        string log = Path.Combine(prefix, "error.log");
        return File.Exists(log) ? File.ReadAllText(log) : "";
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }
        process.Dispose();
        Directory.Delete(prefix, true);
    }
}

/// <summary>A test that needs Debian's nginx: skipped, with the reason, when its binary is absent.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxServer.Missing is { } why) Skip = why;
    }
}
