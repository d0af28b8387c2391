/*
 * Passes font files through unchanged: Build expects the prepared value to be the raw byte array,
 * and Encode returns the data the font holds.
 */
namespace Engine;

/// <summary>Fonts are stored as their TrueType/OpenType file.</summary>
internal sealed class FontCodec : AssetCodec
{
    public override string TypeName => "Font";
    public override Type AssetType => typeof(Font);

    public override EngineObject Build(object prepared, BundleAssetInfo info, IAssetResolver assets) =>
        new Font(info.ShortName, (byte[])prepared);

    public override byte[] Encode(EngineObject asset, Func<EngineObject, string?> assetName, ISet<EngineObject> referenced) =>
        ((Font)asset).data;
}
