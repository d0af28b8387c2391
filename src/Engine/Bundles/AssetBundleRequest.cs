namespace Engine;

/// <summary>Assets loading from a bundle. Reading <see cref="asset"/> or <see cref="allAssets"/> before it is done finishes it at once.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly Action? _finishNow;
    private EngineObject[] _assets = Array.Empty<EngineObject>();

    private AssetBundleRequest(Action? finishNow) => _finishNow = finishNow;

    internal AssetBundleRequest(Func<List<AssetBundle.PreparedAsset>> prepare, Func<List<AssetBundle.PreparedAsset>, EngineObject[]> build)
    {
        var work = new BackgroundWork<List<AssetBundle.PreparedAsset>>(prepare, prepared =>
        {
            if (prepared is not null) _assets = build(prepared);
            Complete();
        });
        _finishNow = work.FinishNow;
    }

    /// <summary>A request that failed before it started (the reason is logged): done at once, with no asset.</summary>
    internal static AssetBundleRequest Failed()
    {
        var r = new AssetBundleRequest(finishNow: null);
        r.Complete();
        return r;
    }

    /// <summary>The loaded asset (the first, for a load of all assets), or null.</summary>
    public EngineObject? asset => allAssets.FirstOrDefault();

    public EngineObject[] allAssets
    {
        get
        {
            _finishNow?.Invoke();
            return _assets;
        }
    }
}
