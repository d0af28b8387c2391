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

    /// <summary>Reads the index (read with a forward reader: opening many small bundles must stay cheap).</summary>
    public static BundleIndex Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            var r = new Utf8JsonReader(json);
            int format = -1;
            string? name = null;
            List<BundleAssetInfo>? assets = null;
            Expect(ref r, JsonTokenType.StartObject);
            while (Next(ref r) == JsonTokenType.PropertyName)
            {
                if (r.ValueTextEquals("format"u8)) { Next(ref r); format = r.GetInt32(); }
                else if (r.ValueTextEquals("name"u8)) { Next(ref r); name = r.GetString(); }
                else if (r.ValueTextEquals("assets"u8)) assets = ReadAssets(ref r);
                else { Next(ref r); r.Skip(); }
            }
            if (format != Format) throw new InvalidDataException($"the bundle format {format} is not supported (this engine reads {Format})");
            if (name is null || assets is null) throw new InvalidDataException("the bundle index lacks its name or its assets");
            return new BundleIndex(name, assets);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"the bundle index is damaged ({e.Message})");
        }
    }

    private static List<BundleAssetInfo> ReadAssets(ref Utf8JsonReader r)
    {
        var assets = new List<BundleAssetInfo>();
        Expect(ref r, JsonTokenType.StartArray);
        while (Next(ref r) == JsonTokenType.StartObject)
        {
            string? name = null, type = null, entry = null;
            string[] deps = Array.Empty<string>();
            JsonElement settings = default;
            while (Next(ref r) == JsonTokenType.PropertyName)
            {
                if (r.ValueTextEquals("name"u8)) { Next(ref r); name = r.GetString(); }
                else if (r.ValueTextEquals("type"u8)) { Next(ref r); type = AssetKinds.KnownTypeName(ref r) ?? r.GetString(); }
                // The entry is almost always the asset's own name: the name's string serves for both.
                else if (r.ValueTextEquals("entry"u8)) { Next(ref r); entry = name is not null && r.ValueTextEquals(name) ? name : r.GetString(); }
                else if (r.ValueTextEquals("deps"u8))
                {
                    var list = new List<string>();
                    Expect(ref r, JsonTokenType.StartArray);
                    while (Next(ref r) == JsonTokenType.String) list.Add(r.GetString()!);
                    if (list.Count > 0) deps = list.ToArray();
                }
                else if (r.ValueTextEquals("settings"u8)) { Next(ref r); settings = JsonElement.ParseValue(ref r); }
                else { Next(ref r); r.Skip(); }
            }
            if (name is null || type is null || entry is null) throw new InvalidDataException("an asset of the bundle index lacks its name, type or entry");
            assets.Add(new BundleAssetInfo(name, type, entry, deps, settings));
        }
        return assets;
    }

    private static JsonTokenType Next(ref Utf8JsonReader r) =>
        r.Read() ? r.TokenType : throw new InvalidDataException("the bundle index ends too early");

    private static void Expect(ref Utf8JsonReader r, JsonTokenType token)
    {
        if (Next(ref r) != token) throw new InvalidDataException($"the bundle index has {r.TokenType} where {token} belongs");
    }

    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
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
