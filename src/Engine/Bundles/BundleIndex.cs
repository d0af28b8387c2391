using System.Text.Json;

namespace Engine;

/// <summary>One asset of a bundle as its index lists it.</summary>
internal sealed record BundleAssetInfo(string Name, string Type, string Entry, string[] Dependencies, JsonElement Settings)
{
    /// <summary>The asset's file name without its last extension: "Assets/UI/ok.png" is "ok", "x.lua.bytes" is "x.lua".</summary>
    public string ShortName { get; } = AssetNames.ShortName(Name);

    public bool HasSettings => Settings.ValueKind == JsonValueKind.Object;
}

/// <summary>
/// The index entry of a bundle ("bundle.index.json"): the bundle's name and, per asset, its name, its type, the
/// archive entry holding its bytes, the other assets of the bundle it depends on, and type-specific settings:
/// <code>{ "format": 1, "name": "prefabs/ui/x.ab", "assets": [ { "name": "Assets/UI/x.png", "type": "Texture2D",
///   "entry": "Assets/UI/x.png", "deps": [], "settings": { "wrapMode": "Clamp" } } ] }</code>
/// </summary>
internal sealed class BundleIndex
{
    public const string EntryName = "bundle.index.json";
    public const int Format = 1;

    public BundleIndex(string name, IReadOnlyList<BundleAssetInfo> assets)
    {
        Name = name;
        Assets = assets;
    }

    public string Name { get; }
    public IReadOnlyList<BundleAssetInfo> Assets { get; }

    public static BundleIndex Parse(byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            int format = root.GetProperty("format").GetInt32();
            if (format != Format) throw new InvalidDataException($"the bundle format {format} is not supported (this engine reads {Format})");
            var assets = new List<BundleAssetInfo>();
            foreach (var a in root.GetProperty("assets").EnumerateArray())
            {
                var deps = a.TryGetProperty("deps", out var d) ? d.EnumerateArray().Select(x => x.GetString()!).ToArray() : Array.Empty<string>();
                var settings = a.TryGetProperty("settings", out var s) ? s.Clone() : default;
                assets.Add(new BundleAssetInfo(a.GetProperty("name").GetString()!, a.GetProperty("type").GetString()!,
                    a.GetProperty("entry").GetString()!, deps, settings));
            }
            return new BundleIndex(root.GetProperty("name").GetString() ?? "", assets);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new InvalidDataException($"the bundle index is damaged ({e.Message})");
        }
    }

    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteString("name", Name);
            w.WriteStartArray("assets");
            foreach (var a in Assets)
            {
                w.WriteStartObject();
                w.WriteString("name", a.Name);
                w.WriteString("type", a.Type);
                w.WriteString("entry", a.Entry);
                w.WriteStartArray("deps");
                foreach (var dep in a.Dependencies) w.WriteStringValue(dep);
                w.WriteEndArray();
                if (a.HasSettings)
                {
                    w.WritePropertyName("settings");
                    a.Settings.WriteTo(w);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
