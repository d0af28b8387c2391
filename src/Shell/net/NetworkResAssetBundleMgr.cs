using Engine;

namespace Quince.TinyNet;

/// <summary>
/// Keeps the version records of the network-resource bundles (bundles fetched on demand), marks them downloaded or
/// broken, and writes them to the cache's "networkreslocalversionrecord.json" at most once a minute, and whenever a
/// download batch completes.
/// </summary>
public sealed class NetworkResAssetBundleMgr : GameBehaviour
{
    private const float WriteIntervalSeconds = 60f;
    private static NetworkResAssetBundleMgr? _instance;

    public Dictionary<string, NetworkResLocalVersionData> verDic = new();
    public bool isVerChange = true;
    public float lastFullTime;

    public static NetworkResAssetBundleMgr Instance
    {
        get
        {
            if (_instance == null) _instance = new GameObject("HttpTaskDownloader").AddComponent<NetworkResAssetBundleMgr>();
            return _instance;
        }
    }

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Takes the records (the dictionary itself, not a copy).</summary>
    public void InitializeSourceData(Dictionary<string, NetworkResLocalVersionData> localDic)
    {
        verDic = localDic;
        if (localDic.Count == 0) Logger.LogError("初始化关卡源数据时，发现数据大小为0！");
    }

    public bool IsNeedDownload(string abname) => verDic.TryGetValue(abname, out var record) && record.IsNeedDownload();

    public NetworkResLocalVersionData? GetVerInfo(string abname) => verDic.GetValueOrDefault(abname);

    /// <summary>A file arrived: its record now holds the server's version.</summary>
    public void DownloadSuccess(string abname)
    {
        if (!verDic.TryGetValue(abname, out var record) || record.localVer == record.serverVer) return;
        record.localVer = record.serverVer;
        isVerChange = true;
    }

    /// <summary>A bundle failed to load: the device's copy no longer counts, so the next request downloads it.</summary>
    public void LoadAssetError(string abname)
    {
        if (!verDic.TryGetValue(abname, out var record)) return;
        record.localVer = "";
        isVerChange = true;
    }

    /// <summary>Writes the records to the cache bundle folder when they changed; a failed write is logged and tried again later.</summary>
    public void FullToLocal()
    {
        if (!isVerChange) return;
        string path = PathRule.CacheAbPath + PathRule.NetworkResLocalVersionMap;
        try
        {
            FileHelper.WriteFile(path, Util.ToJson(verDic.Values.ToList()));
            isVerChange = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("写入网络资源版本记录失败：" + path + ", " + e.Message);
        }
    }

    protected override void Update()
    {
        lastFullTime += Time.deltaTime;
        if (lastFullTime <= WriteIntervalSeconds) return;
        lastFullTime = 0;
        FullToLocal();
    }
}
