/*
 * Gives bundle tests their sample data and clean-up. SampleBundle makes the assets in memory and
 * packs them with BundleWriter, WriteFile puts bytes into the temporary folder, and Dispose closes
 * the bundles left open. The tests rely on the exact values, names and order used here.
 */
using Engine;

namespace Engine.Tests.Bundles;

/// <summary>A host, a temporary folder and a bundle holding one asset of every kind.</summary>
public abstract class BundleFixture : HostFixture
{
    protected const string LuaName = "Assets/LuaOutFile/Lua/Game/main.lua.bytes";
    protected readonly TempFolder Temp = new("bundles");

    protected static byte[] SampleBundle(string bundleName = "prefabs/sample.ab")
    {
        var sheet = new Texture2D(8, 4) { name = "sheet", wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Point };
        sheet.SetPixel(0, 0, Color.red);
        var mat = new Material(Shader.Find("Unlit/Texture")) { name = "paint", mainTexture = sheet, color = Color.green, renderQueue = 3000 };
        mat.SetFloat("_Glossiness", 0.25f);
        mat.mainTextureScale = new Vector2(2, 2);
        var mesh = new Mesh { name = "quad", vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)], triangles = [0, 2, 1, 2, 3, 1] };
        // It gets no name here; the tests expect "badge", the file name in the path it is added
        // under.
        var sprite = Sprite.Create(sheet, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0), 50f, 0, SpriteMeshType.FullRect, new Vector4(1, 1, 1, 1));
        // The atlas hands out its sprites by name, so both need one before they go in.
        var atlas = new SpriteAtlas("icons", [Named(Sprite.Create(sheet, new Rect(0, 0, 4, 4), Vector2.zero), "left"),
            Named(Sprite.Create(sheet, new Rect(4, 0, 4, 4), Vector2.zero), "right")]);

        var machine = GameObject.CreateTemplate("machine");
        machine.AddComponent<MeshFilter>().sharedMesh = mesh;
        machine.AddComponent<MeshRenderer>().sharedMaterial = mat;

        // The order of these calls is the order in which LoadAllAssets returns them, and nine
        // entries are what the tests count.
        return new BundleWriter(bundleName)
            .AddFile(LuaName, "return 42"u8.ToArray())
            .Add("Assets/Prefabs/Texture/sheet.png", sheet)
            .Add("Assets/Prefabs/Material/paint.mat", mat)
            .Add("Assets/Prefabs/Model/quad.mesh", mesh)
            .Add("Assets/Prefabs/UI/badge.sprite", sprite)
            .Add("Assets/Prefabs/UI/Atlas/icons.spriteatlas", atlas)
            .AddFile("Assets/Prefabs/Sound/click.wav", Assets.WavFile.Build([0f, 0.5f, -0.5f, 0f], 1, 8000, 1, 16))
            .AddFile("Assets/Prefabs/UI/Font/plain.ttf", [0, 1, 0, 0, 9, 9])
            .Add("Assets/Prefabs/Model/machine.prefab", machine)
            .ToArray();
    }

    private static Sprite Named(Sprite s, string name)
    {
        // Returns the same sprite, so it can be named inside an expression.
        s.name = name;
        return s;
    }

    protected string WriteFile(string name, byte[] bytes)
    {
        string path = Temp.File(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public override void Dispose()
    {
        // Open bundles are static state: one left open would make the next test's opening of that
        // name fail. They are closed before the folder holding their files is let go.
        AssetBundle.UnloadAllAssetBundles(true);
        base.Dispose();
        Temp.Dispose();
    }
}
