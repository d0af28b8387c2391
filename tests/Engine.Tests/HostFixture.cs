using Engine;

namespace Engine.Tests;

/// <summary>A fresh engine host with a stepped clock for each test; frames are stepped by the test.</summary>
public abstract class HostFixture : IDisposable
{
    private readonly EngineHarness _harness = new();

    protected EngineHost Host => _harness.Host;
    protected SteppedClock Clock => _harness.Clock;
    /// <summary>The error lines logged since the test started.</summary>
    protected IReadOnlyList<string> Errors => _harness.Log.ErrorTexts;

    protected void Frames(int n, float dt = EngineHarness.FrameTime) => _harness.Step(n, dt);

    /// <summary>Steps frames until <paramref name="done"/> holds, while worker threads do their part.</summary>
    protected void StepUntil(Func<bool> done, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(done))] string condition = "") =>
        _harness.StepUntil(done, condition);

    protected void ClearLog() => _harness.Log.Clear();

    public virtual void Dispose()
    {
        _harness.Dispose();
        Debug.EchoToConsole = true;
    }
}
