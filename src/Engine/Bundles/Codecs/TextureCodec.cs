using System.Text.Json;

namespace Engine;

/// <summary>
/// Textures are stored as their PNG or JPG file; the index settings hold the sampling settings and, optionally, how
/// the texture is cut as a sprite: { "wrapMode": "Clamp", "filterMode": "Point",
/// "sprite": { "pivot": [0.5, 0.5], "border": [l, b, r, t], "pixelsPerUnit": 100 } }. A texture asset can also be
/// loaded as a <see cref="Sprite"/> covering the whole image.
/// </summary>
internal sealed class TextureCodec : AssetCodec
{
    public override string TypeName => "Texture2D";
    public override Type AssetType => typeof(Texture2D);

    public override bool CanLoadAs(Type wanted) => base.CanLoadAs(wanted) || wanted == typeof(Sprite);

    public override object Prepare(byte[] data, BundleAssetInfo info) =>
        Texture2D.TryDecode(data, out var image, out var error) ? image : throw new InvalidDataException(error);

    public override EngineObject Build(object prepared, BundleAssetInfo info, IAssetResolver assets)
    {
        var tex = Texture2D.FromDecoded((DecodedImage)prepared);
        tex.name = info.ShortName;
        if (info.HasSettings)
        {
            var s = info.Settings;
            if (s.TryGetProperty("wrapMode", out var wrap)) tex.wrapMode = Enum.Parse<TextureWrapMode>(wrap.GetString()!);
            if (s.TryGetProperty("filterMode", out var filter)) tex.filterMode = Enum.Parse<FilterMode>(filter.GetString()!);
        }
        return tex;
    }

    public override EngineObject? Derive(EngineObject main, Type wanted, BundleAssetInfo info)
    {
        if (wanted != typeof(Sprite)) return null;
        var tex = (Texture2D)main;
        Vector2 pivot = new(0.5f, 0.5f);
        Vector4 border = default;
        float ppu = 100f;
        if (info.HasSettings && info.Settings.TryGetProperty("sprite", out var sprite))
        {
            if (sprite.TryGetProperty("pivot", out var p)) pivot = FieldJson.ReadPlain<Vector2>(p, info.Name + ".sprite.pivot");
            if (sprite.TryGetProperty("border", out var b)) border = FieldJson.ReadPlain<Vector4>(b, info.Name + ".sprite.border");
            if (sprite.TryGetProperty("pixelsPerUnit", out var u)) ppu = u.GetSingle();
        }
        return Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), pivot, ppu, 0, SpriteMeshType.FullRect, border);
    }

    public override byte[] Encode(EngineObject asset, Func<EngineObject, string?> assetName, ISet<EngineObject> referenced) =>
        ((Texture2D)asset).EncodeToPNG();

    /// <summary>The index settings that keep a texture's sampling settings.</summary>
    public static JsonElement SettingsOf(Texture2D tex)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("wrapMode", tex.wrapMode.ToString());
            w.WriteString("filterMode", tex.filterMode.ToString());
            w.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(ms.ToArray());
        return doc.RootElement.Clone();
    }
}
