/*
 * Checks the packing of many small textures into sheets, in two parts. The first class tests the
 * rectangle placement alone, comparing counts and then checking the geometry pair by pair. The
 * second builds real texture bundles, lets the packer load them through the loader, and checks
 * sprites, pixels, completions, bundle reference counts and the folder where finished sheets are
 * cached. Loading takes several frames, so a test starts a request, steps until a condition holds,
 * and usually steps a few frames more to catch late effects. Each texture taken from the loader
 * must be given back, whether it was packed, refused or arrived too late.
 */
using AssetPacker.RectanglePacking;
using Engine;
using Shell.Tests.Loader;
using Packer = AssetPacker.AssetPacker;

namespace Shell.Tests.ui;

/// <summary>The rectangle placement on its own, as a table of layouts.</summary>
public sealed class RectanglePackerTests
{
    /// <summary>
    /// Each row holds the side of a square area, widths and heights in pairs, and the count
    /// expected to fit. In the first, 32 + 1 + 31 is exactly 64. In the last, 60 + 1 + 39 is
    /// exactly 100, so the small one fits beside a large one, but a second 60 does not.
    /// </summary>
    public static TheoryData<int, int[], int> Layouts => new()
    {
        { 64, [32, 32, 31, 31, 31, 31, 31, 31], 4 },   // a 1-pixel gap between neighbours, none at the edges
        { 64, [64, 64], 1 },                            // a rectangle the size of the area fits alone
        { 100, [60, 60, 60, 60, 39, 39], 2 },         // the second large one does not fit beside the first
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Rectangles_are_placed_inside_the_area_with_padding_and_without_overlap(int area, int[] sides, int expectedPacked)
    {
        // The last argument is the padding in pixels between neighbours.
        var packer = new RectanglePacker(area, area, 1);
        for (int i = 0; i < sides.Length; i += 2) packer.InsertRectangle(sides[i], sides[i + 1], i / 2);
        int packed = packer.PackRectangles();
        Assert.Equal(expectedPacked, packed);
        AssertLayout(packer, area);
    }

    [Fact]
    public void Two_hundred_fifty_six_random_rectangles_all_fit_one_large_area()
    {
        // The fixed seed repeats the same sizes from 32 to 96. Even 256 squares of 97, padding
        // included, would cover about 2.4 of the area's 4.2 million pixels.
        var random = new Random(7);
        var packer = new RectanglePacker(2048, 2048, 1);
        for (int i = 0; i < 256; i++) packer.InsertRectangle(random.Next(32, 97), random.Next(32, 97), i);
        Assert.Equal(256, packer.PackRectangles());
        AssertLayout(packer, 2048);
        // Placement may change the order, so the ids are sorted first; each must then appear
        // exactly once.
        Assert.Equal(Enumerable.Range(0, 256), Enumerable.Range(0, 256).Select(packer.GetRectangleId).Order());
    }

    private static void AssertLayout(RectanglePacker packer, int area)
    {
        var rects = Enumerable.Range(0, packer.rectangleCount).Select(i => packer.GetRectangle(i)).ToList();
        // The right and top edges lie just past the last pixel, so they may equal the side of the
        // area.
        foreach (var r in rects) Assert.True(r.x >= 0 && r.y >= 0 && r.right <= area && r.top <= area, $"({r.x},{r.y} {r.width}x{r.height}) leaves the area");
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i], rects[j]);
                // Being apart along one axis is enough. The added 1 demands the padding: a
                // rectangle ending at 32 needs its neighbour to start at 33 or later.
                bool apart = a.right + 1 <= b.x || b.right + 1 <= a.x || a.top + 1 <= b.y || b.top + 1 <= a.y;
                Assert.True(apart, $"rectangles {a.id} and {b.id} touch or overlap");
            }
    }
}

/// <summary>The packer over textures in bundles built by the build tool, loaded and released through the loader facade.</summary>
public sealed class AssetPackerTests : IDisposable
{
    private readonly LoaderFixture _f = new();
    /// <summary>
    /// Sizes and colours all differ, so a swapped sprite shows in its rectangle or its pixels. The
    /// last colour is half transparent to check that alpha survives the trip.
    /// </summary>
    private static readonly (string Name, int W, int H, Color32 Colour)[] Icons =
    [
        ("icon_a", 64, 64, new Color32(255, 0, 0, 255)),
        ("icon_b", 128, 32, new Color32(0, 255, 0, 255)),
        ("icon_c", 200, 150, new Color32(0, 0, 255, 255)),
        ("icon_d", 17, 90, new Color32(255, 255, 0, 128)),
    ];

    public AssetPackerTests()
    {
        foreach (var (name, w, h, colour) in Icons) AddPicture(name, w, h, colour);
        // At 2100 pixels wide it cannot fit a sheet of 2048.
        AddPicture("huge", 2100, 8, new Color32(9, 9, 9, 255));
        // The bundles are built from the files added so far, so this has to come after the
        // pictures.
        _f.Build();
    }

