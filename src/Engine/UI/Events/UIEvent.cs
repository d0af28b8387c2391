namespace Engine.Events;

public delegate void UIAction();
public delegate void UIAction<in T0>(T0 arg0);
public delegate void UIAction<in T0, in T1>(T0 arg0, T1 arg1);
public delegate void UIAction<in T0, in T1, in T2>(T0 arg0, T1 arg1, T2 arg2);

/// <summary>
/// A list of callbacks raised together, in the order they were added. Callbacks added or removed while the event is
/// being raised take effect from the next raise; a callback that throws is logged and the rest still run. A copied
/// object (an instantiated template) gets an event of its own without the callbacks added at run time.
/// </summary>
[Serializable]
public abstract class UIEventBase
{
    private readonly List<Delegate> _calls = new();
    private Delegate[]? _snapshot;

    protected void Add(Delegate call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _calls.Add(call);
        _snapshot = null;
    }

    protected void Remove(Delegate call)
    {
        int i = _calls.IndexOf(call);
        if (i < 0) return;
        _calls.RemoveAt(i);
        _snapshot = null;
    }

    public void RemoveAllListeners()
    {
        _calls.Clear();
        _snapshot = null;
    }

    /// <summary>How many callbacks are attached.</summary>
    public int GetListenerCount() => _calls.Count;

    protected void Raise<TCall>(Action<TCall> invoke) where TCall : Delegate
    {
        var calls = _snapshot ??= _calls.ToArray();
        foreach (var c in calls)
        {
            try { invoke((TCall)c); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

[Serializable]
public class UIEvent : UIEventBase
{
    public void AddListener(UIAction call) => Add(call);
    public void RemoveListener(UIAction call) => Remove(call);
    public void Invoke() => Raise<UIAction>(static c => c());
}

[Serializable]
public class UIEvent<T0> : UIEventBase
{
    public void AddListener(UIAction<T0> call) => Add(call);
    public void RemoveListener(UIAction<T0> call) => Remove(call);
    public void Invoke(T0 arg0) => Raise<UIAction<T0>>(c => c(arg0));
}

[Serializable]
public class UIEvent<T0, T1> : UIEventBase
{
    public void AddListener(UIAction<T0, T1> call) => Add(call);
    public void RemoveListener(UIAction<T0, T1> call) => Remove(call);
    public void Invoke(T0 arg0, T1 arg1) => Raise<UIAction<T0, T1>>(c => c(arg0, arg1));
}

[Serializable]
public class UIEvent<T0, T1, T2> : UIEventBase
{
    public void AddListener(UIAction<T0, T1, T2> call) => Add(call);
    public void RemoveListener(UIAction<T0, T1, T2> call) => Remove(call);
    public void Invoke(T0 arg0, T1 arg1, T2 arg2) => Raise<UIAction<T0, T1, T2>>(c => c(arg0, arg1, arg2));
}
