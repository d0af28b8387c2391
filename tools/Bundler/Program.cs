using Qx.Updated;

namespace Bundler;

/// <summary>
/// The build tool: turns a content folder into the package folder and, given a newer content folder, the resource
/// server's tree that publishes the bundles that changed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        BundlerOptions o;
        try { o = BundlerOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(BundlerOptions.Usage);
            return 2;
        }
        if (o.Help)
        {
            Console.WriteLine(BundlerOptions.Usage);
            return 0;
        }
        try
        {
            var summary = Run(o);
            Console.WriteLine(summary);
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"Bundler: {e.Message}");
            return 1;
        }
    }

    /// <summary>Builds what the options ask for and returns a one-line summary.</summary>
    public static string Run(BundlerOptions o)
    {
        BuildSettings.Current = BuildSettings.Load(o.Settings);
        using var signer = RecordSigner.LoadOrCreate(o.SigningKey);
        var layers = new List<string>();
        if (o.Art is not null)
        {
            ArtGenerator.Write(o.Art);
            layers.Add(o.Art);
        }
        layers.AddRange(o.Contents);
        using var baseContent = Overlay.Merge(layers);
        var package = PackageBuilder.BuildBundles(baseContent.Path, o.PackageVersion);
        OutputWriter.WritePackage(baseContent.Path, o.PackageDir, o.PackageVersion, package, signer);
        string summary = $"package {o.PackageVersion}: {package.Count} bundles in {o.PackageDir}";
        if (o.Updates.Count == 0) return summary;

        string updateVersion = o.UpdateVersion ?? new VersionsInfo(o.PackageVersion).AddOversizeVersions();
        using var updateContent = Overlay.Merge(layers.Concat(o.Updates).ToList());
        var update = PackageBuilder.BuildBundles(updateContent.Path, updateVersion);
        var records = OutputWriter.WriteServer(o.ServerDir, o.PacketModel, o.PackageVersion, updateVersion, package, update, o.StoreAddress, signer);
        int network = update.Count(b => NetworkLayout.IsNetwork(b.Record));
        int changed = records.Count(r => r.dt == DependenciesType.HotUpdate) - network;
        return summary + $"; server {updateVersion}: {changed} of {records.Count - network} bundles changed, {network} network bundles, in {o.ServerDir}";
    }
}

/// <summary>Lays content folders over each other: files of later folders replace or add to those of earlier ones.</summary>
public static class Overlay
{
    /// <summary>The content of <paramref name="layers"/> as one folder: the folder itself when there is one layer, else
    /// a merged copy that is removed when the result is disposed.</summary>
    public static MergedContent Merge(IReadOnlyList<string> layers)
    {
        foreach (var dir in layers)
            if (!Directory.Exists(dir)) throw new DirectoryNotFoundException($"content folder {dir} does not exist");
        if (layers.Count == 1) return new MergedContent(layers[0], owned: false);
        string into = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bundler-" + Guid.NewGuid().ToString("N"));
        foreach (var dir in layers)
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                string dst = System.IO.Path.Combine(into, System.IO.Path.GetRelativePath(dir, file));
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(dst)!);
                File.Copy(file, dst, true);
            }
        return new MergedContent(into, owned: true);
    }
}

/// <summary>A content folder made of layers; a merged copy is deleted on dispose.</summary>
public sealed class MergedContent(string path, bool owned) : IDisposable
{
    public string Path { get; } = path;

    public void Dispose()
    {
        if (owned && Directory.Exists(Path)) Directory.Delete(Path, true);
    }
}
