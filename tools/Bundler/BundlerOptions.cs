/*
 * Turns the command line into the settings that drive one build. Parse fills a new instance
 * argument by argument, with Next fetching an option's value and Version checking the version
 * numbers. Anything it can't accept raises ArgumentException, which Program.Main answers with the
 * usage text and exit code 2. Program.Run then reads the properties; whether the folders exist is
 * checked there, not during parsing.
 */
using System.Globalization;

namespace Bundler;

/// <summary>The build tool's command line.</summary>
public sealed class BundlerOptions
{
    /// <summary>
    /// The first --content replaces the default folder rather than adding to it, because Contents
    /// falls back only while this list is empty.
    /// </summary>
    private readonly List<string> _contents = new();
    private readonly List<string> _updates = new();

    /// <summary>The package's content folders, lowest layer first; files of later folders replace those of earlier ones.</summary>
    public IReadOnlyList<string> Contents => _contents.Count > 0 ? _contents : DefaultContent;

    /// <summary>The newer version's folders, laid over <see cref="Contents"/> in order; none builds no server tree.</summary>
    public IReadOnlyList<string> Updates => _updates;

    /// <summary>Where the generated art is written before it becomes the lowest content layer; null generates none.</summary>
    public string? Art { get; private set; }
    public string Out { get; private set; } = "build";
    public string PackageVersion { get; private set; } = "1.0.0";
    /// <summary>
    /// Null makes Program.Run derive the version from PackageVersion; it is read only when there
    /// are update folders.
    /// </summary>
    public string? UpdateVersion { get; private set; }
    public string PacketModel { get; private set; } = "factory";
    public string? Settings { get; private set; }
    public string StoreAddress { get; private set; } = "https://play.google.com/store/apps/details?id=com.quince.factoryshell";
    public bool Help { get; private set; }
    /// <summary>
    /// Stays null until the option is given, so SigningKey follows the final Out whatever the
    /// option order: "--out dist" gives dist/signing/record-signing.key.pem. That folder sits
    /// beside the package and server folders, so the key outlives their deletion on each build.
    /// </summary>
    private string? signingKey;

    /// <summary>The private key the server's version record is signed with; generated there on the first build.</summary>
    public string SigningKey => signingKey ?? Path.Combine(Out, "signing", "record-signing.key.pem");

    private static readonly string[] DefaultContent = { "content/base" };

    /// <summary>
    /// OutputWriter.WritePackage deletes this folder with all its contents before writing.
    /// </summary>
    public string PackageDir => Path.Combine(Out, "package");
    /// <summary>
    /// The network record of the previous build is read from here before the tree is deleted, so
    /// building into the same Out lets unchanged network bundles keep their versions.
    /// </summary>
    public string ServerDir => Path.Combine(Out, "server");

    /// <summary>
    /// The defaults are repeated here as plain text, so a changed default or option must be edited
    /// here too.
    /// </summary>
    public const string Usage = """
        usage: Bundler [options]
          --content DIR          content of the package (default content/base); given again, the folders are laid
                                 over each other in order, files of later ones replacing those of earlier ones
          --update DIR           content of a newer version on the resource server: files here replace or add to
                                 those of --content (repeatable like --content); only the bundles that change are
                                 published. Content below Prefabs/NetworkRes is fetched on demand: it is published
                                 with its own version and record, a bundle keeping the version it had in the tree
                                 replaced while its bytes stay the same
          --art DIR              generate the game's art (textures, atlas, font, sounds, templates, the factory
                                 scene) into DIR and use it as the lowest layer of the content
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
        // Next also moves i, so a value is not read as an option: for "--out dist --help", i goes
        // 0, 1 inside Next, then 2.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                // Parsing goes on after this, so a bad option later in the line still throws and
                // the help is not shown.
                case "--help" or "-h": o.Help = true; break;
                case "--content": o._contents.Add(Next(args, ref i, a)); break;
                case "--update": o._updates.Add(Next(args, ref i, a)); break;
                case "--art": o.Art = Next(args, ref i, a); break;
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

    /// <summary>
    /// Steps i onto the value before the bounds check, so an option at the end of the line throws.
    /// </summary>
    private static string Next(string[] args, ref int i, string option) =>
        ++i < args.Length ? args[i] : throw new ArgumentException($"{option} needs a value");

    private static string Version(string text, string option)
    {
        // NumberStyles.None admits digits only: "1.0.2" passes, while "1.0", "1..2" and "1.0.-2"
        // throw, as does a part too large for an int.
        var parts = text.Split('.');
        if (parts.Length != 3 || parts.Any(p => !int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
            throw new ArgumentException($"{option} needs a version of three numbers like 1.0.2, got '{text}'");
        return text;
    }
}
