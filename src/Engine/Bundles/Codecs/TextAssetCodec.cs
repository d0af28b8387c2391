/*
 * Keeps text assets as raw bytes in both directions, with no decoding or change of encoding here,
 * so binary content such as ".bytes" files passes through as well.
 */
namespace Engine;

/// <summary>Text assets are stored as their bytes.</summary>
internal sealed class TextAssetCodec : AssetCodec
{
    public override string TypeName => "TextAsset";
    public override Type AssetType => typeof(TextAsset);

    public override EngineObject Build(object prepared, BundleAssetInfo info, IAssetResolver assets) =>
        new TextAsset((byte[])prepared) { name = info.ShortName };

    public override byte[] Encode(EngineObject asset, Func<EngineObject, string?> assetName, ISet<EngineObject> referenced) =>
        ((TextAsset)asset).bytes;
}
