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
    public static readonly string FileName = NameFor(ManifestData.RecordFileName);

    /// <summary>The signature file of a record, next to it on the server.</summary>
    public static string NameFor(string recordName) => recordName + ".sig";

    /// <summary>The package's public key file; absent in a package built without signing.</summary>
    public static string PublicKeyPath => Path.Combine(Application.streamingAssetsPath, BuildSettings.Current.RecordSigningPublicKey);

    public static bool IsRequired() => BuildSettings.Current.RecordSigningPublicKey.Length > 0 && File.Exists(PublicKeyPath);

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
