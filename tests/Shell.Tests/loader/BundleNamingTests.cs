/*
 * Pins the rules that turn asset names into bundle names, the fixed table of package folders, and
 * lookups in a manifest. No files are read: the manifest comes from a JSON literal.
 */
using Quince.Loader;
using Qx.Updated;

namespace Shell.Tests.Loader;

public class BundleNamingTests
{
    [Fact]
    public void Asset_names_map_to_their_own_bundle_and_the_result_is_cached()
    {
        string first = AssetsLoaderAssist.SwitchingPath("sound/click");
        Assert.Equal("prefabs/sound/click.ab", first);
        // Same compares references, so it passes only if the second call returns the stored string
        // and not an equal new one.
        Assert.Same(first, AssetsLoaderAssist.SwitchingPath("sound/click"));
        // Here the name keeps its case and folder and just gains the extension.
        Assert.Equal("Prefabs/UI/Prefab/Panel.ab", AssetsLoaderAssist.GetAssetBundleName("Prefabs/UI/Prefab/Panel", false));
    }

    [Fact]
    public void The_layout_has_its_twenty_two_rows_in_order()
    {
        var rows = AssetBundleResources.GetPackageResources();
        Assert.Equal(22, rows.Count);
        Assert.Equal(("LuaOutFile", AssetBundleType.LuaScripts, true), (rows[0].abPath, rows[0].abt, rows[0].isEncry));
        Assert.Equal("prefabs/material", rows[21].pathToLower);
        Assert.True(rows[16].isMem);
        Assert.All(rows, r => Assert.Equal(DependenciesType.StreamingAssets, r.dt));
    }

    [Fact]
    public void Manifest_keeps_the_later_record_and_answers_nothing_for_empty_names()
    {
        var m = new AssetBundleManager();
        // Both records share a name, so the second replaces the first and version 2 is found. The
        // field that the record type lacks is ignored.
        m.RecoverManifestDataFromLocal("""[{"abName":"prefabs/a.ab","ver":"1"},{"abName":"prefabs/a.ab","ver":"2","unknown":5}]""");
        Assert.Equal("2", m.GetAssetBundleDataAtPath("prefabs/a.ab")!.ver);
        Assert.Null(m.GetAssetBundleDataAtPath(""));
        Assert.False(m.ContainsAtPath(null));
        // An unknown bundle gives an empty result, so callers can loop over it without a null
        // check.
        Assert.Empty(m.GetDependencies("prefabs/none.ab"));
    }
}
