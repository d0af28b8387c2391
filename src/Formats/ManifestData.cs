using Quince.Loader;

namespace Qx.Updated;

/// <summary>
/// The manifest record of one bundle, as a version record lists it: its direct dependencies, packing type, location,
/// scrambling, version and size. <see cref="sha256"/> is the content hash the build tool adds for download checks;
/// records without it still load.
/// </summary>
public sealed class ManifestData
{
    /// <summary>The version record: the manifest records of every bundle, as a JSON list.</summary>
    public const string RecordFileName = "manifestmap.json";

    public string abName = "";
    public List<string> ds = new();
    public AssetBundleType abt;
    public DependenciesType dt;
    public bool isEncrypt;
    public bool isMem;
    public string ver = "";
    public long size;
    public string sha256 = "";
    private string? _path;

    public ManifestData() { }

    public ManifestData(ManifestTempData temp)
    {
        abName = temp.abName;
        ds = new List<string>(temp.ds);
        abt = temp.abt;
        dt = temp.dt;
        isEncrypt = temp.isEncry;
        isMem = temp.isMem;
        ver = temp.ver;
        size = temp.size;
        sha256 = temp.sha256;
    }

    /// <summary>The bundle file's full path below the package or the cache bundle folder; fixed on the first call.</summary>
    public string GetPath() =>
        _path ??= Path.Combine(BundleFolders.Of(dt), abName);

    public override string ToString() => $"{abName} ver {ver} ({dt}, {size} bytes)";
}

/// <summary>The build tool's form of a manifest record, with the bundle's content hash.</summary>
public sealed class ManifestTempData
{
    public string abName = "";
    public AssetBundleType abt;
    public DependenciesType dt;
    public List<string> ds = new();
    public bool isMem;
    public bool isEncry;
    public string abHash = "";
    public string ver = "";
    public long size;
    public string sha256 = "";

    public ManifestTempData Clone() => new()
    {
        abName = abName, abt = abt, dt = dt, ds = new List<string>(ds), isMem = isMem, isEncry = isEncry,
        abHash = abHash, ver = ver, size = size, sha256 = sha256,
    };
}
