namespace Engine;

/// <summary>The default way templates find the assets they name: every open bundle in opening order, then the built-in resources.</summary>
internal sealed class OpenAssets : IAssetResolver
{
    public static readonly OpenAssets Instance = new();

    public EngineObject? ResolveAsset(string name, Type type)
    {
        foreach (var bundle in AssetBundle.OpenBundles)
            if (bundle.TryResolve(name, type) is { } asset) return asset;
        return Resources.TryLoad(name, type);
    }
}
