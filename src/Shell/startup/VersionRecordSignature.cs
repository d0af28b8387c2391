using System.Security.Cryptography;
using Engine;

namespace Qx.Updated;

/// <summary>
/// The detached signature of the server's version record ("manifestmap.json.sig": ECDSA P-256 over SHA-256 of the
/// record's bytes, in the IEEE P1363 form, made by the build tool's private key). A package that holds the public
/// key (the build setting <see cref="BuildSettings.RecordSigningPublicKey"/>) accepts only a record signed with it.
/// </summary>
public static class VersionRecordSignature
{
    public const string FileName = "manifestmap.json.sig";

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
