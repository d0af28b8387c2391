using System.Text.Json;
using System.Text.Json.Serialization;

namespace Qx.Updated;

/// <summary>
/// The build's secret settings in one place: the settings cipher's key and IV, the signing keys, the bundle
/// scrambler's key and stride, the letter key of the name scrambler, the scripts' encryption key and the SDK keys. The defaults
/// are the embedded "buildsettings.json"; an operator's build replaces them with a "buildsettings.json" of its own
/// in the package folder. The build tool reads the same file, so bundles are scrambled with the values the game
/// unscrambles them with. Values are never logged: <see cref="ToString"/> shows no secret.
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "buildsettings.json";
    private static BuildSettings? _current;

    /// <summary>Main.KEY_64: 8 decimal digits.</summary>
    [JsonPropertyName("settingsKey")] public string SettingsKey { get; init; } = "";
    /// <summary>Main.IV_64: 8 decimal digits.</summary>
    [JsonPropertyName("settingsIv")] public string SettingsIv { get; init; } = "";
    /// <summary>The API, SDK and event-report signing keys: 32 printable ASCII characters each.</summary>
    [JsonPropertyName("apiKey")] public string ApiKey { get; init; } = "";
    [JsonPropertyName("sdkKey")] public string SdkKey { get; init; } = "";
    [JsonPropertyName("dotKey")] public string DotKey { get; init; } = "";
    /// <summary>The byte the bundle scrambler XORs in, and the stride between scrambled bytes.</summary>
    [JsonPropertyName("scramblerKey")] public byte ScramblerKey { get; init; }
    [JsonPropertyName("scramblerStep")] public int ScramblerStep { get; init; }
    /// <summary>The name scrambler's key: lower-case letters only.</summary>
    [JsonPropertyName("letterKey")] public string LetterKey { get; init; } = "";
    /// <summary>The key the scripts use for their own data: 29 printable ASCII characters.</summary>
    [JsonPropertyName("scriptEncryptionKey")] public string ScriptEncryptionKey { get; init; } = "";
    /// <summary>
    /// The package file (relative to the package folder) holding the public key that the server's version record must
    /// be signed with; the build writes it from the operator's signing key. Empty, or no such file: records are not checked.
    /// </summary>
    [JsonPropertyName("recordSigningPublicKey")] public string RecordSigningPublicKey { get; init; } = "";
    /// <summary>The crash reporter's application identifier: 10 hexadecimal characters.</summary>
    [JsonPropertyName("crashReporterAppId")] public string CrashReporterAppId { get; init; } = "";
    /// <summary>The ad-mediation SDK's key: 86 characters, ASCII letters, digits and a hyphen.</summary>
    [JsonPropertyName("adsSdkKey")] public string AdsSdkKey { get; init; } = "";

    /// <summary>The settings of this run: the package's file when it has one, else the embedded defaults.</summary>
    public static BuildSettings Current
    {
        get => _current ??= Load(Path.Combine(global::Engine.Application.streamingAssetsPath, FileName));
        set => _current = value;
    }

    public static BuildSettings Embedded()
    {
        using var s = typeof(BuildSettings).Assembly.GetManifestResourceStream(FileName)
            ?? throw new InvalidOperationException($"the embedded {FileName} is missing from the build");
        return JsonSerializer.Deserialize<BuildSettings>(s) ?? throw new InvalidDataException($"the embedded {FileName} is empty");
    }

    /// <summary>Reads a settings file; a missing file gives the embedded defaults.</summary>
    public static BuildSettings Load(string? path)
    {
        if (path is null || !File.Exists(path)) return Embedded();
        try
        {
            return JsonSerializer.Deserialize<BuildSettings>(File.ReadAllText(path)) ?? Embedded();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not a valid build settings file: {e.Message}", e);
        }
    }

    public override string ToString() => "BuildSettings (values hidden)";
}
