/*
 * Asks the running scripts' version check whether the server has something newer, and pins down
 * when the answer is true. Each test builds its world, starts a run and waits for start-up to
 * settle, then calls the check through its singleton and steps frames until the callback fires.
 * True means newer content, a newer large version or a server that can't be reached; false means
 * the running content is current. The world is not built during setup, because one test must
 * change the server configuration first.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Qx.Updated;

namespace Integration.Tests.HotUpdate;

/// <summary>The scripts' version check against the development server, after start-up has installed the newer content.</summary>
public sealed class VersionCheckTests : IAsyncLifetime
{
    private HotUpdateWorld world = null!;

    public async Task InitializeAsync() => world = await HotUpdateWorld.CreateAsync();

    /// <summary>
    /// The hook is static and outlives the test, so it is cleared here to keep a later world from
    /// being built with this one's address.
    /// </summary>
    public async Task DisposeAsync()
    {
        ServerConfigHook.Adjust = null;
        await world.DisposeAsync();
    }

    /// <summary>
    /// Runs one check to its answer. The nullable local separates "no answer yet" from an answer of
    /// false, and frames must be stepped because the answer arrives through the frame loop.
    /// </summary>
    private static bool Check(ShellRun run)
    {
        bool? answer = null;
        VersionCheckTolua.Instance.VersionCheck(a => answer = a);
        run.RunUntil(() => answer is not null, "the version check's answer");
        return answer!.Value;
    }

    /// <summary>
    /// Tells whether a check went as far as the content version, by comparing the count before and
    /// after it.
    /// </summary>
    private int ContentVersionRequests() => world.RequestsFor(HotUpdateWorld.Served("versions.json")).Count;

    [Fact]
    public void The_running_content_is_current_until_the_server_has_a_newer_content_or_large_version()
    {
        world.Build();
        using var run = world.Start();
        run.RunToEnd();
        // Kept for the last assertion, which shows that checking alone neither installs anything
        // nor rewrites the cached version.
        string cached = File.ReadAllText(Path.Combine(world.CacheAb, "versions.json"));

        Assert.False(Check(run));
        Assert.True(run.Logged("检查版本，大版本号：1.0.0"));
        Assert.True(run.Logged("检查版本，子版本号：1.0.1"));
        Assert.True(run.Logged("检查版本，本地版本号：1.0.1"));

        File.WriteAllText(Path.Combine(world.ServerAssets, "versions.json"), "1.0.2");
        Assert.True(Check(run));

        File.WriteAllText(Path.Combine(world.ServerModel, "versions.json"), "1.1");
        // Once the large version differs the answer is settled, so the content version must not be
        // requested again and the count stays the same.
        int asked = ContentVersionRequests();
        Assert.True(Check(run));
        Assert.Equal(asked, ContentVersionRequests());

        Assert.Equal("1.0.1", VersionsData.Instance.GetVersions());
        Assert.Equal(cached, File.ReadAllText(Path.Combine(world.CacheAb, "versions.json")));
    }

    /// <summary>
    /// The second call replaces the first one's callback, but both checks still run to their end.
    /// The later list therefore receives two answers and the first none.
    /// </summary>
    [Fact]
    public void Overlapping_checks_both_answer_the_later_caller_with_the_servers_answer()
    {
        world.Build();
        using var run = world.Start();
        run.RunToEnd();
        var first = new List<bool>();
        var later = new List<bool>();
        VersionCheckTolua.Instance.VersionCheck(first.Add);
        VersionCheckTolua.Instance.VersionCheck(later.Add);
        run.RunUntil(() => later.Count == 2, "both answers of the overlapping checks");
        Assert.Empty(first);
        Assert.Equal([false, false], later);
    }

    [Fact]
    public void Without_the_resource_server_the_answer_is_true()
    {
        // Binding to port 0 lets the system pick a free port, and disposing the listener frees it
        // again. Connecting to that port is then refused at once instead of timing out.
        int closed;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            closed = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        // Must be set before Build, which writes the configuration that the run will read.
        ServerConfigHook.Adjust = config => config["res"] = new JsonArray(new JsonObject { ["addres"] = $"http://127.0.0.1:{closed}" });
        world.Build();
        using var run = world.Start();
        // Start-up itself stops at its network box, by which time the server configuration is read.
        Assert.Equal(("ui_tip", "network_connect_error", "ui_confirm"), run.WaitForBox());
        Assert.True(Check(run));
    }
}
