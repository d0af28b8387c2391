/*
 * Stores a set of named sprites as one JSON document. Each entry is a sprite in the form
 * SpriteCodec uses plus a "name", so reading and writing the fields is left to SpriteCodec.Read
 * and Write. One sprite that cannot be read makes the whole atlas fail.
 */
using System.Text.Json;

namespace Engine;

/// <summary>An atlas is stored as JSON: { "sprites": [ { "name": "ok", …the fields of a sprite… } ] }.</summary>
internal sealed class SpriteAtlasCodec : AssetCodec
{
    public override string TypeName => "SpriteAtlas";
    public override Type AssetType => typeof(SpriteAtlas);

    public override object Prepare(byte[] data, BundleAssetInfo info) => CodecJson.Parse(data, info);

    public override EngineObject Build(object prepared, BundleAssetInfo info, IAssetResolver assets)
    {
        var atlas = new SpriteAtlas { name = info.ShortName };
        foreach (var s in ((JsonDocument)prepared).RootElement.GetProperty("sprites").EnumerateArray())
        {
            string name = s.GetProperty("name").GetString() ?? "";
            // The label joins atlas and sprite, as in "icons:ok", so an error tells which entry is
            // at fault.
            var sprite = SpriteCodec.Read(s, assets, $"{info.Name}:{name}");
            sprite.name = name;
            atlas.Add(sprite);
        }
        return atlas;
    }

    public override byte[] Encode(EngineObject asset, Func<EngineObject, string?> assetName, ISet<EngineObject> referenced) =>
        CodecJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("sprites");
            foreach (var sprite in ((SpriteAtlas)asset).GetSprites())
            {
                // SpriteCodec.Write opens and closes its own object, so the sprite is written to a
                // separate document first and its properties are then copied in after the name.
                using var one = JsonDocument.Parse(CodecJson.Write(x => SpriteCodec.Write(x, sprite, assetName, referenced)));
                w.WriteStartObject();
                w.WriteString("name", sprite.name);
                foreach (var p in one.RootElement.EnumerateObject()) p.WriteTo(w);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });

    /// <summary>
    /// Sprites that share a texture each add its name, so the result can hold duplicates.
    /// </summary>
    public override IEnumerable<string> ReferencedNames(byte[] data) => CodecJson.StringsOf(data, "texture");
}
