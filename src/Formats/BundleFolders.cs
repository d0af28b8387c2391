namespace Qx.Updated;

/// <summary>The folders bundle files lie in, set when the loader starts: the package's bundle folder and the cache's.</summary>
public static class BundleFolders
{
    public static string Package { get; set; } = "";
    public static string Cache { get; set; } = "";

    /// <summary>The folder of a bundle recorded at <paramref name="location"/>.</summary>
    public static string Of(DependenciesType location) => location == DependenciesType.StreamingAssets ? Package : Cache;
}
