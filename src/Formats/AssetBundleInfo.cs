/*
 * Defines the rows that tie source folders to bundles and keeps two shared lists of them, one for
 * the package and one for network resources. The package list is built once, when the static
 * fields are initialised, and callers get that same mutable list rather than a copy.
 * AssetsLoaderAssist.GetAssetBundleName walks it from the top and stops at the first row whose
 * lower-case folder is a prefix of the asset name. It caches each resulting name, so later changes
 * to rows do not affect names already looked up.
 */
namespace Qx.Updated;

/// <summary>One row of the package layout: a source folder, how its files were packed and where they ship.</summary>
public sealed class AssetBundleInfo
{
    /// <summary>
    /// The name lookup tests this only for Folder_Single, which names the bundle after the folder;
    /// with other types "prefabs/sound/a" becomes "prefabs/sound/a.ab".
    /// </summary>
    public AssetBundleType abt;
    public DependenciesType dt;
    public string abPath;
    public bool isMem;
    public bool isEncry;
    public List<string> filter;
    /// <summary>
    /// Computed once in the constructor so that lookups build no string per row; assigning abPath
    /// later does not change it.
    /// </summary>
    private readonly string _pathToLower;

    public AssetBundleInfo(AssetBundleType type, string path, DependenciesType ddsType, bool isMemControl, bool abEncryption, IEnumerable<string> filter)
    {
        abt = type;
        abPath = path;
        dt = ddsType;
        isMem = isMemControl;
        isEncry = abEncryption;
        // Copied, so the row does not share the caller's collection; a null filter throws.
        this.filter = new List<string>(filter);
        // Invariant casing gives the same result under every system culture, which the lookup's
        // ordinal comparison relies on.
        _pathToLower = path.ToLowerInvariant();
    }

    public string pathToLower => _pathToLower;
}

/// <summary>The package layout table (22 rows, in the order the name lookup walks them) and the network list.</summary>
public static class AssetBundleResources
{
    /// <summary>File extension of the engine's scene files, packed by the "Prefabs/Scenes" row.</summary>
    public const string SceneFilePattern = "*.scene";

    private static readonly List<AssetBundleInfo> retList = BuildPackageLayout();
    /// <summary>
    /// Starts empty; while it stays so, a network lookup matches no row and yields the asset name
    /// plus ".ab".
    /// </summary>
    private static readonly List<AssetBundleInfo> networkresList = new();

    public static List<AssetBundleInfo> GetPackageResources() => retList;

    public static List<AssetBundleInfo> GetPackageResources(bool flag) => retList;

    public static List<AssetBundleInfo> GetNetworkResListResources() => networkresList;

    private static List<AssetBundleInfo> BuildPackageLayout()
    {
        const DependenciesType S = DependenciesType.StreamingAssets;
        // Gives each row the package location; the two flags are memory first, then encryption.
        AssetBundleInfo Row(AssetBundleType t, string path, bool mem, bool enc, params string[] f) => new(t, path, S, mem, enc, f);
        // Prefixes carry no trailing slash, so "prefabs/fx" also matches "prefabs/fx2/a"; put a
        // more specific folder before a shorter one that it starts with.
        return new List<AssetBundleInfo>
        {
            Row(AssetBundleType.LuaScripts, "LuaOutFile", false, true, "*.bytes"),
            Row(AssetBundleType.Multi, "Prefabs/UI/Prefab", false, false, "*.prefab"),
            Row(AssetBundleType.File_Single, "Prefabs/UI/Atlas", false, false, "*.spriteatlas"),
            Row(AssetBundleType.File_Single, "Prefabs/UI/Font", false, false, "*.fontsettings", "*.TTF"),
            Row(AssetBundleType.Multi, "Prefabs/Config", false, false, "*.txt"),
            Row(AssetBundleType.Multi, "Prefabs/CSharpConfig", false, false, "*.bytes"),
            Row(AssetBundleType.File_Single, "Prefabs/FactoryWorld1", false, false, "*.prefab", "*.png"),
            Row(AssetBundleType.Multiplex, "Prefabs/Factory/Machine", false, false, "*.prefab"),
            Row(AssetBundleType.Multiplex, "Prefabs/Factory/NPC", false, false, "*.prefab"),
            Row(AssetBundleType.Multiplex, "Prefabs/Factory/Other", false, false, "*.prefab"),
            Row(AssetBundleType.Multiplex, "Prefabs/Factory/Product", false, false, "*.prefab"),
            Row(AssetBundleType.Multiplex, "Prefabs/Factory/Transport", false, false, "*.prefab"),
            Row(AssetBundleType.File_Single, "Prefabs/FoodCourt", false, false, "*.prefab", "*.png"),
            Row(AssetBundleType.File_Single, "Prefabs/Manager", false, false, "*.prefab"),
            Row(AssetBundleType.File_Single, "Prefabs/Model", false, false, "*.prefab"),
            Row(AssetBundleType.File_Single, "Prefabs/Texture", false, false, "*.png", "*.jpg"),
            Row(AssetBundleType.File_Single, "Prefabs/Scenes", true, false, SceneFilePattern),
            Row(AssetBundleType.File_Single, "Prefabs/Sound", false, false, "*.mp3", "*.ogg"),
            Row(AssetBundleType.File_Single, "Prefabs/Protobytes", false, false, "*.bytes"),
            Row(AssetBundleType.File_Single, "Prefabs/Waypoint", false, false, "*.prefab"),
            Row(AssetBundleType.File_Single, "Prefabs/Fx", false, false, "*.prefab"),
            Row(AssetBundleType.File_Single, "Prefabs/Material", false, false, "*.mat"),
        };
    }
}
