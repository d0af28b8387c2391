namespace Qx.Updated;

/// <summary>One entry of the server's network-resource record: a bundle below "prefabs/networkres", its version, size and hash.</summary>
public sealed class NetworkResVersionData
{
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
