/*
 * Tests the command-line bundler from content files to finished output. Tests write small content
 * trees under _root, then either run the whole program, which leaves a package and a server tree
 * on disk, or call PackageBuilder.BuildBundles and inspect the records and bytes it returns.
 * Manifests are read back as ManifestData, so the checks see what was really written. Bad content
 * must end in InvalidDataException, bad arguments in an exit code.
 */
using Bundler;
using Qx.Updated;

namespace Shell.Tests.Loader;

public class BundlerTests : IDisposable
{
    private readonly TempFolder _root = new();

    public void Dispose() => _root.Dispose();

    /// <summary>
    /// Takes a path relative to the test's root, makes the folders it needs and overwrites a file
    /// already there.
    /// </summary>
    private string Write(string rel, string text)
    {
        string path = Path.Combine(_root.Path, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void The_server_tree_publishes_only_the_bundles_that_changed()
    {
        Write("base/Prefabs/Config/a.txt", "one");
        Write("base/Prefabs/Config/b.txt", "two");
        Write("base/LuaOutFile/Lua/Game/Main.lua", "print('v1')");
        Write("base/packetconfig.json", "{}");
        Write("base/Resources/Fonts/latin.txt", "font");
        // The update folder lies over the base: b is replaced, c is added, and a and the Lua
        // script stay as they were.
        Write("update/Prefabs/Config/b.txt", "two, changed");
        Write("update/Prefabs/Config/c.txt", "new");
        string outDir = Path.Combine(_root.Path, "out");
        // No update version is given, so the server tree gets the package version with its last
        // number raised: 1.0.3 becomes 1.0.4.
        var o = BundlerOptions.Parse(new[] { "--content", Path.Combine(_root.Path, "base"), "--update", Path.Combine(_root.Path, "update"),
            "--out", outDir, "--version", "1.0.3", "--packet-model", "demo" });
        Program.Run(o);

        string ab = Path.Combine(outDir, "package", "abfile");
        Assert.Equal("1.0.3", File.ReadAllText(Path.Combine(ab, "versions.json")));
        Assert.True(File.Exists(Path.Combine(outDir, "package", "packetconfig.json")));
        Assert.Equal("font", File.ReadAllText(Path.Combine(outDir, "package", "Resources", "Fonts", "latin.txt")));
        var package = DataSynHelper.ToObject<List<ManifestData>>(File.ReadAllText(Path.Combine(ab, "manifestmap.json")))!;
        // The package is built from the base alone, so c is missing. The Lua folder becomes one
        // bundle as a whole, while Config yields one bundle per file.
        Assert.Equal(new[] { "luaoutfile.ab", "prefabs/config/a.ab", "prefabs/config/b.ab" }, package.Select(r => r.abName).Order());
        var lua = package.Single(r => r.abName == "luaoutfile.ab");
        Assert.True(lua.isEncrypt);
        Assert.Equal(AssetBundleType.LuaScripts, lua.abt);
        Assert.All(package, r => Assert.Equal(64, r.sha256.Length));
        // The recorded size must equal the length of the file as written, after any encryption.
        Assert.All(package, r => Assert.Equal(new FileInfo(Path.Combine(ab, r.abName)).Length, r.size));

        string model = Path.Combine(outDir, "server", "demo");
        // At this level the version is cut to 1.0, which is also the name of the folder below; the
        // full version stands inside that folder.
        Assert.Equal("1.0", File.ReadAllText(Path.Combine(model, "versions.json")));
        Assert.Contains("googlePlay", File.ReadAllText(Path.Combine(model, "updateAddress.json")));
        string assets = Path.Combine(model, "1.0", "Android");
        Assert.Equal("1.0.4", File.ReadAllText(Path.Combine(assets, "versions.json")));
        var server = DataSynHelper.ToObject<List<ManifestData>>(File.ReadAllText(Path.Combine(assets, "manifestmap.json")))!
            .ToDictionary(r => r.abName);
        // An unchanged bundle keeps the package's version and StreamingAssets, which sends the
        // reader to the package. A changed or new one is HotUpdate with the new version, and of
        // the two checked below only the changed one is copied to the server tree.
        Assert.Equal((DependenciesType.StreamingAssets, "1.0.3"), (server["prefabs/config/a.ab"].dt, server["prefabs/config/a.ab"].ver));
        Assert.Equal((DependenciesType.HotUpdate, "1.0.4"), (server["prefabs/config/b.ab"].dt, server["prefabs/config/b.ab"].ver));
        Assert.Equal(DependenciesType.HotUpdate, server["prefabs/config/c.ab"].dt);
        Assert.Equal(DependenciesType.StreamingAssets, server["luaoutfile.ab"].dt);
        Assert.False(File.Exists(Path.Combine(assets, "prefabs/config/a.ab")));
        Assert.True(File.Exists(Path.Combine(assets, "prefabs/config/b.ab")));
    }

    private static T Json<T>(string path) => DataSynHelper.ToObject<T>(File.ReadAllText(path))!;

    [Fact]
    public void Network_resources_are_published_with_their_own_signed_record_and_keep_their_version_while_unchanged()
    {
        Write("base/Prefabs/NetworkRes/Level1/a.bytes", "a1");
        Write("base/Prefabs/NetworkRes/Level1/b.bytes", "b1");
        Write("base/Prefabs/NetworkRes/Level1/Tile.png", "not a picture, but bytes");
        Write("base/Prefabs/NetworkRes/Level1/Floor.mat", """{ "textures": { "_MainTex": "Tile" } }""");
        Write("base/Prefabs/Config/a.txt", "one");
        Write("update/Prefabs/NetworkRes/Level1/b.bytes", "b2");
        string outDir = Path.Combine(_root.Path, "out");
        // Repeats the same command with one --update option per folder. The output folder stays
        // the same, so a later build finds the tree of the one before.
        void Build(string updateVersion, params string[] updates) => Program.Run(BundlerOptions.Parse(
            new[] { "--content", Path.Combine(_root.Path, "base"), "--out", outDir, "--version", "1.0.3", "--update-version", updateVersion, "--packet-model", "demo" }
                .Concat(updates.SelectMany(u => new[] { "--update", Path.Combine(_root.Path, u) })).ToArray()));
        Build("1.0.4", "update");

        string ab = Path.Combine(outDir, "package", "abfile");
        var package = Json<List<ManifestData>>(Path.Combine(ab, "manifestmap.json")).ToDictionary(r => r.abName);
        var floor = package["prefabs/networkres/level1/floor.ab"];
        // Network resources are HotUpdate even in the package's own manifest, and their files are
        // left out of the package. The material names its texture just "Tile", and the build turns
        // that into a dependency on the tile bundle.
        Assert.Equal((DependenciesType.HotUpdate, "1.0.3"), (floor.dt, floor.ver));
        Assert.Equal(new[] { "prefabs/networkres/level1/tile.ab" }, floor.ds);
        Assert.False(Directory.Exists(Path.Combine(ab, "prefabs", "networkres")));

        string assets = Path.Combine(outDir, "server", "demo", "1.0", "Android");
        string config = Path.Combine(assets, "prefabs", "networkres", "versionconfig");
        Assert.Equal("1.0.4", File.ReadAllText(Path.Combine(config, "networkresversions.json")));
        var server = Json<List<ManifestData>>(Path.Combine(assets, "manifestmap.json")).ToDictionary(r => r.abName);
        // The main manifest still gives 1.0.3 for b although its content changed. The new version
        // 1.0.4 shows only in the separate network record checked below.
        Assert.Equal((DependenciesType.HotUpdate, "1.0.3"), (server["prefabs/networkres/level1/b.ab"].dt, server["prefabs/networkres/level1/b.ab"].ver));
        string recordPath = Path.Combine(config, "networkresversionrecord.json");
        var record = Json<List<NetworkResVersionData>>(recordPath);
        Assert.Equal(new[] { ("prefabs/networkres/level1/a.ab", "1.0.3"), ("prefabs/networkres/level1/b.ab", "1.0.4"),
            ("prefabs/networkres/level1/floor.ab", "1.0.3"), ("prefabs/networkres/level1/tile.ab", "1.0.3") },
            record.Select(r => (r.abName, r.abVer)).Order());
        foreach (var r in record)
        {
            // Size and hash are taken from the published file, so the record has to describe the
            // final bytes.
            byte[] bytes = File.ReadAllBytes(Path.Combine(assets, r.abName));
            Assert.Equal((bytes.LongLength, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes))), (r.size, r.sha256));
        }
        using (var key = System.Security.Cryptography.ECDsa.Create())
        {
            // The public key ships in the package while the signature lies beside the record on
            // the server. It covers the raw bytes of the record, so even a change of white space
            // would make it fail.
            key.ImportFromPem(File.ReadAllText(Path.Combine(outDir, "package", BuildSettings.Current.RecordSigningPublicKey)));
            Assert.True(key.VerifyData(File.ReadAllBytes(recordPath), File.ReadAllBytes(recordPath + ".sig"), System.Security.Cryptography.HashAlgorithmName.SHA256));
        }

        // A newer version changes a: b keeps the version it had in the tree replaced.
        Write("update2/Prefabs/NetworkRes/Level1/a.bytes", "a2");
        Build("1.0.5", "update", "update2");
        record = Json<List<NetworkResVersionData>>(recordPath);
        // In name order these are a, b, floor and tile. b differs from the package but not from
        // the last build, so it stays at 1.0.4; only a moves to 1.0.5. The old record must
        // therefore be read before it is replaced.
        Assert.Equal(new[] { "1.0.5", "1.0.4", "1.0.3", "1.0.3" }, record.OrderBy(r => r.abName, StringComparer.Ordinal).Select(r => r.abVer));
    }

