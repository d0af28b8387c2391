/*
 * Checks how resources are found by path and type, from files in a folder or from objects
 * registered in code, and how they are cached and released. xUnit makes a new instance for each
 * test, so the constructor builds a fresh folder every time and Dispose puts the static state
 * back. The folder setting and the registrations are shared by the whole process, so whatever a
 * test registers must also be removed in Dispose.
 */
using Engine;

namespace Engine.Tests.Bundles;

public class ResourcesTests : BundleFixture
{
    /// <summary>
    /// Read by the field initializer, which runs before the constructor body replaces the folder.
    /// </summary>
    private readonly string _savedFolder = Resources.folder;

    public ResourcesTests()
    {
        Resources.folder = Temp.File("Resources");
        Directory.CreateDirectory(Path.Combine(Resources.folder, "UI"));
        File.WriteAllBytes(Path.Combine(Resources.folder, "UI", "Logo.png"), new Texture2D(3, 2).EncodeToPNG());
        File.WriteAllText(Path.Combine(Resources.folder, "UI", "Tips.txt"), "hello");
        File.WriteAllText(Path.Combine(Resources.folder, "UI", "Card.prefab"),
            """{ "roots": [ { "name": "Card", "components": [ { "type": "Engine.Tests.Bundles.Spinner", "fields": { "speed": 5 } } ] } ] }""");
        // Lies one level above the resources folder, so "../secret" names a file that does exist
        // and a null answer shows that the path was refused.
        File.WriteAllText(Temp.File("secret.txt"), "outside");
    }

    [Fact]
    public void Files_of_the_resources_folder_load_by_path_and_kind()
    {
        var logo = Resources.Load<Texture2D>("UI/Logo")!;
        Assert.Equal((3, 2, "Logo"), (logo.width, logo.height, logo.name));
        // The same instance for a path in other letter case shows that the lookup ignores case and
        // that the first load was cached.
        Assert.Same(logo, Resources.Load<Texture2D>("ui/logo"));
        Assert.Same(logo, Resources.Load<Sprite>("UI/Logo")!.texture);
        Assert.Equal("hello", Resources.Load<TextAsset>("UI/Tips")!.text);
        Assert.Equal(5, Resources.Load<Spinner>("UI/Card")!.speed);
        Assert.Same(Resources.Load<GameObject>("UI/Card"), Resources.Load<Spinner>("UI/Card")!.gameObject);

        // Unloading drops the cached texture, so the next load reads the file again and gives a
        // new object.
        Resources.UnloadAsset(logo);
        Assert.NotSame(logo, Resources.Load<Texture2D>("UI/Logo"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Kept out of line so that no strong reference to the asset lingers in the caller's stack
    /// frame, which could keep it alive through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference LoadedAndDropped(string path) => new(Resources.Load<TextAsset>(path));

    [Fact]
    public void Unloading_unused_resources_frees_what_nothing_holds_and_keeps_what_is_in_use()
    {
        var logo = Resources.Load<Texture2D>("UI/Logo")!;
        var tips = LoadedAndDropped("UI/Tips");
        Resources.UnloadUnusedAssets();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(tips.IsAlive, "a resource nothing holds is freed");
        // This later use of the local keeps the texture reachable during the collection, so the
        // cache must still give the same instance.
        Assert.Same(logo, Resources.Load<Texture2D>("UI/Logo"));
        Assert.Equal("hello", Resources.Load<TextAsset>("UI/Tips")!.text);
    }

    [Fact]
    public void Registered_built_ins_are_made_once_and_come_before_files()
    {
        int made = 0;
        // The factory runs on demand, and its result is kept: three loads, one in other letter
        // case and one by component, leave made at 1.
        Resources.Register("UI/UIMsgBoxPanel", () =>
        {
            made++;
            var panel = GameObject.CreateTemplate("UIMsgBoxPanel");
            panel.AddComponent<Spinner>();
            return panel;
        });
        // Takes the path of Tips.txt, whose text is "hello", so reading "from code" shows that the
        // registration wins.
        Resources.Register("UI/Tips", new TextAsset("from code"));

        var panel = Resources.Load<GameObject>("UI/UIMsgBoxPanel")!;
        Assert.Same(panel, Resources.Load("ui/uimsgboxpanel"));
        Assert.NotNull(Resources.Load<Spinner>("UI/UIMsgBoxPanel"));
        Assert.Equal(1, made);
        Assert.Equal("from code", Resources.Load<TextAsset>("UI/Tips")!.text);
        var request = Resources.LoadAsync<GameObject>("UI/UIMsgBoxPanel");
        // Even an object that already exists is delivered by the async call only after a frame.
        Assert.False(request.isDone);
        Frames(1);
        Assert.True(request.isDone);
        Assert.Same(panel, request.asset);
    }

    [Fact]
    public void Templates_name_the_built_in_shapes_by_their_mesh_names()
    {
        var machine = ObjectTreeReader.ReadTemplate(
            """{ "roots": [ { "name": "Press", "components": [ { "type": "Engine.MeshFilter", "fields": { "_mesh": { "$asset": "Cube" } } } ] } ] }""",
            "Press")!;
        Assert.Same(PrimitiveMeshes.Get(PrimitiveType.Cube), machine.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.True(Resources.IsRegistered("Cylinder"));
        Assert.False(Resources.IsRegistered("UI/Logo"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The empty path, a missing name and both ways out of the folder must end in the same single
    /// error.
    /// </summary>
    [Theory]
    [InlineData("UI/Nothing")]
    [InlineData("../secret")]
    [InlineData("UI/../../secret")]
    [InlineData("")]
    public void Missing_resources_and_paths_outside_the_folder_answer_null_with_an_error(string path)
    {
        Assert.Null(Resources.Load(path));
        Assert.Contains("there is no built-in", Assert.Single(Errors));
    }

    [Fact]
    public void A_resource_of_another_kind_is_not_found()
    {
        Assert.Null(Resources.Load<AudioClip>("UI/Logo"));
        Assert.Single(Errors);
    }

    /// <summary>
    /// Runs after every test, also those that registered nothing, so Unregister is called here for
    /// paths that may not be registered.
    /// </summary>
    public override void Dispose()
    {
        Resources.folder = _savedFolder;
        Resources.Unregister("UI/UIMsgBoxPanel");
        Resources.Unregister("UI/Tips");
        base.Dispose();
    }
}
