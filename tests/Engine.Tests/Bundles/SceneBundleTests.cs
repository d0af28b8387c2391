/*
 * Takes a scene through its whole way: templates are written into a bundle, the open bundle makes
 * the scene known by name, and the scene manager loads it as live objects over several frames. The
 * component class declared first is also used by the resource tests, whose prefab text names it in
 * full, so renaming it or its speed field breaks them too.
 */
using Engine;

namespace Engine.Tests.Bundles;

public class Spinner : GameBehaviour
{
    public float speed;
    public Transform? hub;
    public bool awoken;
    protected override void Awake() => awoken = true;
}

public class SceneBundleTests : BundleFixture
{
    private static byte[] SceneBundle()
    {
        var floor = GameObject.CreateTemplate("Floor");
        var wheel = GameObject.CreateTemplate("Wheel");
        var hub = GameObject.CreateTemplate("Hub");
        wheel.transform.AdoptRaw(hub.transform);
        var spinner = wheel.AddComponent<Spinner>();
        spinner.speed = 90;
        // A reference to another object of the same tree; after loading it must point to the live
        // hub and not to this template.
        spinner.hub = hub.transform;
        return new BundleWriter("prefabs/scenes/factory.ab").AddScene("Assets/Scenes/Factory.scene", [floor, wheel]).ToArray();
    }

    [Fact]
    public void A_scene_bundle_registers_its_scenes_which_load_with_progress()
    {
        var bundle = AssetBundle.LoadFromMemory(SceneBundle())!;
        Assert.True(bundle.isStreamedSceneAssetBundle);
        Assert.Equal(new[] { "Assets/Scenes/Factory.scene" }, bundle.GetAllScenePaths());
        Assert.Empty(bundle.GetAllAssetNames());
        Assert.Null(bundle.LoadAsset("Factory"));
        Assert.Contains("streamed scene AssetBundle", Assert.Single(Errors));
        // Removes the expected error, so the later checks see only what loading the scene logs.
        ClearLog();

        var op = SceneManager.LoadSceneAsync("Factory");
        var progress = new List<float> { op.progress };
        while (!op.isDone)
        {
            Frames(1);
            progress.Add(op.progress);
        }
        Assert.Equal(1f, progress[^1]);
        // Compares the samples with their sorted copy: progress may stand still but must never go
        // back.
        Assert.True(progress.SequenceEqual(progress.Order()));

        var scene = SceneManager.GetActiveScene();
        Assert.Equal("Factory", scene.name);
        Assert.Equal(new[] { "Floor", "Wheel" }, scene.GetRootGameObjects().Select(g => g.name));
        var live = GameObject.Find("Wheel")!.GetComponent<Spinner>()!;
        Assert.True(live.awoken);
        Assert.Equal(90, live.speed);
        Assert.Same(GameObject.Find("Wheel/Hub")!.transform, live.hub);
        Assert.Empty(Errors);

        bundle.Unload(false);
        // Unloading the bundle takes its scene away again, so the same name that loaded before now
        // fails.
        SceneManager.LoadScene("Factory");
        Frames(1);
        Assert.Contains("couldn't be loaded", Assert.Single(Errors));
    }

    [Fact]
    public void A_bundle_holds_either_scenes_or_assets()
    {
        var writer = new BundleWriter("prefabs/mixed.ab")
            .AddScene("Assets/Scenes/A.scene", """{ "roots": [] }"""u8.ToArray())
            .AddFile("Assets/a.txt", "a"u8.ToArray());
        // AddScene and AddFile are called outside this lambda, so mixing is accepted there and
        // refused only when the bundle is built.
        Assert.Throws<InvalidOperationException>(() => writer.ToArray());
    }
}
