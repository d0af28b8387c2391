/*
 * Converts materials to and from JSON, with one object per kind of property. Prepare parses the
 * text, and Build creates the material from its shader and then applies each group through
 * ReadBag, resolving textures by name. Encode mirrors this with WriteBag, except that textures are
 * written as asset names and reported in the referenced set. ReferencedNames reads those names
 * back from the bytes without building a material.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// A material is stored as JSON: { "shader": "Unlit/Texture", "renderQueue": 2000, "colors": { "_Color": [r, g, b, a] },
/// "floats": { … }, "vectors": { … }, "textures": { "_MainTex": "texture asset name" or null },
/// "offsets": { "_MainTex": [x, y] }, "scales": { … }, "keywords": [ … ] }.
/// </summary>
internal sealed class MaterialCodec : AssetCodec
{
    public override string TypeName => "Material";
    public override Type AssetType => typeof(Material);

    public override object Prepare(byte[] data, BundleAssetInfo info) => CodecJson.Parse(data, info);

    public override EngineObject Build(object prepared, BundleAssetInfo info, IAssetResolver assets)
    {
        var m = ((JsonDocument)prepared).RootElement;
        var mat = new Material(Shader.Find(m.TryGetProperty("shader", out var sh) ? sh.GetString() ?? "" : "")) { name = info.ShortName };
        // Without this property the material keeps the queue it was constructed with.
        if (m.TryGetProperty("renderQueue", out var q)) mat.renderQueue = q.GetInt32();
        ReadBag(m, "colors", info, (k, v) => mat.SetColor(k, FieldJson.ReadPlain<Color>(v, $"{info.Name}.colors.{k}")));
        ReadBag(m, "floats", info, (k, v) => mat.SetFloat(k, v.GetSingle()));
        ReadBag(m, "vectors", info, (k, v) => mat.SetVector(k, FieldJson.ReadPlain<Vector4>(v, $"{info.Name}.vectors.{k}")));
        ReadBag(m, "offsets", info, (k, v) => mat.SetTextureOffset(k, FieldJson.ReadPlain<Vector2>(v, $"{info.Name}.offsets.{k}")));
        ReadBag(m, "scales", info, (k, v) => mat.SetTextureScale(k, FieldJson.ReadPlain<Vector2>(v, $"{info.Name}.scales.{k}")));
        // A null or empty name sets the slot to no texture. A name that cannot be resolved only
        // logs a warning and also leaves the slot without one, so the material still loads.
        ReadBag(m, "textures", info, (k, v) =>
        {
            Texture? tex = null;
            if (v.GetString() is { Length: > 0 } texName)
            {
                tex = assets.ResolveAsset(texName, typeof(Texture)) as Texture;
                if (tex is null) Debug.LogWarning($"Material '{info.Name}': the texture '{texName}' of {k} was not found");
            }
            mat.SetTexture(k, tex);
        });
        if (m.TryGetProperty("keywords", out var kw))
            foreach (var k in kw.EnumerateArray()) mat.EnableKeyword(k.GetString() ?? "");
        return mat;
    }

    public override byte[] Encode(EngineObject asset, Func<EngineObject, string?> assetName, ISet<EngineObject> referenced)
    {
        var mat = (Material)asset;
        return CodecJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("shader", mat.shader?.name ?? "");
            w.WriteNumber("renderQueue", mat.renderQueue);
            WriteBag(w, "colors", mat.Colors);
            WriteBag(w, "floats", mat.Floats);
            WriteBag(w, "vectors", mat.Vectors);
            WriteBag(w, "offsets", mat.TextureOffsets);
            WriteBag(w, "scales", mat.TextureScales);
            w.WriteStartObject("textures");
            foreach (var (k, tex) in mat.Textures)
            {
                // A destroyed texture is written like an empty slot, which Build reads back as
                // null.
                if (tex is null || tex.IsDestroyed) { w.WriteNull(k); continue; }
                // A live texture without an asset name stops the encoding, because the file would
                // have no way to refer to it.
                w.WriteString(k, assetName(tex) ?? throw new ArgumentException($"The texture {k} of material '{mat.name}' has no name"));
                referenced.Add(tex);
            }
            w.WriteEndObject();
            w.WriteStartArray("keywords");
            foreach (var k in mat.Keywords) w.WriteStringValue(k);
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Texture names sit under slot names such as "_MainTex", not under one fixed property, so this
    /// walks the "textures" object instead of using CodecJson.StringsOf. Null and empty slots are
    /// dropped, and a texture used in two slots is listed twice.
    /// </summary>
    public override IEnumerable<string> ReferencedNames(byte[] data)
    {
        using var doc = JsonDocument.Parse(data, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (!doc.RootElement.TryGetProperty("textures", out var textures)) return Array.Empty<string>();
        // ToList runs the query before the document is disposed; a lazy result would read from it
        // afterwards.
        return textures.EnumerateObject().Select(p => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : "")
            .Where(n => n.Length > 0).ToList();
    }

    /// <summary>
    /// Hands each property of the group to the setter in document order. A missing group is
    /// skipped, leaving the material as it was, but one that is not an object is rejected.
    /// </summary>
    private static void ReadBag(JsonElement m, string bag, BundleAssetInfo info, Action<string, JsonElement> set)
    {
        if (!m.TryGetProperty(bag, out var props)) return;
        if (props.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"Material '{info.Name}': \"{bag}\" must be an object");
        foreach (var p in props.EnumerateObject()) set(p.Name, p.Value);
    }

    private static void WriteBag<T>(Utf8JsonWriter w, string bag, Dictionary<string, T> values)
    {
        w.WriteStartObject(bag);
        foreach (var (k, v) in values)
        {
            w.WritePropertyName(k);
            FieldJson.WritePlain(w, v);
        }
        w.WriteEndObject();
    }
}
