using Quince.Loader;

namespace Qx.Updated;

/// <summary>The manifest: one record per bundle, filled from the version record that won the version comparison.</summary>
public sealed class AssetBundleManager : PureSingleton<AssetBundleManager>
{
    public readonly Dictionary<string, ManifestData> manifestDatas = new();

    /// <summary>Adds the records in list order; a later record of the same name replaces an earlier one.</summary>
    public void RecoverManifestDataFromLocal(List<ManifestData> temp)
    {
        if (temp.Count == 0) CS.LuaUtil.MajorException("ManifestData列表为空!");
        Fill(temp);
    }

    /// <summary>Parses the JSON list of records and adds them.</summary>
    public void RecoverManifestDataFromLocal(string text)
    {
        var list = Util.ToObject<List<ManifestData>>(text);
        if (list is not null) Fill(list);
    }

    private void Fill(List<ManifestData> records)
    {
        Logger.LogRelease(string.Format("初始化 'ManifestData.ab' 成功, count:{0}", records.Count));
        foreach (var r in records) manifestDatas[r.abName] = r;
    }

    public ManifestData? GetAssetBundleDataAtPath(string? abName) =>
        string.IsNullOrEmpty(abName) ? null : manifestDatas.GetValueOrDefault(abName);

    public bool ContainsAtPath(string? path) => !string.IsNullOrEmpty(path) && manifestDatas.ContainsKey(path);

    /// <summary>The direct dependencies of a bundle as a fresh array; none without a record.</summary>
    public string[] GetDependencies(string abName) => GetAssetBundleDataAtPath(abName)?.ds.ToArray() ?? Array.Empty<string>();
}
