namespace Engine;

/// <summary>
/// The stored form of one kind of asset. <see cref="Prepare"/> does the heavy decoding and may run on any thread;
/// <see cref="Build"/> makes the engine object on the main thread. Damaged data raise <see cref="InvalidDataException"/>.
/// </summary>
internal abstract class AssetCodec
{
    /// <summary>The type name written in bundle indexes ("Texture2D", "GameObject" …).</summary>
    public abstract string TypeName { get; }

    public abstract Type AssetType { get; }

    /// <summary>Whether an asset of this kind can be handed out as <paramref name="wanted"/> (itself, or made from it).</summary>
    public virtual bool CanLoadAs(Type wanted) => wanted.IsAssignableFrom(AssetType);

    public virtual object Prepare(byte[] data, BundleAssetInfo info) => data;

    public abstract EngineObject Build(object prepared, BundleAssetInfo info, IAssetResolver assets);

    /// <summary>An object made from the loaded asset for a wanted type it is not itself (a texture's sprite).</summary>
    public virtual EngineObject? Derive(EngineObject main, Type wanted, BundleAssetInfo info) => null;

    /// <summary>The stored bytes of an asset; assets it refers to are named with <paramref name="assetName"/> and collected.</summary>
    public abstract byte[] Encode(EngineObject asset, Func<EngineObject, string?> assetName, ISet<EngineObject> referenced);

    /// <summary>The names of the assets stored data refer to (for the bundle index's dependencies).</summary>
    public virtual IEnumerable<string> ReferencedNames(byte[] data) => Array.Empty<string>();
}
