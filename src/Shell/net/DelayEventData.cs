namespace Quince.TinyNet;

/// <summary>A connection event moved to the main thread: the handler and the arguments it is called with.</summary>
public readonly struct DelayEventData
{
    public readonly Action<List<object>> handler;
    public readonly List<object> paramlist;

    public DelayEventData(Action<List<object>> handler, List<object> paramlist)
    {
        this.handler = handler;
        this.paramlist = paramlist;
    }

    public override string ToString() => $"DelayEventData({handler.Method.Name}, [{string.Join(", ", paramlist)}])";
}
