/// <summary>One timer of <see cref="TimerUnit"/>: when it fires next, how often, and how many firings are left.</summary>
public abstract class AbsTimerData
{
    public int id;
    public float delay;
    /// <summary>Game time in seconds of the next firing.</summary>
    public float start;
    /// <summary>Seconds added to <see cref="start"/> after each firing.</summary>
    public float interval;
    /// <summary>Firings left; -1 repeats for ever.</summary>
    public int repeat;

    public abstract void DoAction();
}

public sealed class TimerData : AbsTimerData
{
    public Action? m_action;

    public override void DoAction() => m_action?.Invoke();
}

public sealed class TimerData<T1> : AbsTimerData
{
    public T1 Param1 = default!;
    public Action<T1>? m_action;

    public override void DoAction() => m_action?.Invoke(Param1);
}

public sealed class TimerData<T1, T2> : AbsTimerData
{
    public T1 Param1 = default!;
    public T2 Param2 = default!;
    public Action<T1, T2>? m_action;

    public override void DoAction() => m_action?.Invoke(Param1, Param2);
}

public sealed class TimerData<T1, T2, T3> : AbsTimerData
{
    public T1 Param1 = default!;
    public T2 Param2 = default!;
    public T3 Param3 = default!;
    public Action<T1, T2, T3>? m_action;

    public override void DoAction() => m_action?.Invoke(Param1, Param2, Param3);
}
