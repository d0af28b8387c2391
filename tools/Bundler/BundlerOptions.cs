using System.Globalization;

namespace Bundler;

/// <summary>The build tool's command line.</summary>
public sealed class BundlerOptions
{
    public string Content { get; private set; } = "content/base";
    public string? Update { get; private set; }
    public string Out { get; private set; } = "build";
    public string PackageVersion { get; private set; } = "1.0.0";
    public string? UpdateVersion { get; private set; }
    public string PacketModel { get; private set; } = "factory";
    public string? Settings { get; private set; }
    public string StoreAddress { get; private set; } = "https://play.google.com/store/apps/details?id=com.quince.factoryshell";
    public bool Help { get; private set; }
    private string? signingKey;

    /// <summary>The private key the server's version record is signed with; generated there on the first build.</summary>
    public string SigningKey => signingKey ?? Path.Combine(Out, "signing", "record-signing.key.pem");

    public string PackageDir => Path.Combine(Out, "package");
    public string ServerDir => Path.Combine(Out, "server");

    public const string Usage = """
        usage: Bundler [options]
          --content DIR          content of the package (default content/base)
          --update DIR           content of a newer version on the resource server: files here replace or add to
                                 those of --content; only the bundles that change are published
          --out DIR              output folder; writes DIR/package and, with --update, DIR/server (default build)
          --version X.Y.Z        content version of the package (default 1.0.0)
          --update-version X.Y.Z content version on the server (default: the package's with the tail raised by one)
          --packet-model NAME    the server folder of this game (the packet setting "packetModel", default factory)
          --settings FILE        build settings (scrambler key and stride); default: the shell's embedded settings
          --store URL            store page a forced update opens (written to updateAddress.json)
          --signing-key FILE     private key (PEM, ECDSA P-256) that signs the server's version record; the package
                                 gets its public key. Made on first use (default OUT/signing/record-signing.key.pem)
          --help                 show this text
        """;

    public static BundlerOptions Parse(string[] args)
    {
        var o = new BundlerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--content": o.Content = Next(args, ref i, a); break;
                case "--update": o.Update = Next(args, ref i, a); break;
                case "--out": o.Out = Next(args, ref i, a); break;
                case "--version": o.PackageVersion = Version(Next(args, ref i, a), a); break;
                case "--update-version": o.UpdateVersion = Version(Next(args, ref i, a), a); break;
                case "--packet-model": o.PacketModel = Next(args, ref i, a); break;
                case "--settings": o.Settings = Next(args, ref i, a); break;
                case "--store": o.StoreAddress = Next(args, ref i, a); break;
                case "--signing-key": o.signingKey = Next(args, ref i, a); break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return o;
    }

    private static string Next(string[] args, ref int i, string option) =>
        ++i < args.Length ? args[i] : throw new ArgumentException($"{option} needs a value");

    private static string Version(string text, string option)
    {
        var parts = text.Split('.');
        if (parts.Length != 3 || parts.Any(p => !int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
            throw new ArgumentException($"{option} needs a version of three numbers like 1.0.2, got '{text}'");
        return text;
    }
}
