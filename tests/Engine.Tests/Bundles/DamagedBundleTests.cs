/*
 * Checks how bundles fail when their bytes are cut, altered, replaced by something else or given
 * false sizes, and that intact or restored bytes still load. A test takes the shared sample or
 * writes its own bundle, opens the bytes through the memory or file calls, and then reads the
 * errors the fixture has collected. Private helpers edit the archive itself: one packs the sample
 * again with compression, another rewrites the sizes in its central directory. Errors add up over
 * a whole test, so one more failing open or load shifts the expected counts and indexes.
 */
using Engine;

namespace Engine.Tests.Bundles;

public class DamagedBundleTests : BundleFixture
{
    /// <summary>
    /// Shared by the tests of this class, so a test must change a clone or a slice and never this
    /// array. A range such as Good[..10] already copies the bytes into a new array.
    /// </summary>
    private static readonly byte[] Good = SampleBundle();

    /// <summary>
    /// The end record of a ZIP archive without a comment takes 22 bytes, so the last row drops
    /// exactly that record, while the row before it loses only its final byte.
    /// </summary>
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
        // One error for each of the three opens above; the row's label is the failure message, so
        // a failing cut can be told from the others.
        Assert.True(Errors.Count == 3, what);
        Assert.All(Errors, e => Assert.Contains("not a valid bundle", e));
    }

    [Fact]
    public void Other_files_and_missing_files_are_not_bundles()
    {
        var png = new Texture2D(2, 2).EncodeToPNG();
        var noise = new byte[4096];
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        new Random(7).NextBytes(noise);
        Assert.Null(AssetBundle.LoadFromMemory(png));
        Assert.Null(AssetBundle.LoadFromMemory(noise));
        Assert.Null(AssetBundle.LoadFromFile(Temp.File("missing.ab")));
        var request = AssetBundle.LoadFromMemoryAsync(noise);
        StepUntil(() => request.isDone);
        Assert.Null(request.assetBundle);
        Assert.Equal(4, Errors.Count);
        // Errors keep the order of the calls, so index 2 belongs to the missing file. The two
        // before it had bytes to read, and only their content was wrong.
        Assert.Contains("Unable to open archive file: ", Errors[2]);
        Frames(1);
    }

    [Fact]
    public void A_folder_or_a_path_through_a_file_is_no_bundle_and_a_large_bundle_is_read_as_its_assets_load()
    {
        string folder = Temp.File("folder.ab");
        Directory.CreateDirectory(folder);
        string file = WriteFile("plain.ab", [1, 2, 3]);
        Assert.Null(AssetBundle.LoadFromFile(folder));
        // plain.ab is a file, so a path cannot continue below it. This second open must fail as
        // one that could not be opened, not as bad content.
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(file, "inner.ab")));
        Assert.Equal(2, Errors.Count);
        Assert.Contains("Unable to open archive file: ", Errors[1]);

        // Seeded noise has no repeating pattern, so a block read twice, skipped or taken from the
        // wrong offset would show when all three megabytes are compared.
        var big = new byte[3 * 1024 * 1024];
        new Random(3).NextBytes(big);
        var bundle = AssetBundle.LoadFromFile(WriteFile("big.ab", new BundleWriter("prefabs/big.ab").AddFile("Assets/Prefabs/big.bytes", big).ToArray()))!;
        Assert.Equal(big, bundle.LoadAsset<TextAsset>("big")!.bytes);
        bundle.Unload(false);
        Assert.Equal(2, Errors.Count);
    }

    /// <summary>
    /// From a file, damage inside one asset does not stop the open, because the mismatch is
    /// reported when that asset is loaded. The same kind of damage in memory is refused at the
    /// open, as the next test shows.
    /// </summary>
    [Fact]
    public void A_damaged_asset_in_a_file_fails_on_load_and_the_rest_of_the_bundle_still_loads()
    {
        var bytes = (byte[])Good.Clone();
        // The text is found as plain bytes because the sample stores its entries uncompressed. XOR
        // with 0xFF changes every bit of the first one: 'r', 0x72, becomes 0x8D.
        bytes[IndexOf(bytes, "return 42"u8)] ^= 0xFF;
        var bundle = AssetBundle.LoadFromFile(WriteFile("damaged.ab", bytes))!;
        Assert.Null(bundle.LoadAsset<TextAsset>(LuaName));
        Assert.Null(bundle.LoadAssetAsync<TextAsset>(LuaName).asset);
        // Both the plain and the async load must report the damage; a first failure does not
        // silence the second.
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
        // XOR with the same value undoes itself: 'r' went from 0x72 to 0x28 and now returns to
        // 0x72, so the bytes equal the sample again.
        bytes[at] ^= 0x5A;
        Assert.Equal("return 42", AssetBundle.LoadFromMemory(bytes)!.LoadAsset<TextAsset>(LuaName)!.text);
    }

    [Fact]
    public void A_damaged_index_fails_the_open()
    {
        var bytes = (byte[])Good.Clone();
        int at = IndexOf(bytes, "\"format\""u8);
        // The match starts at the quote, so this overwrites the 'f' and the key reads "Xormat".
        // The length is unchanged, so offsets in the archive still hold and the checksum is what
        // gives the damage away.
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
        // The open must succeed here: the component type is looked up only when the template is
        // loaded, so the error belongs to that load.
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        Assert.Null(bundle.LoadAsset<GameObject>("broken"));
        Assert.Contains(Errors, e => e.Contains("the component type 'Gone.Component' (on 'x') was not found"));
        Frames(1);
    }

    /// <summary>The sample bundle with every entry deflated instead of stored.</summary>
    private static byte[] Deflated()
    {
        using var output = new MemoryStream();
        // The inner using statements end before the result is read, because ZipArchive writes its
        // central directory on disposal. Without leaveOpen that disposal would also close the
        // output stream.
        using (var source = new System.IO.Compression.ZipArchive(new MemoryStream(Good)))
        using (var target = new System.IO.Compression.ZipArchive(output, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var entry in source.Entries)
            {
                using var from = entry.Open();
                using var to = target.CreateEntry(entry.FullName, System.IO.Compression.CompressionLevel.Optimal).Open();
                from.CopyTo(to);
            }
        }
        return output.ToArray();
    }

    /// <summary>Writes the sizes the archive's directory declares for one entry.</summary>
    private static byte[] Declaring(byte[] zip, string entry, uint? stored, uint size)
    {
        var bytes = (byte[])zip.Clone();
        var name = System.Text.Encoding.UTF8.GetBytes(entry);
        // Walks the central directory by its signature; going on from p + 4 steps over the
        // signature just found, so the loop always advances.
        for (int p = NextDirectoryEntry(bytes, 0); p >= 0; p = NextDirectoryEntry(bytes, p + 4))
        {
            // In a directory record the compressed size is at offset 20, the uncompressed size at
            // 24, the name length at 28 and the name itself at 46, all numbers little-endian.
            int nameLength = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(p + 28));
            if (!bytes.AsSpan(p + 46, nameLength).SequenceEqual(name)) continue;
            // A null keeps the true compressed size, so only the uncompressed size is false.
            if (stored is { } s) System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(p + 20), s);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(p + 24), size);
            return bytes;
        }
        throw new InvalidOperationException($"no directory entry '{entry}'");
    }

    private static int NextDirectoryEntry(byte[] zip, int from)
    {
        // The search result counts from the start of the slice, so from is added to get a position
        // in the whole array; a miss stays -1 and ends the caller's loop.
        int at = zip.AsSpan(from).IndexOf("PK\u0001\u0002"u8);
        return at < 0 ? -1 : from + at;
    }

    /// <summary>
    /// Each row hits a different limit. 0xFFFFFFF0 is 4294967280, over the archive's length and
    /// over the 268435456 allowed for an asset; 1000000 is under that allowance, but too much for
    /// the few compressed bytes of a nine-character text.
    /// </summary>
    public static TheoryData<string, bool, uint?, uint, string> DeclaredSizes => new()
    {
        { "a stored entry past the archive", false, 0xFFFFFFF0, 0xFFFFFFF0, "declares 4294967280 bytes, more than the archive holds" },
        { "a deflated entry past any asset", true, null, 0xFFFFFFF0, "declares 4294967280 bytes, more than an asset may have (268435456)" },
        { "a deflated entry past deflate's ratio", true, null, 1_000_000, "declares 1000000 bytes, more than its" },
    };

    [Theory]
    [MemberData(nameof(DeclaredSizes))]
    public void Entries_declaring_sizes_the_archive_cannot_hold_are_refused_before_anything_is_allocated(string what, bool deflated, uint? stored, uint size, string message)
    {
        var bytes = Declaring(deflated ? Deflated() : Good, LuaName, stored, size);
        // Taken after the damaged copy is built, so its cost is left out. The range covers both
        // opens and the file write on this thread, and a buffer of the declared 4294967280 bytes
        // would break it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Null(AssetBundle.LoadFromFile(WriteFile("declared.ab", bytes)));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 10_000_000);
        Assert.True(Errors.Count == 2, what);
        Assert.All(Errors, e => Assert.Contains(message, e));
    }

    [Fact]
    public void A_deflated_bundle_opens_and_loads()
    {
        Assert.Equal("return 42", AssetBundle.LoadFromMemory(Deflated())!.LoadAsset<TextAsset>(LuaName)!.text);
    }

    private static int IndexOf(byte[] haystack, ReadOnlySpan<byte> needle) => haystack.AsSpan().IndexOf(needle);
}