    public void Dispose() => _f.Dispose();

    private void AddPicture(string name, int w, int h, Color32 colour)
    {
        var tex = new Texture2D(w, h);
        tex.SetPixels32(Enumerable.Repeat(colour, w * h).ToArray());
        _f.AddFile($"Prefabs/Texture/{name}.png", tex.EncodeToPNG());
    }

    /// <summary>
    /// A request names a texture by its path below Prefabs, with the folder in lower case and no
    /// extension.
    /// </summary>
    private static string[] Names(params string[] names) => names.Select(n => "texture/" + n).ToArray();

    /// <summary>
    /// Runs one request to its end. The setup is applied before the textures are added, because
    /// adding them starts the work and the cache settings must be in place by then.
    /// </summary>
    private (Packer Packer, List<int> Done) Run(Action<Packer>? setup, params string[] names)
    {
        var packer = Packer.GetAssetPacker("Shop");
        var done = new List<int>();
        packer.OnProcessCompleted = () => done.Add(1);
        setup?.Invoke(packer);
        packer.AddTexturesToPack(Names(names));
        _f.StepUntil(() => done.Count > 0);
        // The extra frames would reveal a second completion or let a release that comes late go
        // through.
        _f.Frames(3);
        return (packer, done);
    }

    [Fact]
    public void Textures_are_packed_into_one_sheet_with_a_sprite_per_texture_and_their_bundles_released()
    {
        var (packer, done) = Run(null, Icons.Select(i => i.Name).ToArray());
        Assert.Single(done);
        foreach (var (name, w, h, colour) in Icons)
        {
            var sprite = packer.GetSprite("texture/" + name)!;
            Assert.Equal((w, h), ((int)sprite.rect.width, (int)sprite.rect.height));
            var sheet = sprite.texture;
            Assert.Equal((2048, 2048), (sheet.width, sheet.height));
            // The pixel at the sprite's centre is read from the sheet, which shows that the
            // picture was drawn where the rectangle says it is.
            Assert.Equal(colour, (Color32)sheet.GetPixel((int)sprite.rect.x + w / 2, (int)sprite.rect.y + h / 2));
            // The sprites draw from the sheet, so the source bundles must no longer be held.
            Assert.Equal(0, _f.Refs("texture/" + name));
        }
        Assert.Single(packer.mSprites.Values.Select(s => s.texture).Distinct());
        // GetSprites selects by the start of the name, and the result is expected in name order.
        Assert.Equal(["texture/icon_a", "texture/icon_b", "texture/icon_c", "texture/icon_d"], packer.GetSprites("texture/icon").Select(s => s.name));
        packer.Dispose();
        Assert.False(packer.ContainsSprite("texture/icon_a"));
    }

    [Fact]
    public void A_texture_that_fails_to_load_and_one_too_big_for_a_sheet_are_left_out_and_the_rest_still_completes()
    {
        // One name was never built and one picture loads but is too large. Neither may keep the
        // completion from coming.
        var (packer, done) = Run(null, "icon_a", "missing", "huge", "icon_b");
        Assert.Single(done);
        Assert.True(packer.ContainsSprite("texture/icon_a"));
        Assert.True(packer.ContainsSprite("texture/icon_b"));
        Assert.False(packer.ContainsSprite("texture/huge"));
        // The oversized texture did load, so it has to be given back even though it was not
        // packed.
        Assert.Equal(0, _f.Refs("texture/huge"));
        Assert.Contains(_f.Host.Lines(), l => l.Contains("创建图集加载资源失败：texture/missing"));
        Assert.Contains(_f.Host.Lines(), l => l.Contains("A texture size is bigger than the sprite sheet size!"));
    }

    [Theory]
    [InlineData(0)]   // every texture arrives after the packer is gone
    [InlineData(1)]   // some arrive before, and wait to be packed
    public void A_packer_destroyed_while_its_textures_load_gives_every_texture_back(int arrivedFirst)
    {
        var packer = Packer.GetAssetPacker("Shop");
        string[] names = Names(Icons.Select(i => i.Name).ToArray());
        packer.AddTexturesToPack(names);
        // Stops as soon as at least one texture is in the packer's hands, so that destruction
        // meets both held and pending ones.
        if (arrivedFirst > 0) _f.StepUntil(() => packer.loadCount >= arrivedFirst);
        EngineObject.Destroy(packer.gameObject);
        // The loads are not cancelled: the count on the destroyed component still rises as they
        // arrive, and waiting for all of them makes the reference check meaningful.
        _f.StepUntil(() => packer.loadCount == names.Length);
        _f.Frames(2);
        Assert.All(names, n => Assert.Equal(0, _f.Refs(n)));
    }

