using Engine;

namespace Engine.Tests.Bundles;

public class DamagedBundleTests : BundleFixture
{
    private static readonly byte[] Good = SampleBundle();

    public static TheoryData<string, int> Cuts => new()
    {
        { "empty", 0 }, { "ten bytes", 10 }, { "half", Good.Length / 2 }, { "end record cut", Good.Length - 1 },
        { "no end record", Good.Length - 22 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Truncated_bundles_open_to_null_with_one_error(string what, int length)
    {
        var bytes = Good[..length];
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Null(AssetBundle.LoadFromFile(WriteFile("cut.ab", bytes)));
        Assert.Null(AssetBundle.LoadFromFileAsync(Temp.File("cut.ab")).assetBundle);
        Assert.True(Errors.Count == 3, what);
        Assert.All(Errors, e => Assert.Contains("not a valid bundle", e));
    }

    [Fact]
    public void Other_files_and_missing_files_are_not_bundles()
    {
        var png = new Texture2D(2, 2).EncodeToPNG();
        var noise = new byte[4096];
        new Random(7).NextBytes(noise);
        Assert.Null(AssetBundle.LoadFromMemory(png));
        Assert.Null(AssetBundle.LoadFromMemory(noise));
        Assert.Null(AssetBundle.LoadFromFile(Temp.File("missing.ab")));
        var request = AssetBundle.LoadFromMemoryAsync(noise);
        StepUntil(() => request.isDone);
        Assert.Null(request.assetBundle);
        Assert.Equal(4, Errors.Count);
        Assert.Contains("Unable to open archive file: ", Errors[2]);
        Frames(1);
    }

    [Fact]
    public void A_damaged_asset_in_a_file_fails_on_load_and_the_rest_of_the_bundle_still_loads()
    {
        var bytes = (byte[])Good.Clone();
        bytes[IndexOf(bytes, "return 42"u8)] ^= 0xFF;
        var bundle = AssetBundle.LoadFromFile(WriteFile("damaged.ab", bytes))!;
        Assert.Null(bundle.LoadAsset<TextAsset>(LuaName));
        Assert.Null(bundle.LoadAssetAsync<TextAsset>(LuaName).asset);
        Assert.Equal(2, Errors.Count);
        Assert.All(Errors, e => Assert.Contains("checksum mismatch", e));
        Assert.NotNull(bundle.LoadAsset<Texture2D>("sheet"));
    }

    [Theory]
    [InlineData("first byte")]
    [InlineData("asset byte")]
    public void Bytes_in_memory_with_any_damage_are_refused_when_opened_and_load_once_restored(string where)
    {
        // What a scrambler with a long stride does to a bundle: one byte changed.
        var bytes = (byte[])Good.Clone();
        int at = where == "first byte" ? 0 : IndexOf(bytes, "return 42"u8);
        bytes[at] ^= 0x5A;
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Contains("not a valid bundle", Assert.Single(Errors));
        bytes[at] ^= 0x5A;
        Assert.Equal("return 42", AssetBundle.LoadFromMemory(bytes)!.LoadAsset<TextAsset>(LuaName)!.text);
    }

    [Fact]
    public void A_damaged_index_fails_the_open()
    {
        var bytes = (byte[])Good.Clone();
        int at = IndexOf(bytes, "\"format\""u8);
        bytes[at + 1] = (byte)'X';
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Contains("checksum mismatch", Assert.Single(Errors));
    }

    [Fact]
    public void A_template_naming_an_unknown_component_loads_as_null_with_the_reason()
    {
        var bytes = new BundleWriter("prefabs/broken.ab")
            .AddFile("Assets/Prefabs/broken.prefab", """{ "roots": [ { "name": "x", "components": [ { "type": "Gone.Component" } ] } ] }"""u8.ToArray())
            .ToArray();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        Assert.Null(bundle.LoadAsset<GameObject>("broken"));
        Assert.Contains(Errors, e => e.Contains("the component type 'Gone.Component' (on 'x') was not found"));
        Frames(1);
    }

    private static int IndexOf(byte[] haystack, ReadOnlySpan<byte> needle) => haystack.AsSpan().IndexOf(needle);
}
