using Qx.Updated;

namespace Bundler;

/// <summary>
/// The layout of the network resources, the content fetched on demand: every asset below "Prefabs/NetworkRes/"
/// (templates, materials, textures, sounds, data) becomes a bundle of its own below "prefabs/networkres/", located
/// in the cache folder. The package lists these bundles in its record but does not carry them; the server tree
/// publishes them with their own version and record.
/// </summary>
public static class NetworkLayout
{
    public const string Folder = "Prefabs/NetworkRes";

    public static readonly IReadOnlyList<AssetBundleInfo> Rows =
    [
        new(AssetBundleType.File_Single, Folder, DependenciesType.HotUpdate, false, false,
            ["*.prefab", "*.mat", "*.png", "*.jpg", "*.ogg", "*.mp3", "*.bytes", "*.txt"]),
    ];

    public static bool IsNetwork(ManifestTempData record) => record.abName.StartsWith(NetworkResVersionData.BundlePrefix, StringComparison.Ordinal);
}
