using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Integration.Tests.Game;

/// <summary>
/// SIGTERM and Ctrl+C end the running game the way the back key does: the quit sequence runs, the process exits
/// with 0, the built-in server's ports are free again and no fault folder of the server is left in the temporary
/// folder.
/// </summary>
public sealed class QuitSignalTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly TempFolder temp = new("factory-signal");

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_runs_the_quit_sequence_exits_with_0_and_frees_the_ports(string signal)
    {
        string tmp = Directory.CreateDirectory(Path.Combine(temp.Path, "tmp")).FullName;
        string data = Path.Combine(temp.Path, "data");
        using var game = new GameProcess(new Dictionary<string, string> { ["TMPDIR"] = tmp }, "--headless", "--data-dir", data, "--fresh");
        game.WaitFor("StartGame", Patience);
        var servers = Regex.Match(string.Join("\n", game.Output), @"built-in server http://127\.0\.0\.1:(\d+)/? \(game server 127\.0\.0\.1:(\d+)\)");
        Assert.True(servers.Success, game.Transcript);

        game.Signal(signal);

        Assert.Equal(0, game.WaitForExit(Patience));
        Assert.Contains(game.Output, l => l.Contains("CS_OnApplicationQuit", StringComparison.Ordinal));
        Assert.Contains(game.Output, l => l.StartsWith("ran ", StringComparison.Ordinal));
        Assert.Equal("应用程序结束", File.ReadAllLines(Path.Combine(data, "client_Data", "Log.txt")).Last(l => l.Length > 0));
        foreach (var port in new[] { servers.Groups[1].Value, servers.Groups[2].Value })
        {
            var listener = new TcpListener(IPAddress.Loopback, int.Parse(port, System.Globalization.CultureInfo.InvariantCulture));
            listener.Start();
            listener.Stop();
        }
        Assert.Empty(Directory.EnumerateFileSystemEntries(tmp, "devserver-faults*"));
    }
}
