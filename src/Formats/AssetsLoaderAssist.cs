using Qx.Updated;

namespace Quince.Loader;

/// <summary>Maps asset names to the names of the bundles that hold them, through the package layout table.</summary>
public static class AssetsLoaderAssist
{
    /// <summary>The bundle of the scripts (the "LuaOutFile" row), without its ".ab".</summary>
    public const string LuaOutFile = "luaoutfile";

    private static readonly Dictionary<string, string> s_AssetBundleNameCache = new();

    // Bundle names by asset name below the template folder, so a load of a known name builds no string; emptied
    // when the folder changes.
    private static readonly Dictionary<string, string> s_TemplateBundleCache = new();
    private static string s_Prefabs = "prefabs/";

    /// <summary>The folder of the object templates inside the bundles; the scripts may change it (as <c>PathRule.Prefabs</c>).</summary>
    public static string Prefabs
    {
        get => s_Prefabs;
        set
        {
            s_Prefabs = value;
            s_TemplateBundleCache.Clear();
        }
    }

    /// <summary>The bundle of an (already lower-cased) asset name below the template folder.</summary>
    public static string SwitchingPath(string assetName)
    {
        if (s_TemplateBundleCache.TryGetValue(assetName, out var cached)) return cached;
        string name = GetAssetBundleName(Prefabs + assetName, false);
        s_TemplateBundleCache[assetName] = name;
        return name;
    }

    /// <summary>
    /// The bundle name of a full asset path: the first layout row whose lower-case folder is a prefix decides; a
    /// folder-packed row names the bundle after the folder, any other row (or none) after the asset itself.
    /// </summary>
    public static string GetAssetBundleName(string sabname, bool isNetwork)
    {
        if (s_AssetBundleNameCache.TryGetValue(sabname, out var cached)) return cached;
        var list = isNetwork ? AssetBundleResources.GetNetworkResListResources() : AssetBundleResources.GetPackageResources();
        string stem = sabname;
        foreach (var row in list)
        {
            if (!sabname.StartsWith(row.pathToLower, StringComparison.Ordinal)) continue;
            if (row.abt == AssetBundleType.Folder_Single) stem = row.pathToLower;
            break;
        }
        string name = stem + ".ab";
        s_AssetBundleNameCache[sabname] = name;
        return name;
    }

    public static string NetworkResSwitchingPath(string assetName) => Prefabs + assetName + ".ab";
}
