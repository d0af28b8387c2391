using System.Collections;
using Engine;

/// <summary>
/// A per-type timer service with millisecond or frame delays. A handler is known by its callback: scheduling the
/// same callback again with <c>cover</c> replaces its schedule. Repeating handlers catch up on missed intervals.
/// Handlers are pooled; a removed one goes back to the pool a second later, so a handler removed inside its own
/// callback is not reused during that callback.
/// </summary>
public abstract class TimerBaseManager<T> : LooperManager.LooperUpdate, IAnimatable where T : TimerBaseManager<T>, new()
{
    private static T? _instance;

    private readonly List<TimerHandler> _handlers = new();
    private readonly List<TimerHandler> _pool = new();
    private int _currFrame;

    public static T instance => _instance ??= new T();

    /// <summary>A new engine host drops the service, so the next use makes a fresh one in the running world.</summary>
    static TimerBaseManager() => ShellState.Register(static () => _instance = null);

    /// <summary>Now, in the unit of millisecond timers.</summary>
    public abstract long currentTime { get; }

    public sealed class TimerHandler
    {
        public int timerId;
        public int delay;
        public bool repeat;
        public bool userFrame;
        public long exeTime;
        public Delegate? method;
        public object?[]? args;
        internal Action? invoke;
        internal bool active;

        public void clear()
        {
            method = null;
            args = null;
            invoke = null;
        }
    }

    public int DoOnce(int delay, Handler method, bool cover) => Create(false, false, cover, delay, method, null, method is null ? null : () => method());

    public int DoOnce<T1>(int delay, Handler<T1> method, bool cover, T1 arg1) =>
        Create(false, false, cover, delay, method, [arg1], method is null ? null : () => method(arg1));

    public int DoOnce<T1, T2>(int delay, Handler<T1, T2> method, bool cover, T1 arg1, T2 arg2) =>
        Create(false, false, cover, delay, method, [arg1, arg2], method is null ? null : () => method(arg1, arg2));

    public int DoOnce<T1, T2, T3>(int delay, Handler<T1, T2, T3> method, bool cover, T1 arg1, T2 arg2, T3 arg3) =>
        Create(false, false, cover, delay, method, [arg1, arg2, arg3], method is null ? null : () => method(arg1, arg2, arg3));

    public int DoLoop(int delay, Handler method, bool cover) => Create(false, true, cover, delay, method, null, method is null ? null : () => method());

    public int DoLoop<T1>(int delay, Handler<T1> method, bool cover, T1 arg1) =>
        Create(false, true, cover, delay, method, [arg1], method is null ? null : () => method(arg1));

    public int DoLoop<T1, T2>(int delay, Handler<T1, T2> method, bool cover, T1 arg1, T2 arg2) =>
        Create(false, true, cover, delay, method, [arg1, arg2], method is null ? null : () => method(arg1, arg2));

    public int DoLoop<T1, T2, T3>(int delay, Handler<T1, T2, T3> method, bool cover, T1 arg1, T2 arg2, T3 arg3) =>
        Create(false, true, cover, delay, method, [arg1, arg2, arg3], method is null ? null : () => method(arg1, arg2, arg3));

    public int DoFrameOnce(int delay, Handler method, bool cover) => Create(true, false, cover, delay, method, null, method is null ? null : () => method());

    public int DoFrameOnce<T1>(int delay, Handler<T1> method, bool cover, T1 arg1) =>
        Create(true, false, cover, delay, method, [arg1], method is null ? null : () => method(arg1));

    public int DoFrameOnce<T1, T2>(int delay, Handler<T1, T2> method, bool cover, T1 arg1, T2 arg2) =>
        Create(true, false, cover, delay, method, [arg1, arg2], method is null ? null : () => method(arg1, arg2));

    public int DoFrameOnce<T1, T2, T3>(int delay, Handler<T1, T2, T3> method, bool cover, T1 arg1, T2 arg2, T3 arg3) =>
        Create(true, false, cover, delay, method, [arg1, arg2, arg3], method is null ? null : () => method(arg1, arg2, arg3));

    public int DoFrameLoop(int delay, Handler method, bool cover) => Create(true, true, cover, delay, method, null, method is null ? null : () => method());

    public int DoFrameLoop<T1>(int delay, Handler<T1> method, bool cover, T1 arg1) =>
        Create(true, true, cover, delay, method, [arg1], method is null ? null : () => method(arg1));

