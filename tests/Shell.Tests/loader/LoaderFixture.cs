using Bundler;
using Engine;
using Quince.Loader;
using Qx.Updated;

namespace Shell.Tests.Loader;

/// <summary>A template component that points at a material, so templates depend on material bundles.</summary>
public sealed class Painted : GameBehaviour
{
    public Material? material;
}

/// <summary>
/// A package built by the build tool from a small content folder, opened by a running engine with the entry
/// component, the manifest from the package's record and the loader facade initialised.
/// </summary>
public sealed class LoaderFixture : IDisposable
{
    public readonly TestHost Host = new();
    private readonly TempFolder _content = new();

    public string Content => _content.Path;
    public string AbDir => Path.Combine(Host.Package.Path, "abfile");

    public void AddFile(string rel, byte[] data)
    {
        string path = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    public void AddText(string rel, string text) => AddFile(rel, System.Text.Encoding.UTF8.GetBytes(text));

    public void AddTexture(string name, Color32 colour)
    {
        var tex = new Texture2D(2, 2);
        tex.SetPixels32(Enumerable.Repeat(colour, 4).ToArray());
        AddFile($"Prefabs/Texture/{name}.png", tex.EncodeToPNG());
    }

    public void AddMaterial(string name, string texture) =>
        AddText($"Prefabs/Material/{name}.mat", $$"""{ "shader": "Standard", "textures": { "_MainTex": "{{texture}}" } }""");

    /// <summary>A template in the machine folder whose component points at a material asset.</summary>
    public void AddMachine(string name, string material)
    {
        var root = GameObject.CreateTemplate(name);
        var painted = root.AddComponent<Painted>();
        painted.material = new Material(Shader.Find("Standard")) { name = material };
        AddFile($"Prefabs/Factory/Machine/{name}.prefab", ObjectTreeWriter.WriteTemplate(root, o => o.name));
    }

    /// <summary>Builds the package, fills the manifest from its record (edited first when asked) and starts the loader.</summary>
    public List<ManifestData> Build(Action<List<ManifestData>>? editRecords = null)
    {
        var bundles = PackageBuilder.BuildBundles(Content, "1.0.0");
        OutputWriter.WritePackage(Content, Host.Package.Path, "1.0.0", bundles);
        var records = DataSynHelper.ToObject<List<ManifestData>>(File.ReadAllText(Path.Combine(AbDir, "manifestmap.json")))!;
        editRecords?.Invoke(records);
        Host.StartMain();
        AssetBundleManager.Instance.RecoverManifestDataFromLocal(records);
        Assert.True(AssetsLoader.Initialize(null));
        return records;
    }

    /// <summary>Steps frames until the condition holds, while bundles open on worker threads.</summary>
    public void StepUntil(Func<bool> done, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(done))] string condition = "") =>
        Host.StepUntil(done, EngineHarness.FrameTime, condition);

    public void Frames(int n) => Host.Step(n);

    public int Refs(string assetName) => AssetsLoader.GetReferencedCount(assetName);

    public void Dispose()
    {
        ShellState.Reset();
        Host.Dispose();
        _content.Dispose();
    }
}
