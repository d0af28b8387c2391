/*
 * Converts sprites to and from JSON that names the texture instead of containing it. Build and
 * Encode are thin wrappers around the static Read and Write, which SpriteAtlasCodec also calls for
 * its entries. Read resolves the texture through the given resolver, and Write adds it to the
 * referenced set.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// A sprite is stored as JSON naming its texture asset:
/// { "texture": "sheet", "rect": [x, y, w, h], "pivot": [0.5, 0.5], "border": [l, b, r, t], "pixelsPerUnit": 100 }
/// (the pivot is normalised across the rectangle).
/// </summary>
internal sealed class SpriteCodec : AssetCodec
{
    public override string TypeName => "Sprite";
    public override Type AssetType => typeof(Sprite);

    public override object Prepare(byte[] data, BundleAssetInfo info) => CodecJson.Parse(data, info);

    public override EngineObject Build(object prepared, BundleAssetInfo info, IAssetResolver assets)
    {
        var sprite = Read(((JsonDocument)prepared).RootElement, assets, info.Name);
        sprite.name = info.ShortName;
        return sprite;
    }

    public override byte[] Encode(EngineObject asset, Func<EngineObject, string?> assetName, ISet<EngineObject> referenced) =>
        CodecJson.Write(w => Write(w, (Sprite)asset, assetName, referenced));

    public override IEnumerable<string> ReferencedNames(byte[] data) => CodecJson.StringsOf(data, "texture");

    /// <summary>
    /// Texture and rectangle are required. The others have defaults: a centred pivot, no border and
    /// 100 pixels per unit. The sprite comes back without its name set, which is left to the
    /// caller, and the label in "where" starts the error messages raised here.
    /// </summary>
    internal static Sprite Read(JsonElement s, IAssetResolver assets, string where)
    {
        string textureName = s.GetProperty("texture").GetString() ?? "";
        // Unlike a material, which loads without a missing texture, a sprite fails here.
        var texture = assets.ResolveAsset(textureName, typeof(Texture2D)) as Texture2D
            ?? throw new InvalidDataException($"{where}: its texture '{textureName}' was not found");
        var rect = FieldJson.ReadPlain<Rect>(s.GetProperty("rect"), where + ".rect");
        var pivot = s.TryGetProperty("pivot", out var p) ? FieldJson.ReadPlain<Vector2>(p, where + ".pivot") : new Vector2(0.5f, 0.5f);
        var border = s.TryGetProperty("border", out var b) ? FieldJson.ReadPlain<Vector4>(b, where + ".border") : default;
        float ppu = s.TryGetProperty("pixelsPerUnit", out var u) ? u.GetSingle() : 100f;
        try
        {
            return Sprite.Create(texture, rect, pivot, ppu, 0, SpriteMeshType.FullRect, border);
        }
        catch (ArgumentException e)
        {
            // Values that Sprite.Create refuses are reported as bad data, with the place they came
            // from.
            throw new InvalidDataException($"{where}: {e.Message}");
        }
    }

    internal static void Write(Utf8JsonWriter w, Sprite sprite, Func<EngineObject, string?> assetName, ISet<EngineObject> referenced)
    {
        w.WriteStartObject();
        // The name is looked up before the texture is added to the set, so a texture without one
        // raises the exception and is not recorded.
        w.WriteString("texture", assetName(sprite.texture) ?? throw new ArgumentException($"The texture of sprite '{sprite.name}' has no name"));
        referenced.Add(sprite.texture);
        w.WritePropertyName("rect");
        FieldJson.WritePlain(w, sprite.rect);
        w.WritePropertyName("pivot");
        // The sprite holds its pivot in pixels while the file holds a fraction of the rectangle:
        // 16 in a rectangle 64 wide is written as 0.25.
        FieldJson.WritePlain(w, new Vector2(sprite.pivot.x / sprite.rect.width, sprite.pivot.y / sprite.rect.height));
        w.WritePropertyName("border");
        FieldJson.WritePlain(w, sprite.border);
        w.WriteNumber("pixelsPerUnit", sprite.pixelsPerUnit);
        w.WriteEndObject();
    }
}
