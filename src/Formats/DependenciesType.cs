namespace Qx.Updated;

/// <summary>Where a bundle lies: in the cache folder (downloaded by an update) or in the package folder.</summary>
public enum DependenciesType
{
    HotUpdate = 0,
    StreamingAssets = 1,
}
