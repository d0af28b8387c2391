using System.Runtime.InteropServices;
using Engine;

namespace Game;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM end the game the way the back key does: the quit is asked for on the main thread,
/// the frame loop ends, and the quit sequence runs (the scripts hear of it, the stores are flushed, the log is
/// closed, the connection and the servers are closed) before the process exits with 0. A second signal, while that
/// is still under way, ends the process at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private int received;

    public QuitSignals() => registrations = [Register(PosixSignal.SIGINT), Register(PosixSignal.SIGTERM)];

    private PosixSignalRegistration Register(PosixSignal signal) => PosixSignalRegistration.Create(signal, OnSignal);

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1) return;
        context.Cancel = true;
        Console.WriteLine($"{context.Signal}: quitting");
        MainThreadDispatcher.Enqueue(Application.Quit);
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
