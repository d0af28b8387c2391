using System.Security.Cryptography;

namespace Qx.Updated;

/// <summary>
/// The script bundle runs as code, so the script engine opens it only when its bytes match the content hash its
/// version record carries. Records without a hash (older builds) are not checked.
/// </summary>
public static class ScriptBundleCheck
{
    /// <summary>Why the script bundle of <paramref name="record"/> must not run, or null when it may.</summary>
    public static string? Refusal(ManifestData? record, byte[] bytes)
    {
        if (record is null || record.sha256.Length == 0) return null;
        string actual = Convert.ToHexStringLower(SHA256.HashData(bytes));
        return actual.Equals(record.sha256, StringComparison.OrdinalIgnoreCase)
            ? null
            : $"脚本包校验失败：sha256 {actual}, 版本记录为 {record.sha256}";
    }
}
