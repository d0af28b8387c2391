using Engine;

/// <summary>
/// The game-time timer service of the shell and the scripts: one-shot and repeating timers on scaled game time,
/// fired from the frame loop. Ids increase from 1; the newest timer is at the front of the list.
/// </summary>
public static class TimerUnit
{
    private static int mIncreaseId;
    private static readonly List<AbsTimerData> mTimerList = new();

    /// <summary>The looper that the entry component registers before every other.</summary>
    public static ThisLooper Looper { get; set; } = new();

    public sealed class ThisLooper : LooperManager.LooperUpdate
    {
        /// <summary>Game time of the last pass; the base of timers added with <c>safe</c>.</summary>
        public static float nowtime = GameTime();

        /// <summary>
        /// Fires every due timer once, walking the list from the back by index. Callbacks may change the list: a
        /// timer they add goes to the front and shifts the rest, so the walk sees what the indices then hold. A timer
        /// whose callback throws is stopped and logged once, and the pass goes on with the others.
        /// </summary>
        public void OnLoopUpdate()
        {
            int n = mTimerList.Count;
            nowtime = GameTime();
            for (int i = n - 1; i >= 0 && i < mTimerList.Count; i--)
            {
                var timer = mTimerList[i];
                if (timer.start > nowtime) continue;
                if (!Fire(timer))
                {
                    mTimerList.Remove(timer);
                    continue;
                }
                timer.start += timer.interval;
                if (timer.repeat == -1) continue;
                timer.repeat--;
                if (timer.repeat <= 0) mTimerList.Remove(timer);
            }
        }

        public void OnApplicationQuit() => mTimerList.Clear();
    }

    // A callback that failed has left its work half done, and a repeating one would fail again in every pass (a
    // line in the log each frame, and while it throws the timers behind it would wait): it is not run again.
    private static bool Fire(AbsTimerData timer)
    {
        try
        {
            timer.DoAction();
            return true;
        }
        catch (Exception e)
        {
            Logger.LogCallbackError(e, "TimerUnit: the timer " + timer.id + " is stopped, its callback failed: ");
            return false;
        }
    }

    private static float GameTime() => EngineHost.TryGetCurrent(out var host) ? host.Time.time : 0f;

    /// <summary>
    /// Schedules <paramref name="timer"/> to fire first at base + delay + interval, where base is the time of the
    /// last pass when <paramref name="safe"/> is set and the current game time otherwise.
    /// </summary>
    public static int AddTimer(float delay, float interval, int repeat, AbsTimerData timer, bool safe)
    {
        timer.id = ++mIncreaseId;
        timer.interval = interval;
        timer.repeat = repeat;
        timer.start = (safe ? ThisLooper.nowtime : GameTime()) + delay + interval;
        mTimerList.Insert(0, timer);
        return timer.id;
    }

    public static int AddTimer(float delay, float interval, Action callback) =>
        AddTimer(delay, interval, 1, new TimerData { m_action = callback }, false);

    public static int AddTimer(float delay, float interval, int repeat, Action callback) =>
        AddTimer(delay, interval, repeat, new TimerData { m_action = callback }, false);

    public static int AddTimer<T1>(float delay, float interval, Action<T1> callback, T1 arg1) =>
        AddTimer(delay, interval, 1, new TimerData<T1> { m_action = callback, Param1 = arg1 }, false);

    public static int AddTimer<T1, T2>(float delay, float interval, Action<T1, T2> callback, T1 arg1, T2 arg2) =>
        AddTimer(delay, interval, 1, new TimerData<T1, T2> { m_action = callback, Param1 = arg1, Param2 = arg2 }, false);

    public static int AddTimer<T1, T2, T3>(float delay, float interval, Action<T1, T2, T3> callback, T1 agr1, T2 agr2, T3 agr3) =>
        AddTimer(delay, interval, 1, new TimerData<T1, T2, T3> { m_action = callback, Param1 = agr1, Param2 = agr2, Param3 = agr3 }, false);

    public static void DeleteTimer(int timerId)
    {
        int i = mTimerList.FindIndex(t => t.id == timerId);
        if (i >= 0) mTimerList.RemoveAt(i);
    }

    /// <summary>Drops every timer; the next id given out is 1 again.</summary>
    public static void Reset()
    {
        mTimerList.Clear();
        mIncreaseId = 0;
    }

    /// <summary>Fires every pending timer once, newest first, and drops them all; ids go on increasing. A failing
    /// callback is logged and the others still fire.</summary>
    public static void ActionImmediate()
    {
        var pending = mTimerList.ToArray();
        foreach (var t in pending) Fire(t);
        mTimerList.Clear();
    }
}
