using System.Text.Json;

namespace Engine;

/// <summary>
/// Scenes are stored as object-tree documents (any number of roots). They are not loaded as assets: opening a bundle
/// of scenes registers each scene by name, and loading the scene builds its objects into it.
/// </summary>
internal sealed class SceneCodec : AssetCodec
{
    public override string TypeName => "Scene";
    public override Type AssetType => typeof(Scene);

    public override bool CanLoadAs(Type wanted) => false;

    public override object Prepare(byte[] data, BundleAssetInfo info) => CodecJson.Parse(data, info);

    public override EngineObject Build(object prepared, BundleAssetInfo info, IAssetResolver assets) =>
        throw new InvalidOperationException("Scenes are loaded with SceneManager, not as assets");

    /// <summary>
    /// Builds the scene's objects into the active scene (the scene being loaded). A document that cannot be read
    /// leaves the scene empty; the reader has logged why.
    /// </summary>
    public static void Populate(JsonDocument doc, BundleAssetInfo info, IAssetResolver assets)
    {
        if (!ObjectTreeReader.TryRead(doc.RootElement, info.Name, assets, out var roots, out _)) return;
        foreach (var template in roots)
        {
            EngineObject.Instantiate(template);
            EngineObject.DestroyImmediate(template);
        }
    }

    public override byte[] Encode(EngineObject asset, Func<EngineObject, string?> assetName, ISet<EngineObject> referenced) =>
        throw new InvalidOperationException("Scenes are written with BundleWriter.AddScene");

    public override IEnumerable<string> ReferencedNames(byte[] data) => CodecJson.StringsOf(data, "$asset");
}
