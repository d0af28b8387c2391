using System.Collections;
using System.Security.Cryptography;
using Engine;

namespace Qx.Updated;

/// <summary>
/// The detached signature of a server record ("manifestmap.json.sig" for the version record,
/// "networkresversionrecord.json.sig" for the network-resource record: ECDSA P-256 over SHA-256 of the record's bytes,
/// in the IEEE P1363 form, made by the build tool's private key). A package that holds the public key (the build
/// setting <see cref="BuildSettings.RecordSigningPublicKey"/>) accepts only records signed with it.
/// </summary>
public static class VersionRecordSignature
{
    /// <summary>The version record's signature file.</summary>
    public static readonly string FileName = NameFor(PathRule.ManifestMap);

    /// <summary>The signature file of a record, next to it on the server.</summary>
    public static string NameFor(string recordName) => recordName + ".sig";

    /// <summary>The package's public key file; absent in a package built without signing.</summary>
    public static string PublicKeyPath => Path.Combine(Application.streamingAssetsPath, BuildSettings.Current.RecordSigningPublicKey);

    public static bool IsRequired() => BuildSettings.Current.RecordSigningPublicKey.Length > 0 && File.Exists(PublicKeyPath);

    /// <summary>
    /// Checks a server record just downloaded to <paramref name="recordPath"/> when the package requires signed
    /// records: fetches its signature file from <paramref name="urlPath"/>. A failed fetch fails the task as a network
    /// failure ("下载 {label} 签名"), a missing or wrong signature as a package failure ("校验 {label} 签名");
    /// <paramref name="passed"/> is called when the record may be used.
    /// </summary>
    internal static IEnumerator CheckDownloaded(IGameInitialize task, string urlPath, string recordPath, string label, Action passed)
    {
        if (!IsRequired())
        {
            passed();
            yield break;
        }
        var signature = TempDownload.Start(urlPath, NameFor(Path.GetFileName(recordPath)), TempDownload.VersionFileLimit);
        yield return signature.Wait();
        if (!signature.Succeeded && signature.StatusCode != 404)
        {
            task.FailureTask(EFailureTask.Network, "下载 " + label + " 签名", "", signature.LocalPath);
            yield break;
        }
        string reason = "the server has no signature for the record";
        bool valid = signature.Succeeded && Verify(recordPath, signature.LocalPath, out reason);
        FileHelper.DeleteFile(signature.LocalPath);
        if (!valid)
        {
            Logger.LogError("校验 " + label + " 签名失败! " + reason);
            task.FailureTask(EFailureTask.Packet, "校验 " + label + " 签名", reason, recordPath);
            yield break;
        }
        passed();
    }

    /// <summary>Whether the signature file is a valid signature of the record file by the package's key.</summary>
    public static bool Verify(string recordPath, string signaturePath, out string reason)
    {
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(File.ReadAllText(PublicKeyPath));
            bool valid = key.VerifyData(File.ReadAllBytes(recordPath), File.ReadAllBytes(signaturePath), HashAlgorithmName.SHA256);
            reason = valid ? "" : "the signature does not match the version record";
            return valid;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return false;
        }
    }
}
