namespace Engine;

/// <summary>
/// The kinds of assets bundles and built-in resources hold, by type name and by file extension: ".txt", ".bytes",
/// ".json", ".csv", ".xml", ".lua" are text assets; ".png", ".jpg", ".jpeg" textures; ".sprite" sprites;
/// ".spriteatlas" atlases; ".ttf", ".otf" fonts; ".wav", ".ogg", ".mp3" audio clips; ".mat" materials; ".mesh"
/// meshes; ".prefab" object templates; ".scene" scenes; ".anim" animation clips, ".controller" animation controllers and
/// ".overrideController" overrides of a controller's clips.
/// </summary>
public static class AssetKinds
{
    internal static readonly SceneCodec Scene = new();

    private static readonly AssetCodec[] All =
    {
        new TextAssetCodec(), new TextureCodec(), new SpriteCodec(), new SpriteAtlasCodec(), new FontCodec(),
        new AudioClipCodec(), new MaterialCodec(), new MeshCodec(), new TemplateCodec(), Scene,
        new AnimClipCodec(), new AnimControllerCodec(), new AnimOverridesCodec(),
    };

    private static readonly Dictionary<string, AssetCodec> ByTypeName = All.ToDictionary(c => c.TypeName, StringComparer.Ordinal);

    private static readonly Dictionary<string, string> ByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".txt"] = "TextAsset", [".bytes"] = "TextAsset", [".json"] = "TextAsset", [".csv"] = "TextAsset",
        [".xml"] = "TextAsset", [".lua"] = "TextAsset",
        [".png"] = "Texture2D", [".jpg"] = "Texture2D", [".jpeg"] = "Texture2D",
        [".sprite"] = "Sprite", [".spriteatlas"] = "SpriteAtlas",
        [".ttf"] = "Font", [".otf"] = "Font",
        [".wav"] = "AudioClip", [".ogg"] = "AudioClip", [".mp3"] = "AudioClip",
        [".mat"] = "Material", [".mesh"] = "Mesh", [".prefab"] = "GameObject", [".scene"] = "Scene",
        [".anim"] = "AnimClip", [".controller"] = "AnimController", [".overrideController"] = "AnimOverrides",
    };

    /// <summary>The asset type name for a file, by its extension; null when the extension is not an asset's.</summary>
    public static string? TypeNameForFile(string fileName) => ByExtension.GetValueOrDefault(Path.GetExtension(fileName));

    /// <summary>Whether bundles know the asset type name.</summary>
    public static bool IsKnownTypeName(string typeName) => ByTypeName.ContainsKey(typeName);

    internal static AssetCodec? ForTypeName(string typeName) => ByTypeName.GetValueOrDefault(typeName);

    private static readonly (byte[] Utf8, string Name)[] TypeNames =
        All.Select(c => (System.Text.Encoding.UTF8.GetBytes(c.TypeName), c.TypeName)).ToArray();

    /// <summary>The known type name the reader's string token holds, without making a new string; null for another.</summary>
    internal static string? KnownTypeName(ref System.Text.Json.Utf8JsonReader reader)
    {
        foreach (var (utf8, name) in TypeNames)
            if (reader.ValueTextEquals(utf8)) return name;
        return null;
    }

    internal static AssetCodec? ForAsset(EngineObject asset) => All.FirstOrDefault(c => c.AssetType == asset.GetType());
}