    /// <summary>
    /// An asset in the package cannot depend on something downloaded on demand. The other direction
    /// is allowed: in the last test a network model uses a package material.
    /// </summary>
    [Fact]
    public void A_package_asset_that_refers_to_a_network_resource_is_a_build_error()
    {
        Write("c/Prefabs/NetworkRes/Hall/Tile.png", "bytes");
        Write("c/Prefabs/Material/m.mat", """{ "textures": { "_MainTex": "Tile" } }""");
        var e = Assert.Throws<InvalidDataException>(() => PackageBuilder.BuildBundles(Path.Combine(_root.Path, "c"), "1.0.0"));
        Assert.Contains("network resource", e.Message);
    }

    [Fact]
    public void The_command_line_explains_itself_and_refuses_bad_input()
    {
        var stdout = Console.Out;
        var text = new StringWriter();
        // Console output is process-wide, so each swap is undone in a finally even when an
        // assertion fails.
        Console.SetOut(text);
        try { Assert.Equal(0, Program.Main(new[] { "--help" })); }
        finally { Console.SetOut(stdout); }
        Assert.Contains("--update DIR", text.ToString());
        var stderr = Console.Error;
        Console.SetError(TextWriter.Null);
        try
        {
            // Two exit codes are kept apart: 2 for arguments that cannot be accepted, such as a
            // version with two numbers, and 1 for a run that fails, here on a missing content
            // folder.
            Assert.Equal(2, Program.Main(new[] { "--version", "1.2" }));
            Assert.Equal(1, Program.Main(new[] { "--content", Path.Combine(_root.Path, "missing"), "--out", Path.Combine(_root.Path, "o") }));
        }
        finally { Console.SetError(stderr); }
    }

