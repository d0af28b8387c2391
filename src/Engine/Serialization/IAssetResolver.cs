namespace Engine;

/// <summary>Finds an asset by the name a template or another asset refers to it by.</summary>
public interface IAssetResolver
{
    /// <summary>The asset of that name that is a <paramref name="type"/>, or null.</summary>
    EngineObject? ResolveAsset(string name, Type type);
}
