using Engine;
using Qx.Updated;

namespace Quince.TinyNet;

/// <summary>
/// Keeps the version records of the network-resource bundles (bundles fetched on demand, handed over by start-up),
/// answers whether one needs a download, lists the downloads of a group, marks records downloaded or broken, and
/// writes the records to the cache's "networkreslocalversionrecord.json" at most once a minute, and whenever a group
/// or the update download completes and at quit.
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

    /// <summary>
    /// The record's need-download answer; false without a record. Asking notes the use time in the record, so the
    /// records count as changed: the use time keeps a bundle in use from expiring.
    /// </summary>
    public bool IsNeedDownload(string abname) => verDic.TryGetValue(abname, out var record) && NeedsDownload(record);

    public NetworkResLocalVersionData? GetVerInfo(string abname) => verDic.GetValueOrDefault(abname);

    /// <summary>
    /// The downloads of a group: every record, in record order, whose bundle name holds the lower-cased
    /// <paramref name="pathName"/> as whole path segments ("level1" matches "prefabs/networkres/level1/a.ab", not
    /// "prefabs/networkres/level10/a.ab") and that needs a download.
    /// </summary>
    public Queue<HttpQueueInfo> GetNetworkResUpdateList(string pathName)
    {
        string[] wanted = Segments(pathName.ToLowerInvariant());
        var queue = new Queue<HttpQueueInfo>();
        foreach (var record in verDic.Values)
            if (ContainsSegments(Segments(record.abName), wanted) && NeedsDownload(record))
                queue.Enqueue(ToDownload(record));
        return queue;
    }

    /// <summary>The download item of a record: its bundle, and the size and hash the file must have.</summary>
    public static HttpQueueInfo ToDownload(NetworkResLocalVersionData record) => new(record.abName, record.size, record.sha256);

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
        if (NetworkResRecordFile.WriteLocal(verDic.Values)) isVerChange = false;
    }

    protected override void Update()
    {
        lastFullTime += Time.deltaTime;
        if (lastFullTime <= WriteIntervalSeconds) return;
        lastFullTime = 0;
        FullToLocal();
    }

    private bool NeedsDownload(NetworkResLocalVersionData record)
    {
        long before = record.useTime;
        bool need = record.IsNeedDownload();
        if (record.useTime != before) isVerChange = true;
        return need;
    }

    /// <summary>The path segments of a bundle or group name, without the bundle extension.</summary>
    private static string[] Segments(string name)
    {
        if (name.EndsWith(".ab", StringComparison.Ordinal)) name = name[..^3];
        return name.Split('/', StringSplitOptions.RemoveEmptyEntries);
    }

    private static bool ContainsSegments(string[] name, string[] wanted)
    {
        for (int start = 0; start + wanted.Length <= name.Length; start++)
            if (name.AsSpan(start, wanted.Length).SequenceEqual(wanted)) return true;
        return false;
    }
}