    [Fact]
    public void A_reference_to_an_asset_no_content_provides_is_a_build_error()
    {
        Write("c/Prefabs/Material/m.mat", """{ "textures": { "_MainTex": "nowhere" } }""");
        var e = Assert.Throws<InvalidDataException>(() => PackageBuilder.BuildBundles(Path.Combine(_root.Path, "c"), "1.0.0"));
        // The message quotes the missing name, so whoever edits the content can find the
        // reference.
        Assert.Contains("'nowhere'", e.Message);
    }

    [Fact]
    public void Clips_and_controllers_travel_inside_every_bundle_that_refers_to_them()
    {
        // The curve runs from value 0 at time 0 to value 2 at time 1, which the evaluation at the
        // end of the test relies on.
        Write("c/Prefabs/Model/Anim/walk.anim", """{ "wrapMode": "Loop", "curves": [ { "property": "localPosition.x", "keys": [[0, 0], [1, 2]] } ] }""");
        Write("c/Prefabs/Model/Anim/worker_moves.controller", """{ "layers": [ { "name": "Base", "states": [ { "name": "Walk", "clip": "walk" } ] } ] }""");
        // Nothing refers to this clip, so it gets no bundle and goes into none, and the build does
        // not fail over it.
        Write("c/Prefabs/Model/Anim/unused.anim", """{ "curves": [] }""");
        // The prefab names only the controller, and the controller names the clip, so the walk
        // clip has to be found through two steps.
        string template = """{ "roots": [ { "name": "w", "components": [ { "type": "Engine.StateAnimator", "fields": { "_controller": { "$asset": "worker_moves" } } } ] } ] }""";
        Write("c/Prefabs/Model/worker.prefab", template);
        Write("c/Prefabs/Model/porter.prefab", template);

        var built = PackageBuilder.BuildBundles(Path.Combine(_root.Path, "c"), "1.0.0");
        Assert.Equal(["prefabs/model/porter.ab", "prefabs/model/worker.ab"], built.Select(b => b.Record.abName).Order());
        foreach (var b in built)
        {
            // Each bundle carries its own copy of the clip and the controller, so there is no
            // other bundle to depend on.
            Assert.Empty(b.Record.ds);
            var bundle = Engine.AssetBundle.LoadFromMemory(b.Bytes)!;
            try
            {
                Assert.Equal(["assets/prefabs/model/anim/walk.anim", "assets/prefabs/model/anim/worker_moves.controller"],
                    bundle.GetAllAssetNames().Where(n => n.Contains("/anim/")).Order());
                var controller = bundle.LoadAsset<Engine.AnimController>("worker_moves")!;
                Assert.Equal(2f, controller.layers[0].states[0].clip!.curves[0].curve.Evaluate(1f), 3);
            }
            finally { bundle.Unload(true); }
        }
    }

