using Engine;

namespace Engine.Tests;

/// <summary>A fresh engine host with a stepped clock for each test; frames are stepped by the test.</summary>
public abstract class HostFixture : IDisposable
{
    protected readonly EngineHost Host;
    protected readonly SteppedClock Clock = new();
    protected readonly List<string> Errors = new();

    protected HostFixture()
    {
        Debug.EchoToConsole = false;
        Host = new EngineHost(new EngineHostOptions { Clock = Clock });
        Application.logMessageReceived += OnLog;
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (type is LogType.Error or LogType.Exception or LogType.Assert) Errors.Add(condition);
    }

    protected void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Host.Step(dt);
    }

    public virtual void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        Host.Dispose();
        Debug.EchoToConsole = true;
    }
}
