/*
 * Checks what renderers do with materials, when they are listed for drawing, how their world
 * bounds are worked out and what a copied object keeps. The main rule is that sharedMaterial gives
 * the asset as it stands, while reading material swaps in a copy belonging to that renderer. The
 * tests build their objects with CreatePrimitive and read the results without stepping a frame.
 */
namespace Engine.Tests.Rendering;

public class RendererTests : HostFixture
{
    [Fact]
    public void Reading_material_gives_the_renderer_its_own_copy_once_and_leaves_the_shared_asset_alone()
    {
        var shared = new Material(Shader.Find("Standard")) { name = "paint", color = Color.white };
        var a = GameObject.CreatePrimitive(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var b = GameObject.CreatePrimitive(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;

        // The first read makes the copy and puts it in the renderer's slot. From then on
        // sharedMaterial returns the copy as well, and further reads return the same object, so
        // edits are not lost.
        var own = a.material!;
        own.color = Color.red;
        Assert.NotSame(shared, own);
        Assert.Equal("paint (Instance)", own.name);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal(Color.white, shared.color);
        Assert.Same(shared, b.sharedMaterial);

        // One asset in two slots must become two separate copies, so that each slot can be changed
        // alone. Reading the array again must not make new ones.
        a.sharedMaterials = new[] { shared, shared };
        var all = a.materials;
        Assert.Equal(2, all.Length);
        Assert.DoesNotContain(shared, all);
        Assert.NotSame(all[0], all[1]);
        Assert.Same(all[1], a.materials[1]);
    }

    [Fact]
    public void Only_enabled_renderers_on_active_objects_are_drawn()
    {
        var r = GameObject.CreatePrimitive(PrimitiveType.Sphere).GetComponent<MeshRenderer>()!;
        r.enabled = false;
        Assert.DoesNotContain(r, Renderer.Enabled);
        r.enabled = true;
        // The renderer itself stays enabled here; it is the inactive object that takes it off the
        // list, and activating the object puts it back.
        r.gameObject.SetActive(false);
        Assert.DoesNotContain(r, Renderer.Enabled);
        r.gameObject.SetActive(true);
        Assert.Contains(r, Renderer.Enabled);
        EngineObject.DestroyImmediate(r.gameObject);
        Assert.DoesNotContain(r, Renderer.Enabled);
    }

    [Fact]
    public void World_bounds_follow_position_rotation_and_scale()
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.transform.position = new Vector3(2, 0, 0);
        go.transform.localScale = new Vector3(2, 1, 1);
        go.transform.eulerAngles = new Vector3(0, 90, 0);
        // Scale applies before rotation: the cube is 2 long in x, and the quarter turn about y
        // lays that side along z, giving (1, 1, 2). The mesh is centred on its origin, so the
        // bounds are centred on the object's position.
        var b = go.GetComponent<Renderer>()!.bounds;
        Assert.True((b.center - new Vector3(2, 0, 0)).magnitude < 1e-4f);
        Assert.True((b.size - new Vector3(1, 1, 2)).magnitude < 1e-4f, $"size {b.size}");
    }

    [Fact]
    public void Copies_keep_camera_light_and_renderer_settings()
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Quad);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 35;
        cam.orthographic = true;
        cam.backgroundColor = Color.green;
        // The mask holds one bit per layer, so this camera sees layer 5 alone.
        cam.cullingMask = 1 << 5;
        go.AddComponent<Light>().intensity = 2.5f;
        var renderer = go.GetComponent<MeshRenderer>()!;
        var paint = new Material(Shader.Find("Unlit/Color"));
        renderer.sharedMaterial = paint;
        renderer.sortingOrder = 7;

        var copy = EngineObject.Instantiate(go);
        var c = copy.GetComponent<Camera>()!;
        Assert.Equal(35, c.fieldOfView);
        Assert.True(c.orthographic);
        Assert.Equal(Color.green, c.backgroundColor);
        Assert.Equal(1 << 5, c.cullingMask);
        Assert.Equal(2.5f, copy.GetComponent<Light>()!.intensity);
        var r = copy.GetComponent<MeshRenderer>()!;
        // The copy refers to the same material and mesh as the source. The check reads
        // sharedMaterial because reading material would make a new copy and fail it.
        Assert.Same(paint, r.sharedMaterial);
        Assert.Equal(7, r.sortingOrder);
        Assert.Same(PrimitiveMeshes.Get(PrimitiveType.Quad), copy.GetComponent<MeshFilter>()!.sharedMesh);
    }
}
