/*
 * Writes a bundle package from a content folder, points the engine's streaming and persistent
 * paths at the run's folders, then starts the host, a Main component, the bundle manager and the
 * loader, in that order.
 */
using Bundler;
using Engine;
using Quince.Loader;
using Qx.Updated;

namespace Bench;

/// <summary>A package built from content and a running engine with the loader facade over it.</summary>
internal sealed class LoaderRun : IDisposable
{
    public readonly EngineHost Host;

    public LoaderRun(string root, string content)
    {
        // The folder is named after the last segment of the content path, so "x/small" is packaged
        // under root as "package-small".
        string package = Path.Combine(root, "package-" + Path.GetFileName(content));
        OutputWriter.WritePackage(content, package, "1.0.0", PackageBuilder.BuildBundles(content, "1.0.0"));
        Application.streamingAssetsPath = package;
        Application.persistentDataPath = Path.Combine(root, "data");
        Host = new EngineHost(new EngineHostOptions { Clock = new SteppedClock() });
        new GameObject("Main").AddComponent<Main>();
        AssetBundleManager.Instance = new AssetBundleManager();
        AssetBundleManager.Instance.RecoverManifestDataFromLocal(File.ReadAllText(Path.Combine(package, "abfile", "manifestmap.json")));
        AssetsLoader.Initialize(null);
    }

    public void Dispose()
    {
        ShellState.Reset();
        Host.Dispose();
    }
}
