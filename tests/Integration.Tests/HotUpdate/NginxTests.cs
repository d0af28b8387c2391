/*
 * Checks that an ordinary nginx can stand in for the development server's resource side. One test
 * applies the shared static-server contract to a sample tree; the others point a HotUpdateWorld at
 * nginx, which serves the world's own tree, and run the update and a group download. The world's
 * development server still logs requests, so an empty log at the end proves that nginx answered
 * them all.
 */
namespace Integration.Tests.HotUpdate;

/// <summary>Debian's nginx serving the same kind of tree: any ordinary static server with ranges will do.</summary>
public sealed class NginxTests : IDisposable
{
    private readonly TempFolder temp = new("nginx-tree");
    private string root => temp.Path;

    public void Dispose() => temp.Dispose();

    [NginxFact]
    public async Task Nginx_meets_the_static_server_contract()
    {
        var sample = StaticServerContract.WriteSample(root);
        using var nginx = new NginxServer(root);
        await StaticServerContract.CheckAsync(nginx.Url, sample);
    }

    [NginxFact]
    public async Task The_hot_update_runs_the_same_against_nginx()
    {
        await using var world = await HotUpdateWorld.CreateAsync();
        using var nginx = new NginxServer(world.ServerTree);
        // Set before the build and the first run, so the client's resource requests go to nginx.
        world.ResourceUrl = nginx.Url;
        world.Build();

        using (var run = world.Start())
        {
            run.RunToEnd();
            Assert.Equal("update", run.Scripts);
        }
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(world.CacheAb, "versions.json")).Trim());
        foreach (var bundle in world.ChangedBundles()) world.AssertCached(bundle);
        Assert.Empty(world.Requests());
    }

    [NginxFact]
    public async Task A_network_resource_group_downloads_the_same_from_nginx()
    {
        await using var world = await HotUpdateWorld.CreateAsync();
        using var nginx = new NginxServer(world.ServerTree);
        world.ResourceUrl = nginx.Url;
        world.Build();

        using (var run = world.Start())
        {
            run.RunToEnd();
            var group = GroupDownload.Run(run, "networkres/level1");
            Assert.Equal(("progress 1", "finish"), (group.Events[^2], group.Events[^1]));
        }
        world.AssertCached(HotUpdateWorld.NetworkBundle("Level1/n0"));
        world.AssertCached(HotUpdateWorld.NetworkBundle("Level1/n1"));
        // Level10 must stay out of the cache, as the group name matches whole path segments.
        Assert.False(File.Exists(Path.Combine(world.CacheAb, HotUpdateWorld.NetworkBundle("Level10/n2"))));

        using (var again = world.Start())
        {
            again.RunToEnd();
            // A null helper means the second run found both bundles current and has nothing to
            // download.
            Assert.Null(new GroupDownload("networkres/level1").Group.helper);
        }
        Assert.Empty(world.Requests());
    }
}
