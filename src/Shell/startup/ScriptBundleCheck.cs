using System.Security.Cryptography;
using Quince.Loader;

namespace Qx.Updated;

/// <summary>
/// The script bundle runs as code, so it is opened only when its file matches the content hash its version record
/// carries. Records without a hash (older builds) are not checked.
/// </summary>
public static class ScriptBundleCheck
{
    /// <summary>The script bundle's name in the manifest.</summary>
    public static string BundleName => PathRule.LuaOutFile + ".ab";

    /// <summary>Whether the script bundle may be opened; when not, <paramref name="reason"/> says why.</summary>
    public static bool Matches(out string reason)
    {
        reason = "";
        var record = AssetBundleManager.Instance.GetAssetBundleDataAtPath(BundleName);
        if (record is null || record.sha256.Length == 0) return true;
        string path = Path.Combine(record.dt == DependenciesType.StreamingAssets ? PathRule.PacketAbPath : PathRule.CacheAbPath, record.abName);
        try
        {
            using var file = File.OpenRead(path);
            string actual = Convert.ToHexStringLower(SHA256.HashData(file));
            if (actual.Equals(record.sha256, StringComparison.OrdinalIgnoreCase)) return true;
            reason = $"{path}: sha256 {actual}, the record says {record.sha256}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = path + ": " + e.Message;
        }
        return false;
    }
}
