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
        var package = PackageBuilder.BuildBundles(o.Content, o.PackageVersion);
        OutputWriter.WritePackage(o.Content, o.PackageDir, o.PackageVersion, package, signer);
        string summary = $"package {o.PackageVersion}: {package.Count} bundles in {o.PackageDir}";
        if (o.Update is null) return summary;

        string updateVersion = o.UpdateVersion ?? new VersionsInfo(o.PackageVersion).AddOversizeVersions();
        string merged = Path.Combine(Path.GetTempPath(), "bundler-" + Guid.NewGuid().ToString("N"));
        try
        {
            Overlay.Merge(o.Content, o.Update, merged);
            var update = PackageBuilder.BuildBundles(merged, updateVersion);
            var records = OutputWriter.WriteServer(o.ServerDir, o.PacketModel, updateVersion, package, update, o.StoreAddress, signer);
            int changed = records.Count(r => r.dt == DependenciesType.HotUpdate);
            return summary + $"; server {updateVersion}: {changed} of {records.Count} bundles changed, in {o.ServerDir}";
        }
        finally
        {
            if (Directory.Exists(merged)) Directory.Delete(merged, true);
        }
    }
}

/// <summary>Lays a newer content folder over a base one: its files replace or add to the base's.</summary>
public static class Overlay
{
    public static void Merge(string baseDir, string updateDir, string into)
    {
        if (!Directory.Exists(updateDir)) throw new DirectoryNotFoundException($"update folder {updateDir} does not exist");
        foreach (var dir in new[] { baseDir, updateDir })
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                string dst = Path.Combine(into, Path.GetRelativePath(dir, file));
                Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
                File.Copy(file, dst, true);
            }
    }
}
