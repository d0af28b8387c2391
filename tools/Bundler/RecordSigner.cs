using System.Security.Cryptography;
using Qx.Updated;

namespace Bundler;

/// <summary>
/// Signs the server's version record with the operator's ECDSA P-256 key (SHA-256, IEEE P1363 signature bytes in
/// "manifestmap.json.sig") and gives the package the public key to check it with. The private key is a PEM file of
/// the build, never part of the package or the repository; a missing key file is generated on first use.
/// </summary>
public sealed class RecordSigner : IDisposable
{
    private readonly ECDsa key;

    private RecordSigner(ECDsa key) => this.key = key;

    /// <summary>Loads the private key, or makes a new key pair and stores it there (readable by the owner only).</summary>
    public static RecordSigner LoadOrCreate(string privateKeyPath)
    {
        var key = ECDsa.Create();
        if (File.Exists(privateKeyPath))
        {
            key.ImportFromPem(File.ReadAllText(privateKeyPath));
            return new RecordSigner(key);
        }
        key.GenerateKey(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(privateKeyPath))!);
        File.WriteAllText(privateKeyPath, key.ExportPkcs8PrivateKeyPem());
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(privateKeyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return new RecordSigner(key);
    }

    /// <summary>Writes the public key into the package under the name the build settings give (none when they give none).</summary>
    public void WritePublicKey(string packageDir)
    {
        string name = BuildSettings.Current.RecordSigningPublicKey;
        if (name.Length > 0) File.WriteAllText(Path.Combine(packageDir, name), key.ExportSubjectPublicKeyInfoPem());
    }

    /// <summary>Writes the signature of a record file next to it ("name.sig").</summary>
    public void SignRecord(string recordPath) =>
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(recordPath)!, VersionRecordSignature.NameFor(Path.GetFileName(recordPath))),
            key.SignData(File.ReadAllBytes(recordPath), HashAlgorithmName.SHA256));

    public void Dispose() => key.Dispose();
}
