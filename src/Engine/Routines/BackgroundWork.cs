namespace Engine;

/// <summary>
/// Work for an engine operation that runs on a worker thread and finishes on the main thread: when the work is done,
/// <c>finish</c> runs in the host's next frame (through <see cref="MainThreadDispatcher"/>), or at once when the main
/// thread asks for the result early with <see cref="FinishNow"/>. <c>finish</c> runs exactly once; an exception
/// thrown by the work is logged and <c>finish</c> gets the default value.
/// </summary>
internal sealed class BackgroundWork<T>
{
    private readonly Task<(T? result, Exception? error)> _task;
    private readonly Action<T?> _finish;
    private bool _finished;

    public BackgroundWork(Func<T> work, Action<T?> finish)
        : this(Task.Run<(T?, Exception?)>(() =>
        {
            try { return (work(), null); }
            catch (Exception e) { return (default, e); }
        }), finish) { }

    /// <summary>Work that waits on input and output (a web request) rather than computing.</summary>
    public BackgroundWork(Func<Task<T>> work, Action<T?> finish)
        : this(Task.Run<(T?, Exception?)>(async () =>
        {
            try { return (await work().ConfigureAwait(false), null); }
            catch (Exception e) { return (default, e); }
        }), finish) { }

    private BackgroundWork(Task<(T?, Exception?)> task, Action<T?> finish)
    {
        _finish = finish;
        _task = task;
        _task.ContinueWith(_ => MainThreadDispatcher.Enqueue(FinishNow), TaskScheduler.Default);
    }

    /// <summary>Waits for the work if it is still running, then finishes; call on the main thread.</summary>
    public void FinishNow()
    {
        if (_finished) return;
        _finished = true;
        var (result, error) = _task.GetAwaiter().GetResult();
        if (error is not null) Debug.LogException(error);
        _finish(result);
    }
}
