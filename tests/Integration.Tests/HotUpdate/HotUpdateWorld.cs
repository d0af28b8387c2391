using System.Text;
using Bundler;
using DevServer;
using DevServer.ResourceServer;
using Qx.Updated;

namespace Integration.Tests.HotUpdate;

/// <summary>
/// A game built by the Bundler from a small content folder (tables, a script bundle, a few data bundles) into a
/// package of version 1.0.0 and a server tree with a newer content version, served by the development server (or
/// any static server pointed at <see cref="ServerTree"/>). Runs of the shell (<see cref="Start"/>) use a data folder
/// that outlives each run, as an installed game's does.
/// </summary>
public sealed class HotUpdateWorld : IAsyncDisposable
{
    public const string PacketModel = "factory";
    public const string FontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string StoreAddress = "https://play.example.com/store/apps/details?id=factory";

    private readonly TempFolder root = new("hot-update");
    public string Root => root.Path;
    public DevServerHost Server { get; private set; } = null!;

    /// <summary>The resource server address written into the package's server configuration.</summary>
    public string ResourceUrl { get; set; } = "";

    public string Base => Path.Combine(Root, "content", "base");
    public string Update => Path.Combine(Root, "content", "update");
    public string Out => Path.Combine(Root, "out");
    public string Package => Path.Combine(Out, "package");
    public string ServerTree => Path.Combine(Out, "server");
    public string Data => Path.Combine(Root, "data");
    public string ServerModel => Path.Combine(ServerTree, PacketModel);
    public string ServerAssets => Path.Combine(ServerModel, "1.0", "Android");
    public ResourceFaults Faults => Server.Resources.Faults;

    /// <summary>The download rules of the package's rule table: read time-out (s) and attempts per file.</summary>
    public int DownloadTimeout { get; set; } = 10;
    public int DownloadRetry { get; set; } = 2;

    public static async Task<HotUpdateWorld> CreateAsync()
    {
        var world = new HotUpdateWorld();
        world.Server = await DevServerHost.StartAsync(new DevServerOptions
        {
            ResourceDirectory = world.ServerTree,
            FaultDirectory = Path.Combine(world.Root, "faults"),
            UploadDirectory = Path.Combine(world.Root, "uploads"),
        });
        world.ResourceUrl = world.Server.ResourceUrl;
        world.WriteContent();
        return world;
    }

    /// <summary>Data bundles "prefabs/protobytes/p{i}.ab" of the base content, with their sizes.</summary>
    public static readonly int[] DataSizes = [40_000, 300_000, 25_000, 60_000];

    private void WriteContent()
    {
        Text(Base, "packetconfig.json", $$"""{"packetModel":"{{PacketModel}}"}""");
        Text(Base, "Prefabs/CSharpConfig/LanguageTypeCfg.tsv", "3\tEnglish\ten_us");
        Text(Base, "Prefabs/CSharpConfig/SystemLanguageCfg.tsv", "English\t3");
        // The start-up box and panel draw with the package's built-in font (Debian's fonts-dejavu-core here).
        Bytes(Base, "Resources/UI/Font.ttf", File.ReadAllBytes(FontFile));
        Text(Base, "Prefabs/CSharpConfig/LanguageCCfg.tsv",
            "download_progress\t\t\tDownloading {0} MB at {1} KB/s" + new string('\t', 9) + "\n" +
            "assets_update\t\t\tUpdating resources" + new string('\t', 9));
        Text(Base, "LuaOutFile/Lua/Game/Main.lua", "function Main() end\nfunction StartGame() scripts = 'base' end\n");
        for (int i = 0; i < DataSizes.Length; i++) Bytes(Base, $"Prefabs/Protobytes/p{i}.bytes", Noise(DataSizes[i], i));
        for (int i = 0; i < NetworkSizes.Length; i++) Bytes(Base, $"Prefabs/NetworkRes/{NetworkSizes[i].Resource}.bytes", Noise(NetworkSizes[i].Size, 300 + i));
        // A network material whose texture is a network resource too.
        var tile = new Engine.Texture2D(4, 4);
        tile.SetPixels32(Enumerable.Repeat(new Engine.Color32(40, 160, 90, 255), 16).ToArray());
        Bytes(Base, "Prefabs/NetworkRes/Hall/Tile.png", tile.EncodeToPNG());
        Text(Base, "Prefabs/NetworkRes/Hall/Floor.mat", """{ "shader": "Standard", "textures": { "_MainTex": "Tile" } }""");

        // The newer version changes two data bundles and the scripts, and adds a bundle.
        Bytes(Update, "Prefabs/Protobytes/p1.bytes", Noise(DataSizes[1], 101));
        Bytes(Update, "Prefabs/Protobytes/p2.bytes", Noise(DataSizes[2], 102));
        Bytes(Update, "Prefabs/Protobytes/p9.bytes", Noise(12_000, 109));
        Text(Update, "LuaOutFile/Lua/Game/Main.lua", "function Main() end\nfunction StartGame() scripts = 'update' end\n");
        // and one network resource.
        Bytes(Update, "Prefabs/NetworkRes/Level1/n1.bytes", Noise(NetworkSizes[1].Size, 201));
    }