    [Fact]
    public void A_second_list_given_while_the_first_loads_packs_both_with_a_completion_each()
    {
        var packer = Packer.GetAssetPacker("Shop");
        var done = new List<int>();
        packer.OnProcessCompleted = () => done.Add(1);
        packer.AddTexturesToPack(Names("icon_c", "icon_d"));
        // Given before any frame has run, so the first list is still loading.
        packer.AddTexturesToPack(Names("icon_a"));
        _f.StepUntil(() => done.Count == 2);
        // Runs on past the second completion so that a third one would be counted.
        _f.Frames(3);
        Assert.Equal(2, done.Count);
        Assert.All(Names("icon_a", "icon_c", "icon_d"), n => Assert.True(packer.ContainsSprite(n), n));
        Assert.All(Names("icon_a", "icon_c", "icon_d"), n => Assert.Equal(0, _f.Refs(n)));
    }

    [Fact]
    public void Textures_are_named_by_their_request_not_by_the_order_they_arrive()
    {
        // Whatever order the loads complete in, each sprite carries its own texture.
        var (packer, _) = Run(null, "icon_c", "icon_a");
        // The widths of 200 and 64 tell the two pictures apart.
        Assert.Equal(200, (int)packer.GetSprite("texture/icon_c")!.rect.width);
        Assert.Equal(64, (int)packer.GetSprite("texture/icon_a")!.rect.width);
    }

    [Fact]
    public void A_whole_cache_is_loaded_instead_of_packing_and_an_incomplete_one_is_packed_again()
    {
        // Name and version form the cache folder, here AssetPacker/shop/2 below the persistent
        // data path. All three runs share these settings and so the same folder.
        Action<Packer> cached = p => { p.useCache = true; p.cacheName = "shop"; p.cacheVersion = 2; };
        var (first, _) = Run(cached, "icon_a", "icon_b");
        string folder = Path.Combine(Application.persistentDataPath, "AssetPacker", "shop", "2");
        Assert.Equal(first.savePath, folder);
        // A sheet is kept as a picture plus a JSON description of its sprites, and both are needed
        // to load it again.
        Assert.True(File.Exists(Path.Combine(folder, "data0.png")) && File.Exists(Path.Combine(folder, "data0.json")));
        Assert.Contains("\"assets\"", File.ReadAllText(Path.Combine(folder, "data0.json")));

        // Names that no longer load still come from the cache: nothing is packed.
        var (second, done) = Run(cached, "gone_a", "gone_b");
        Assert.Single(done);
        Assert.True(second.ContainsSprite("texture/icon_a"));
        // One pixel inside the rectangle's corner must have the green of icon_b, so the sheet's
        // picture came back along with its names.
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)second.GetSprite("texture/icon_b")!.texture.GetPixel(
            (int)second.GetSprite("texture/icon_b")!.rect.x + 1, (int)second.GetSprite("texture/icon_b")!.rect.y + 1));

        // With the description gone the cache no longer counts as whole, so the third run packs
        // its own list.
        File.Delete(Path.Combine(folder, "data0.json"));
        var (third, _) = Run(cached, "icon_d");
        Assert.True(third.ContainsSprite("texture/icon_d"));
        // The incomplete cache is not merged into the new result.
        Assert.False(third.ContainsSprite("texture/icon_a"));
        // The working folder with this suffix must be gone once the run has completed.
        Assert.False(Directory.Exists(folder + ".partial"));
    }

    [Fact]
    public void Sheets_that_cannot_be_kept_are_still_made_and_completed_and_no_cache_is_left()
    {
        // A file where the cache's folder should be: nothing can be written below it.
        string root = Path.Combine(Application.persistentDataPath, "AssetPacker");
        // The parent folder has to exist before the blocking file can be written into it.
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "shop"), "not a folder");
        var (packer, done) = Run(p => { p.useCache = true; p.cacheName = "shop"; }, "icon_a");
        Assert.Single(done);
        Assert.True(packer.ContainsSprite("texture/icon_a"));
        // Failing to keep the sheets must not skip the release of the source texture.
        Assert.Equal(0, _f.Refs("texture/icon_a"));
        // The failure is only logged; the sprites and the completion above are as in a normal run.
        Assert.Contains(_f.Host.Lines(), l => l.Contains("the sheets could not be kept"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../outside")]
    [InlineData("a/b")]
    public void A_cache_name_that_is_not_a_plain_folder_name_is_refused_and_nothing_is_deleted(string name)
    {
        // The file sits directly in the persistent data path, which is where the name ".." would
        // lead from the AssetPacker folder. Clearing a cache under that name would put it at risk.
        string keep = Path.Combine(Application.persistentDataPath, "keep.txt");
        File.WriteAllText(keep, "player data");
        var packer = Packer.GetAssetPacker("Shop");
        packer.useCache = true;
        packer.cacheName = name;
        packer.AddTexturesToPack(Names("icon_a"));
        // A refused request is not waited for by its completion; a few frames give any packing or
        // deletion time to show.
        _f.Frames(5);
        Assert.True(File.Exists(keep));
        Assert.Empty(packer.mSprites);
        // An empty name has its own message, while the other three share one.
        Assert.Contains(_f.Host.Lines(), l => l.Contains(name == "" ? "No cache name specified" : "is not a plain folder name"));
    }
}
