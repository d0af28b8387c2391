using System.Collections;

namespace Engine;

/// <summary>Keeps the running routines of a host and resumes each at the point of the frame its wait names.</summary>
internal sealed class RoutineRunner
{
    private readonly EngineHost _host;
    private readonly List<Coroutine> _running = new();

    public RoutineRunner(EngineHost host) => _host = host;

    public int Count => _running.Count;

    public Coroutine Start(GameBehaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        owner.Routines.Add(c);
        _running.Add(c);
        c.Advance(_host);
        return c;
    }

    /// <summary>Resumes routines waiting for the next frame, for time, for another routine or for an operation.</summary>
    public void ResumeAfterUpdate() => Resume(static (c, h) => c.Wait is not (WaitKind.EndOfFrame or WaitKind.FixedStep) && c.IsReadyAfterUpdate(h));

    public void ResumeAfterFixedStep() => Resume(static (c, _) => c.Wait == WaitKind.FixedStep);

    public void ResumeAtEndOfFrame() => Resume(static (c, h) => c.Wait == WaitKind.EndOfFrame && h.Time.frameCount >= c.ResumeFrame);

    private void Resume(Func<Coroutine, EngineHost, bool> ready)
    {
        // Routines started or re-suspended during this pass wait for a later pass: walk a snapshot.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _running[i];
            if (c.IsFinished || !ready(c, _host)) continue;
            c.Advance(_host);
        }
        _running.RemoveAll(static c => c.IsFinished);
    }

    public void StopAll()
    {
        foreach (var c in _running.ToArray()) c.Stop();
        _running.Clear();
    }
}
