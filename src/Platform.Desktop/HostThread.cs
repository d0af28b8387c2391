using System.Collections.Concurrent;

namespace Platform.Desktop;

/// <summary>
/// The host's own thread: the answers of the stand-ins run on it one after another, in the order they were handed
/// over, as the platform's callbacks come from a thread of their own on a device.
/// </summary>
internal sealed class HostThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;

    public HostThread()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "desktop host" };
        _thread.Start();
    }

    public void Post(Action answer)
    {
        if (!_work.IsAddingCompleted) _work.Add(answer);
    }

    private void Run()
    {
        foreach (var answer in _work.GetConsumingEnumerable())
        {
            try { answer(); }
            catch (Exception e) { Engine.Debug.LogException(e); }
        }
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(5));
    }
}
