/*
 * Stores a game object and its children through ObjectTreeReader and ObjectTreeWriter, adding the
 * rule that a template has exactly one root. Build returns that root as the asset, and Derive then
 * answers requests for one of its components.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Object templates are stored as object-tree documents with one root (see <see cref="ObjectTreeReader"/>).</summary>
internal sealed class TemplateCodec : AssetCodec
{
    public override string TypeName => "GameObject";
    public override Type AssetType => typeof(GameObject);

    /// <summary>A template can also be asked for as one of its root's components.</summary>
    public override bool CanLoadAs(Type wanted) => base.CanLoadAs(wanted) || typeof(Component).IsAssignableFrom(wanted);

    public override object Prepare(byte[] data, BundleAssetInfo info) => CodecJson.Parse(data, info);

    public override EngineObject Build(object prepared, BundleAssetInfo info, IAssetResolver assets)
    {
        if (!ObjectTreeReader.TryRead(((JsonDocument)prepared).RootElement, info.Name, assets, out var roots, out var error))
            throw new InvalidDataException(error);
        // A document with no roots or with two is refused, since a template stands for a single
        // object.
        if (roots.Length != 1) throw new InvalidDataException($"the template has {roots.Length} root objects instead of one");
        roots[0].name = info.ShortName;
        return roots[0];
    }

    /// <summary>
    /// Gives the component held by the template object itself, not a copy, and null for a type that
    /// is not a component.
    /// </summary>
    public override EngineObject? Derive(EngineObject main, Type wanted, BundleAssetInfo info) =>
        typeof(Component).IsAssignableFrom(wanted) ? ((GameObject)main).GetComponent(wanted) : null;

    public override byte[] Encode(EngineObject asset, Func<EngineObject, string?> assetName, ISet<EngineObject> referenced) =>
        ObjectTreeWriter.Write(new[] { (GameObject)asset }, assetName, referenced);

    /// <summary>
    /// References can sit at any depth of the tree, so the whole document is scanned for "$asset"
    /// strings.
    /// </summary>
    public override IEnumerable<string> ReferencedNames(byte[] data) => CodecJson.StringsOf(data, "$asset");
}