    [Fact]
    public void Content_without_bundles_still_makes_a_package_with_its_version_and_an_empty_record()
    {
        Write("empty/packetconfig.json", "{}");
        string package = Path.Combine(_root.Path, "pkg");
        // The bundle list is empty here, yet the abfile folder, the version and a manifest with no
        // records must still be written.
        OutputWriter.WritePackage(Path.Combine(_root.Path, "empty"), package, "1.0.0", PackageBuilder.BuildBundles(Path.Combine(_root.Path, "empty"), "1.0.0"));
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(package, "abfile", "versions.json")));
        Assert.Empty(DataSynHelper.ToObject<List<ManifestData>>(File.ReadAllText(Path.Combine(package, "abfile", "manifestmap.json")))!);
    }

    [Fact]
    public void Every_file_of_the_generated_art_is_packed_or_ships_as_a_built_in_resource_and_the_game_content_names_only_what_exists()
    {
        string art = Path.Combine(_root.Path, "art");
        ArtGenerator.Write(art);
        // Relative paths with forward slashes, so the comparisons below work the same on Windows.
        var files = Directory.EnumerateFiles(art, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(art, f).Replace('\\', '/')).ToList();
        Assert.Contains("Prefabs/Scenes/Factory.scene", files);
        Assert.Contains("Resources/UI/Font.ttf", files);
        // Cuts the "Assets/" prefix from the stored names so that they can be matched with the
        // relative paths in files.
        var embedded = ContentScanner.ScanEmbedded(art).Select(e => e.StoredName["Assets/".Length..]).ToHashSet();
        // A file counts as dropped when it is outside the resources folder, has no bundle class
        // and is not embedded in another bundle. A new kind of generated file fails here until one
        // of the three takes it.
        var dropped = files.Where(f => !f.StartsWith(OutputWriter.ResourcesFolder + "/", StringComparison.Ordinal)
            && ContentScanner.Classify(Path.Combine(art, f), f) is null && !embedded.Contains(f)).ToList();
        Assert.Empty(dropped);
        // Climbs from the test's output folder to the one with the solution file, so the test has
        // to run from a folder inside the repository.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repo.FullName, "FactoryShell.slnx"))) repo = repo.Parent!;
        // The generated art and the game content are merged, since each may name assets of the
        // other. BuildBundles throws on a name that nothing provides, so finishing at all proves
        // the references.
        using var game = Overlay.Merge([art, Path.Combine(repo.FullName, "content", "base")]);
        var built = PackageBuilder.BuildBundles(game.Path, "1.0.0").ToDictionary(b => b.Record.abName, b => b.Record);
        Assert.Contains("prefabs/factory/machine/press.ab", built.Keys);
        Assert.Contains("prefabs/ui/prefab/mainui.ab", built.Keys);
        // The second hall is downloaded on demand: its models use its own materials and the factory's trim.
        var assembler = built["prefabs/networkres/hall2/model/assembler.ab"];
        Assert.Equal(DependenciesType.HotUpdate, assembler.dt);
        // The trim comes from the package and the two hall materials from the network resources,
        // so one network bundle may depend on both kinds.
        Assert.Equal(new[] { "prefabs/material/trim.ab", "prefabs/networkres/hall2/material/hall2assembler.ab", "prefabs/networkres/hall2/material/hall2robot.ab" },
            assembler.ds.Order());
    }
}
