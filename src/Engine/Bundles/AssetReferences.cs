namespace Engine;

/// <summary>What stored asset data refer to by name, for tools that work out the dependencies between bundles.</summary>
public static class AssetReferences
{
    /// <summary>The asset names a stored file of this asset type names (textures of a material, assets of a template …).</summary>
    public static IReadOnlyList<string> Of(string typeName, byte[] data) =>
        AssetKinds.ForTypeName(typeName)?.ReferencedNames(data).Distinct(StringComparer.OrdinalIgnoreCase).ToList()
        ?? (IReadOnlyList<string>)Array.Empty<string>();
}