    /// <summary>Data among the network resources of the base content ("networkres/level1/n0" …), with their sizes.</summary>
    public static readonly (string Resource, int Size)[] NetworkSizes = [("Level1/n0", 50_000), ("Level1/n1", 120_000), ("Level10/n2", 30_000)];

    /// <summary>Changes a network resource in the newer version's content.</summary>
    public void ChangeNetworkResource(string resource, int seed) =>
        Bytes(Update, $"Prefabs/NetworkRes/{resource}.bytes", Noise(NetworkSizes.Single(n => n.Resource == resource).Size, seed));

    /// <summary>The bundle of a network resource ("Level1/n0" → "prefabs/networkres/level1/n0.ab").</summary>
    public static string NetworkBundle(string resource) => "prefabs/networkres/" + resource.ToLowerInvariant() + ".ab";

    public string ServerNetworkConfig => Path.Combine(ServerAssets, "prefabs", "networkres", "versionconfig");

    public List<NetworkResVersionData> ServerNetworkRecord() =>
        NetworkResRecordFile.ParseServer(File.ReadAllText(Path.Combine(ServerNetworkConfig, "networkresversionrecord.json")));

    /// <summary>Asserts that the cache holds the server's bytes of a bundle.</summary>
    public void AssertCached(string bundle) =>
        Assert.Equal(File.ReadAllBytes(Path.Combine(ServerAssets, bundle)), File.ReadAllBytes(Path.Combine(CacheAb, bundle)));

    /// <summary>The device's network-resource record.</summary>
    public string LocalNetworkRecord => Path.Combine(CacheAb, "networkreslocalversionrecord.json");

    /// <summary>Builds the package and the server tree (signed, with the key made on the first build).</summary>
    public void Build(string packageVersion = "1.0.0", string updateVersion = "1.0.1")
    {
        Text(Base, "serverconfig.json", $$"""
            {"res":[{"addres":"{{ResourceUrl}}"}],"api":[{"addres":"{{ResourceUrl}}"}],"sdk":[{"addres":"{{ResourceUrl}}"}],
             "dot":[{"addres":"{{ResourceUrl}}"}],"branch":"test"}
            """);
        Text(Base, "Prefabs/CSharpConfig/WorldRuleC.tsv", $"10\t1\t10\t1\t{DownloadTimeout}\t{DownloadRetry}");
        Bundler.Program.Run(BundlerOptions.Parse(["--content", Base, "--update", Update, "--out", Out, "--version", packageVersion,
            "--update-version", updateVersion, "--packet-model", PacketModel, "--store", StoreAddress]));
    }

    /// <summary>Signs a server record (the version record unless given) again with the build's key, as a server built from a bad record would.</summary>
    public void ResignServerRecord(string? record = null)
    {
        using var signer = RecordSigner.LoadOrCreate(Path.Combine(Out, "signing", "record-signing.key.pem"));
        signer.SignRecord(record ?? Path.Combine(ServerAssets, "manifestmap.json"));
    }

    public List<ManifestData> ServerRecord() => VersionRecordFile.Parse(File.ReadAllText(Path.Combine(ServerAssets, "manifestmap.json")));

    /// <summary>The bundles the server publishes for the update download ("dt" 0, not network resources), in record order.</summary>
    public List<string> ChangedBundles() => ServerRecord()
        .Where(r => r.dt == DependenciesType.HotUpdate && !r.abName.StartsWith(NetworkResRecordFile.BundlePrefix, StringComparison.Ordinal)).Select(r => r.abName).ToList();

    /// <summary>The server-relative path of a published bundle, as the request log names it.</summary>
    public static string Served(string bundle) => $"{PacketModel}/1.0/Android/{bundle}";

    public string CacheAb => Path.Combine(Data, "client_Data", "abfile");

    public ShellRun Start() => new(this);

    /// <summary>The requests the server has answered, once every answer under way has ended.</summary>
    public IReadOnlyList<ResourceRequest> Requests()
    {
        Assert.True(Server.Resources.WaitUntilIdle(TimeSpan.FromSeconds(10)), "the server is still answering");
        return Server.Resources.Requests;
    }

    public IReadOnlyList<ResourceRequest> RequestsFor(string served) => Requests().Where(r => r.Path == served).ToList();

    private static void Text(string dir, string rel, string text) => Bytes(dir, rel, Encoding.UTF8.GetBytes(text));

    private static void Bytes(string dir, string rel, byte[] data)
    {
        string path = Path.Combine(dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    /// <summary>Bytes that do not compress, the same for the same seed.</summary>
    public static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        root.Dispose();
    }
}
