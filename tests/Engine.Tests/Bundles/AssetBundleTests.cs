/*
 * Checks opening asset bundles, finding and loading their assets, and unloading them. The tests
 * take the bytes of SampleBundle or build small bundles with BundleWriter, open them from a file
 * or from memory, and compare what is loaded with what was put in. Open bundles form a static list
 * and their names must be unique, so several tests unload one bundle before opening the same bytes
 * again. Expected failures are read from Errors, and tests that expect none finish by checking
 * that it is empty.
 */
using Engine;

namespace Engine.Tests.Bundles;

public class AssetBundleTests : BundleFixture
{
    public static TheoryData<string> Sources => new() { "file", "memory" };

    /// <summary>
    /// Both routes get the same bytes, so one test body covers them; the file route writes to the
    /// temporary folder first.
    /// </summary>
    private AssetBundle? Open(string source, byte[] bytes) =>
        source == "file" ? AssetBundle.LoadFromFile(WriteFile("sample.ab", bytes)) : AssetBundle.LoadFromMemory(bytes);

    [Theory]
    [MemberData(nameof(Sources))]
    public void Every_kind_of_asset_round_trips_through_a_bundle(string source)
    {
        var bundle = Open(source, SampleBundle())!;
        Assert.True(bundle);
        // The name is the one given to BundleWriter, not the file name sample.ab.
        Assert.Equal("prefabs/sample.ab", bundle.name);
        Assert.False(bundle.isStreamedSceneAssetBundle);
        // Names are listed in lower case, although the asset was added with capitals.
        Assert.Contains("assets/luaoutfile/lua/game/main.lua.bytes", bundle.GetAllAssetNames());
        Assert.Equal(9, bundle.GetAllAssetNames().Length);

        Assert.Equal("return 42", bundle.LoadAsset<TextAsset>(LuaName)!.text);
        // Just the last extension is dropped: main.lua.bytes becomes main.lua.
        Assert.Equal("main.lua", bundle.LoadAsset<TextAsset>(LuaName)!.name);

        var sheet = bundle.LoadAsset<Texture2D>("sheet")!;
        Assert.Equal((8, 4, TextureWrapMode.Clamp, FilterMode.Point), (sheet.width, sheet.height, sheet.wrapMode, sheet.filterMode));
        Assert.Equal(Color.red, sheet.GetPixel(0, 0));

        var mat = bundle.LoadAsset<Material>("paint")!;
        Assert.Equal(("Unlit/Texture", 3000, Color.green, 0.25f), (mat.shader!.name, mat.renderQueue, mat.color, mat.GetFloat("_Glossiness")));
        Assert.Equal(new Vector2(2, 2), mat.mainTextureScale);
        // The material's texture is the very object loaded above, so a shared dependency is loaded
        // once and kept.
        Assert.Same(sheet, mat.mainTexture);

        var mesh = bundle.LoadAsset<Mesh>("quad")!;
        Assert.Equal(4, mesh.vertexCount);
        Assert.Equal(new[] { 0, 2, 1, 2, 3, 1 }, mesh.triangles);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), mesh.bounds.center);

        var badge = bundle.LoadAsset<Sprite>("badge")!;
        Assert.Same(sheet, badge.texture);
        // The sprite was made with pivot (0.5, 0) as a fraction of its rect; read back it is in
        // pixels, 0.5 * 4 = 2.
        Assert.Equal((new Rect(0, 0, 4, 4), new Vector2(2, 0), 50f, new Vector4(1, 1, 1, 1)), (badge.rect, badge.pivot, badge.pixelsPerUnit, badge.border));

        var atlas = bundle.LoadAsset<SpriteAtlas>("icons")!;
        Assert.Equal(2, atlas.spriteCount);
        Assert.Equal(new Rect(4, 0, 4, 4), atlas.GetSprite("right")!.rect);
        Assert.Same(sheet, atlas.GetSprite("left")!.texture);

        var click = bundle.LoadAsset<AudioClip>("click")!;
        Assert.Equal((1, 8000, 4), (click.channels, click.frequency, click.samples));
        Assert.Equal(new byte[] { 0, 1, 0, 0, 9, 9 }, bundle.LoadAsset<Font>("plain")!.data);

        var machine = bundle.LoadAsset<GameObject>("Assets/Prefabs/Model/machine.prefab")!;
        Assert.Same(mesh, machine.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Same(mat, machine.GetComponent<MeshRenderer>()!.sharedMaterial);
        var copy = EngineObject.Instantiate(machine);
        // Instantiating copies the objects and components but goes on sharing the material.
        Assert.Same(mat, copy.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Empty(Errors);
    }

    /// <summary>A bundle of many assets looks names up; one of a few assets (as most are) searches them: both
    /// answer to the same forms of a name.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Names_match_by_full_path_short_name_and_ignoring_case_and_loads_are_kept(bool fewAssets)
    {
        // The small bundle has a second asset placed ahead of the Lua file, so a search that just
        // took the first entry would fail.
        var bundle = (fewAssets
            ? AssetBundle.LoadFromFile(WriteFile("few.ab", new BundleWriter("prefabs/few.ab").AddFile("Assets/Prefabs/x.lua.bytes", [1])
                .AddFile(LuaName, "return 42"u8.ToArray()).ToArray()))
            : AssetBundle.LoadFromMemory(SampleBundle()))!;
        var byPath = bundle.LoadAsset(LuaName);
        Assert.NotNull(byPath);
        // These are the full path in capitals, the path without .bytes, the file name, and the
        // file name without .bytes in capitals. All must give the object already loaded.
        foreach (var name in new[] { LuaName.ToUpperInvariant(), "Assets/LuaOutFile/Lua/Game/main.lua", "main.lua.bytes", "MAIN.LUA" })
        {
            Assert.True(bundle.Contains(name), name);
            Assert.Same(byPath, bundle.LoadAsset(name));
        }
        // Dropping both extensions is too much: a short name may leave off .bytes but not .lua as
        // well.
        Assert.False(bundle.Contains("main"));
        // The file name exists, but a name with folders has to match the whole path.
        Assert.False(bundle.Contains("Assets/LuaOutFile/Lua/ToLua/main.lua.bytes"));
    }

    [Fact]
    public void Assets_load_by_type_a_texture_also_as_a_sprite_and_a_template_as_its_component()
    {
        var bundle = AssetBundle.LoadFromMemory(SampleBundle())!;
        Assert.Equal(new[] { "sheet" }, bundle.LoadAllAssets<Texture2D>().Select(t => t.name));
        // The texture also counts as a sprite, in the order the assets were added. The atlas's own
        // sprites, left and right, are not listed.
        Assert.Equal(new[] { "sheet", "badge" }, bundle.LoadAllAssets<Sprite>().Select(s => s.name));
        // Without a type there is one object per entry, so the sheet is not counted again as a
        // sprite.
        Assert.Equal(9, bundle.LoadAllAssets().Length);

        var sheetSprite = bundle.LoadAsset<Sprite>("sheet")!;
        Assert.Same(bundle.LoadAsset<Texture2D>("sheet"), sheetSprite.texture);
        // The sprite made from the texture is kept, so asking again does not make a second one.
        Assert.Same(sheetSprite, bundle.LoadAsset<Sprite>("sheet"));
        Assert.Equal(new Rect(0, 0, 8, 4), sheetSprite.rect);

        // Asking for a component type finds the template by name and returns the component on it.
        Assert.Same(bundle.LoadAsset<GameObject>("machine")!.GetComponent<MeshRenderer>(), bundle.LoadAsset<MeshRenderer>("machine"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Unknown_names_and_wrong_types_answer_null_with_an_error()
    {
        var bundle = AssetBundle.LoadFromMemory(SampleBundle())!;
        Assert.Null(bundle.LoadAsset("nothing"));
        Assert.Null(bundle.LoadAsset<AudioClip>("sheet"));
        Assert.Null(bundle.LoadAsset(""));
        Assert.Null(bundle.LoadAssetAsync("nothing").asset);
        // Each of the four failed loads logs one error, the empty name and the asynchronous
        // request included.
        Assert.Equal(4, Errors.Count);
        Assert.Contains("has no asset named 'nothing'", Errors[0]);
        Assert.Contains("is a Texture2D, not a AudioClip", Errors[1]);
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void Opening_asynchronously_completes_in_a_later_frame_or_at_once_when_read_early(string source)
    {
        var bytes = SampleBundle();
        string path = WriteFile("a.ab", bytes);
        // Each call begins a new opening, so the test can run it once to the end and once cut
        // short.
        AssetBundleCreateRequest Start() => source == "file" ? AssetBundle.LoadFromFileAsync(path) : AssetBundle.LoadFromMemoryAsync(bytes);

        var request = Start();
        bool completed = false;
        request.completed += _ => completed = true;
        StepUntil(() => request.isDone);
        Assert.True(request.isDone && completed);
        var bundle = request.assetBundle!;
        Assert.True(bundle);
        // The name must be free before the second opening, because a bundle with the same name
        // would be refused.
        bundle.Unload(false);

        var early = Start();
        // Reading the bundle before any frame has run finishes the opening on the spot.
        Assert.NotNull(early.assetBundle);
        Assert.True(early.isDone);
        Frames(2);
        // The background work must not add a second bundle in later frames after the early read
        // has completed the request.
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Assets_load_asynchronously_with_their_dependencies()
    {
        var bundle = AssetBundle.LoadFromMemory(SampleBundle())!;
        var request = bundle.LoadAssetAsync<GameObject>("machine");
        StepUntil(() => request.isDone);
        Assert.True(request.isDone);
        var machine = Assert.IsType<GameObject>(request.asset);
        // The material came in as a dependency of machine, and loading it by name gives the same
        // object.
        Assert.Same(bundle.LoadAsset<Material>("paint"), machine.GetComponent<MeshRenderer>()!.sharedMaterial);

        var early = bundle.LoadAssetAsync<AudioClip>("click");
        Assert.Equal("click", early.asset!.name);
        Assert.True(early.isDone);

        var all = bundle.LoadAllAssetsAsync<Sprite>();
        Assert.Equal(new[] { "sheet", "badge" }, all.allAssets.Select(a => a.name));
        // An asynchronous load returns the object kept from the first request, not a new one.
        Assert.Same(machine, bundle.LoadAssetAsync("machine").asset);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Unloading_keeps_or_destroys_the_loaded_objects_and_frees_the_name()
    {
        var bytes = SampleBundle();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        var kept = bundle.LoadAsset<Texture2D>("sheet")!;
        bundle.Unload(false);
        Assert.True(bundle == null);
        // The bundle now tests as null and false, yet the variable still refers to it, so the call
        // below can run and log its error.
        Assert.False(bundle);
        Assert.True(kept);
        Assert.Null(bundle!.LoadAsset("sheet"));
        Assert.Contains("has been unloaded", Assert.Single(Errors));

        var again = AssetBundle.LoadFromMemory(bytes)!;
        var texture = again.LoadAsset<Texture2D>("sheet")!;
        var template = again.LoadAsset<GameObject>("machine")!;
        var instance = EngineObject.Instantiate(template);
        // The texture kept from the first opening does not belong to the new bundle, which loads
        // its own.
        Assert.NotSame(kept, texture);
        again.Unload(true);
        Assert.False(texture);
        Assert.False(template);
        // The component may be gone or be returned as a destroyed object; the pattern accepts
        // both, since the second converts to false.
        Assert.False(template.GetComponent<MeshFilter>() is { } f && f);
        // An instance is a separate object, so it outlives the template it was made from.
        Assert.True(instance);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Open_bundles_keep_their_opening_order_as_others_close_and_a_closed_name_opens_again()
    {
        // Bundle i holds one asset with the single byte i, so its content tells which one was
        // opened.
        var bundles = Enumerable.Range(0, 5).Select(i => AssetBundle.LoadFromFile(WriteFile($"b{i}.ab",
            new BundleWriter($"prefabs/b{i}.ab").AddFile($"Assets/Prefabs/t{i}.bytes", [(byte)i]).ToArray()))!).ToList();
        bundles[1].Unload(false);
        bundles[3].Unload(false);
        Assert.Equal(new[] { "prefabs/b0.ab", "prefabs/b2.ab", "prefabs/b4.ab" }, AssetBundle.GetAllLoadedAssetBundles().Select(b => b.name));
        var again = AssetBundle.LoadFromFile(Temp.File("b1.ab"))!;
        Assert.Equal(new byte[] { 1 }, again.LoadAsset<TextAsset>("t1")!.bytes);
        // Reopening puts b1 at the end of the list, not back in its old place between b0 and b2.
        Assert.Equal("prefabs/b1.ab", AssetBundle.GetAllLoadedAssetBundles()[^1].name);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Only_one_bundle_of_a_name_is_open_at_a_time()
    {
        var bytes = SampleBundle();
        var first = AssetBundle.LoadFromMemory(bytes);
        // The file name differs, but the bundle name inside is the same, and that is what gets
        // compared.
        Assert.Null(AssetBundle.LoadFromFile(WriteFile("copy.ab", bytes)));
        Assert.Contains("another AssetBundle with the same files is already loaded", Assert.Single(Errors));
        // The same contents under another bundle name are accepted.
        Assert.NotNull(AssetBundle.LoadFromMemory(SampleBundle("prefabs/other.ab")));
        Assert.True(first);
    }
}
