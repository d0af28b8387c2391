using Bundler;
using Engine;

namespace Bench;

/// <summary>The game's factory for the window benches: built from the generated art and content/base, its bundles
/// opened and the scene loaded, the three machines on their spots.</summary>
public static class FactoryScene
{
    /// <summary>Opens the factory (the art is written under <paramref name="root"/>); answers the machines placed.</summary>
    public static int Open(string root, EngineHost host)
    {
        string art = Path.Combine(root, "art");
        ArtGenerator.Write(art);
        using var content = Overlay.Merge([art, Path.Combine(Repository.Root, "content", "base")]);
        foreach (var b in PackageBuilder.BuildBundles(content.Path, "1.0.0"))
            if (!b.Record.isEncry) AssetBundle.LoadFromMemory(b.Bytes);
        SceneManager.LoadScene("Factory");
        host.Step(1f / 60f);
        int placed = 0;
        foreach (var (spot, machine) in new[] { ("Smelter", "smelter"), ("Press", "press"), ("Packer", "packer") })
        {
            var template = AssetBundle.GetAllLoadedAssetBundles()
                .Select(b => b.Contains(machine) ? b.LoadAsset<GameObject>(machine) : null).FirstOrDefault(t => t is not null);
            var at = GameObject.Find("Spots/" + spot);
            if (template is null || at is null) continue;
            EngineObject.Instantiate(template, at.transform);
            placed++;
        }
        return placed;
    }

}
