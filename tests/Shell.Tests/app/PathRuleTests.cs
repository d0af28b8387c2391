/*
 * Pins the exact strings of the local and remote paths, the prefix for each dependency type, and
 * the symbol list given to the scripts. Local paths derive from the host's data and package
 * folders, while the remote one also needs the app info and the version set before it is read.
 */
using Qx.Updated;

namespace Shell.Tests.app;

public sealed class PathRuleTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Local_paths_follow_the_data_and_package_folders()
    {
        string p = _host.Data.Path, s = _host.Package.Path;
        Assert.Equal(p + "/client_Data/", PathRule.AppCachePath);
        Assert.Equal(p + "/client_Data//tempFile/", PathRule.AppTempCachePath);
        Assert.Equal(p + "/client_Data/abfile/", PathRule.CacheAbPath);
        Assert.Equal(PathRule.CacheAbPath, PathRule.WritablePath);
        Assert.Equal((s + "/", s + "/abfile/", s), (PathRule.AppDataPath, PathRule.PacketAbPath, PathRule.SaPath));
        Assert.Equal("", PathRule.GetWWWPrefix(DependenciesType.StreamingAssets));
        Assert.Equal("file://", PathRule.GetWWWPrefix(DependenciesType.HotUpdate));
        // A value forced by a cast gets the file prefix as well; StreamingAssets is the case here
        // with an empty one.
        Assert.Equal("file://", PathRule.GetWWWPrefix((DependenciesType)7));
    }

    [Fact]
    public void Remote_paths_without_a_packet_model_have_an_empty_folder()
    {
        _host.WritePacketSettings("{}");
        var main = _host.StartMain();
        _host.StepUntil(() => main.packetSettings is not null);
        Qx.LocalCache.CSUserSettings.Instance.SetBool("DeviceUniqueIdentifier", true);
        AppConfig.Instance.InitAppInfo("""{"res":[{"addres":"http://r.example.com"}]}""");
        VersionsData.Instance.SetVersions("2.3.4");
        // The missing packetModel leaves an empty segment, hence two slashes in a row, and version
        // 2.3.4 contributes only 2.3.
        Assert.Equal("http://r.example.com//2.3/Android/", PathRule.AssetsUrlPath);
    }

    [Fact]
    public void The_build_symbols_for_the_scripts()
    {
        var symbols = CS.GameCenter.GetMacroList();
        Assert.Equal(6, symbols.Count);
        Assert.Equal(new[] { "NORMAL_SDK", "FORMAL" }, symbols.Skip(2).Take(2));
        Assert.Equal("DOT_TEST", symbols[5]);
        // Each call builds a new list, so a caller that changes its copy does not affect the next.
        Assert.NotSame(symbols, CS.GameCenter.GetMacroList());
    }
}
