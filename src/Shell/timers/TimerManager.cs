using Engine;

/// <summary>The millisecond and frame timer service on unscaled real time; it registers itself with the frame loop.</summary>
public sealed class TimerManager : TimerBaseManager<TimerManager>
{
    /// <summary>Timer services that are not driven by the frame-loop registry.</summary>
    public static readonly List<IAnimatable> timerList = new();

    public TimerManager() => LooperManager.Instance.AddLoopUpdate(this);

    public override long currentTime => (long)(Time.realtimeSinceStartupAsDouble * 1000.0);
}

/// <summary>The same service on scaled game time; it joins <see cref="TimerManager.timerList"/>, which nothing drives.</summary>
public sealed class TimerScaleManager : TimerBaseManager<TimerScaleManager>
{
    public TimerScaleManager() => TimerManager.timerList.Add(this);

    public override long currentTime => (long)(Time.time * 1000.0);
}
