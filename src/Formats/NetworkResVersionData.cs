namespace Qx.Updated;

/// <summary>One entry of the server's network-resource record: a bundle below "prefabs/networkres", its version, size and hash.</summary>
public sealed class NetworkResVersionData
{
    /// <summary>Where every network bundle's name starts.</summary>
    public const string BundlePrefix = "prefabs/networkres/";
    /// <summary>The folder of the network-resource version and record on the server, below the asset folder.</summary>
    public const string RecordFolder = BundlePrefix + "versionconfig/";
    /// <summary>The server's record: a JSON list of these entries.</summary>
    public const string RecordFileName = "networkresversionrecord.json";
    /// <summary>The network-resource content version.</summary>
    public const string VersionFileName = "networkresversions.json";

    public string abName = "";
    public string abVer = "";
    public long size;

    /// <summary>The SHA-256 (lower-case hex) of the bundle's bytes; a download must match it.</summary>
    public string sha256 = "";

    public NetworkResVersionData() { }

    /// <summary>The entry of a built bundle.</summary>
    public NetworkResVersionData(ManifestTempData temp)
    {
        abName = temp.abName;
        abVer = temp.ver;
        size = temp.size;
        sha256 = temp.sha256;
    }
}
