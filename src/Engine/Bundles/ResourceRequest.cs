namespace Engine;

/// <summary>A built-in resource loading in the next frame; reading <see cref="asset"/> early loads it at once.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    private readonly Func<EngineObject?> _load;
    private EngineObject? _asset;

    internal ResourceRequest(Func<EngineObject?> load)
    {
        _load = load;
        MainThreadDispatcher.Enqueue(Finish);
    }

    public EngineObject? asset
    {
        get
        {
            Finish();
            return _asset;
        }
    }

    private void Finish()
    {
        if (isDone) return;
        _asset = _load();
        Complete();
    }
}
