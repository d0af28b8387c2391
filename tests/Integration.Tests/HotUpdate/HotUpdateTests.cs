using Engine.UI;
using Qx.Updated;

namespace Integration.Tests.HotUpdate;

/// <summary>Start-up against the development server: version checks, the hot update and its installation.</summary>
public sealed class HotUpdateTests : IAsyncLifetime
{
    private HotUpdateWorld world = null!;

    public async Task InitializeAsync() => world = await HotUpdateWorld.CreateAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    private void AssertInstalled(string version)
    {
        Assert.Equal(version, File.ReadAllText(Path.Combine(world.CacheAb, "versions.json")).Trim());
        foreach (var bundle in world.ChangedBundles())
            Assert.Equal(File.ReadAllBytes(Path.Combine(world.ServerAssets, bundle)), File.ReadAllBytes(Path.Combine(world.CacheAb, bundle)));
    }

    [Fact]
    public void First_run_downloads_the_changed_bundles_with_the_script_bundle_and_installs_the_new_version()
    {
        world.Build();
        var changed = world.ChangedBundles();
        Assert.Contains("luaoutfile.ab", changed);
        Assert.Equal(4, changed.Count);

        var tips = new List<string>();
        using (var run = world.Start())
        {
            run.RunUntil(() => run.Finished, "the end of start-up", () =>
            {
                if (LoadingLogic.Panel?.m_tips is { text.Length: > 0 } t && !tips.Contains(t.text)) tips.Add(t.text);
            });
            Assert.True(GIController.newPack);
            Assert.True(GIController.isNeedUpdate);
            Assert.Equal("1.0.1", VersionsData.Instance.GetVersions());
            Assert.Null(LoadingLogic.Panel);
            Assert.Equal(new VersionsInfo("1.0.1").version, new VersionsInfo(CS.LuaUtil.GetVersion()).version);
            Assert.Equal(world.ServerRecord().Count, AssetBundleManager.Instance.manifestDatas.Count);
            Assert.Equal(DependenciesType.HotUpdate, AssetBundleManager.Instance.GetAssetBundleDataAtPath("luaoutfile.ab")!.dt);
            Assert.True(run.Logged("热更新下载完成"));
            Assert.Empty(run.Lines(Engine.LogType.Error));
        }

        AssertInstalled("1.0.1");
        var fetched = world.Server.Resources.Requests.Select(r => r.Path).Where(p => p.EndsWith(".ab")).Order().ToList();
        Assert.Equal(changed.Select(HotUpdateWorld.Served).Order(), fetched);
        string mib = (world.ServerRecord().Where(r => r.dt == DependenciesType.HotUpdate).Sum(r => r.size) / 1048576f).ToString("F2");
        Assert.Contains(tips, t => t.StartsWith($"Downloading {mib} MB at ", StringComparison.Ordinal) && t.EndsWith(".00 KB/s"));
    }
}
