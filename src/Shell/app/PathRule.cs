using Engine;
using Qx.LocalCache;
using Qx.Updated;

/// <summary>
/// The names of the shell's files and folders, and the local and remote paths built from them. Local paths follow
/// the platform's data and package folders; the two remote paths are built on first use and kept for the process.
/// </summary>
public static class PathRule
{
    public static readonly string TempManifestMap = "tempmanifestmap.json";
    public static readonly string ManifestMap = ManifestData.RecordFileName;
    public static readonly string NetworkResVersionMap = NetworkResVersionData.RecordFileName;
    public static readonly string NetworkResLocalVersionMap = "networkreslocalversionrecord.json";
    public static readonly string PacketConfig = "packetconfig.json";
    public static readonly string ServerConfig = "serverconfig.json";
    public static readonly string CacheConfig = "cacheconfig.json";
    public static readonly string VersionsName = "versions.json";
    public static readonly string BundleVersionCode = "bundleVersionCode.json";
    public static readonly string UpdateAddress = "updateAddress.json";
    public static readonly string NetworkResVersionsName = NetworkResVersionData.VersionFileName;
    public static readonly string AppConfigFileName = "AppConfig.json";
    public static readonly string IpConfigName = "IpConfig.json";
    public static readonly string LuaOutFile = Quince.Loader.AssetsLoaderAssist.LuaOutFile;
    public static readonly string ABFile = "abfile";
    public static readonly string NetworkRes = "networkres";

    /// <summary>Where the network-resource version and record lie below the asset address.</summary>
    public static readonly string NetworkResVersionFolder = NetworkResVersionData.RecordFolder;
    public static readonly string WwwSAPrefix = "";
    public static readonly string WwwCachePrefix = "file://";
    public static readonly string buildTargetPath = "Android/";
    public const string buildTarget = "Android";

    /// <summary>The folder of the object templates inside the bundles; the scripts may change it.</summary>
    public static string Prefabs
    {
        get => Quince.Loader.AssetsLoaderAssist.Prefabs;
        set => Quince.Loader.AssetsLoaderAssist.Prefabs = value;
    }

    private static string? _assetsUrlPath;
    private static string? _largeVerUrlPath;

    /// <summary>The root of everything the shell writes.</summary>
    public static string AppPersistentDataPath => Application.persistentDataPath + "/";

    public static string AppCachePath => AppPersistentDataPath + "client_Data/";
    public static string AppTempCachePath => AppCachePath + "/tempFile/";
    public static string CacheAbPath => AppCachePath + ABFile + "/";
    public static string WritablePath => CacheAbPath;
    public static string AppDataPath => Application.streamingAssetsPath + "/";
    public static string PacketAbPath => Application.streamingAssetsPath + "/" + ABFile + "/";
    public static string SaPath => Application.streamingAssetsPath;

    /// <summary>The URL prefix of a file: none inside the package, "file://" in the cache.</summary>
    public static string GetWWWPrefix(DependenciesType dt) => dt == DependenciesType.StreamingAssets ? WwwSAPrefix : WwwCachePrefix;

    /// <summary>Resource server + "/" + packet model + "/": where the newest large version is published.</summary>
    public static string LargeVerUrlPath => _largeVerUrlPath ??= AppConfig.Instance.GetResUrl() + "/" + PacketModel() + "/";

    /// <summary>
    /// Resource server + "/" + packet model + "/" + installed large version + "/Android/". The large version is the
    /// one of the first use and stays for the process, even when an update raises it.
    /// </summary>
    public static string AssetsUrlPath => _assetsUrlPath ??=
        AppConfig.Instance.GetResUrl() + "/" + PacketModel() + "/" + VersionsData.Instance.GetLargeVersions() + "/" + buildTargetPath;

    public static string NetworkResVersionPath => AssetsUrlPath + NetworkResVersionFolder;
    public static string NetworkResPath => AssetsUrlPath;

    private static string PacketModel() => Main.Instance?.packetSettings?.GetString(nameof(ESettingType.packetModel), "") ?? "";

    static PathRule() => ShellState.Register(ResetRemotePaths);

    /// <summary>Forgets the built remote paths, so that the next read builds them from the state of then.</summary>
    private static void ResetRemotePaths()
    {
        _assetsUrlPath = null;
        _largeVerUrlPath = null;
    }
}