    public int DoFrameLoop<T1, T2>(int delay, Handler<T1, T2> method, bool cover, T1 arg1, T2 arg2) =>
        Create(true, true, cover, delay, method, [arg1, arg2], method is null ? null : () => method(arg1, arg2));

    public int DoFrameLoop<T1, T2, T3>(int delay, Handler<T1, T2, T3> method, bool cover, T1 arg1, T2 arg2, T3 arg3) =>
        Create(true, true, cover, delay, method, [arg1, arg2, arg3], method is null ? null : () => method(arg1, arg2, arg3));

    /// <summary>
    /// Schedules <paramref name="invoke"/> under the key <paramref name="method"/>. Returns 0 without a callback,
    /// -1 after calling it at once for a delay of 0 or less, and otherwise the current pass number, which every
    /// handler created in the same pass shares.
    /// </summary>
    private int Create(bool useFrame, bool repeat, bool cover, int delay, Delegate? method, object?[]? args, Action? invoke)
    {
        if (method is null || invoke is null) return 0;
        if (delay <= 0)
        {
            invoke();
            return -1;
        }
        TimerHandler? handler = null;
        int existing = _handlers.FindIndex(h => SameCallback(h.method!, method));
        if (existing >= 0 && cover)
        {
            handler = _handlers[existing];
            _handlers.RemoveAt(existing);
        }
        else if (_pool.Count > 0)
        {
            handler = _pool[^1];
            _pool.RemoveAt(_pool.Count - 1);
        }
        handler ??= new TimerHandler();
        handler.userFrame = useFrame;
        handler.repeat = repeat;
        handler.timerId = _currFrame;
        handler.delay = delay;
        handler.method = method;
        handler.args = args;
        handler.invoke = invoke;
        handler.exeTime = (useFrame ? _currFrame : currentTime) + delay;
        handler.active = true;
        _handlers.Add(handler);
        return _currFrame;
    }

    /// <summary>
    /// One pass: every due handler fires. A repeating handler fires once for every interval it is behind; a one-shot
    /// handler removes every handler of its callback first, which shifts the list so the next one waits a pass.
    /// An exception from a callback ends the pass; the frame-loop registry logs it.
    /// </summary>
    public virtual void OnLoopUpdate()
    {
        _currFrame++;
        for (int index = 0; index < _handlers.Count; index++)
        {
            var h = _handlers[index];
            long now = h.userFrame ? _currFrame : currentTime;
            if (now < h.exeTime) continue;
            if (h.repeat)
            {
                while (h.active && h.exeTime <= now)
                {
                    h.exeTime += h.delay;
                    h.invoke!();
                }
            }
            else
            {
                var invoke = h.invoke!;
                RemoveHandler(h.method!);
                invoke();
            }
        }
    }

    public virtual void OnApplicationQuit() { }

    /// <summary>Removes the first handler with this id; it goes back to the pool as it is.</summary>
    public void RemoveHandler(int timerId)
    {
        int i = _handlers.FindIndex(h => h.timerId == timerId);
        if (i < 0) return;
        var h = _handlers[i];
        _handlers.RemoveAt(i);
        h.active = false;
        ReturnToPool(h);
    }

    /// <summary>Removes, clears and pools every handler of this callback.</summary>
    public void RemoveHandler(Delegate method)
    {
        for (int i = 0; i < _handlers.Count; i++)
        {
            var h = _handlers[i];
            if (!SameCallback(h.method!, method)) continue;
            _handlers.RemoveAt(i--);
            h.active = false;
            h.clear();
            ReturnToPool(h);
        }
    }

    // Same target and same function, whatever delegate type carries them.
    private static bool SameCallback(Delegate a, Delegate b) => ReferenceEquals(a.Target, b.Target) && a.Method == b.Method;

    public void RemoveAllHandler()
    {
        while (_handlers.Count > 0) RemoveHandler(_handlers[0].method!);
    }

    private void ReturnToPool(TimerHandler h)
    {
        var host = Main.Instance;
        if (host != null && host.isActiveAndEnabled) host.StartCoroutine(ReturnAfterASecond(h));
        else _pool.Add(h);
    }

    private IEnumerator ReturnAfterASecond(TimerHandler h)
    {
        yield return new WaitForSeconds(1f);
        if (!h.active) _pool.Add(h);
    }

    internal int ActiveCount => _handlers.Count;
    internal int PooledCount => _pool.Count;
}
