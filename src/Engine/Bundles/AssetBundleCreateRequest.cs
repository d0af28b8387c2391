namespace Engine;

/// <summary>A bundle opening on a worker thread. Reading <see cref="assetBundle"/> before it is done finishes it at once.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly BackgroundWork<AssetBundle.OpenedBundle> _work;
    private AssetBundle? _bundle;

    internal AssetBundleCreateRequest(Func<AssetBundle.OpenedBundle> open)
    {
        _work = new BackgroundWork<AssetBundle.OpenedBundle>(open, opened =>
        {
            if (opened is not null) _bundle = AssetBundle.Register(opened);
            Complete();
        });
    }

    /// <summary>The opened bundle, or null when it could not be opened (the error is logged).</summary>
    public AssetBundle? assetBundle
    {
        get
        {
            _work.FinishNow();
            return _bundle;
        }
    }
}
