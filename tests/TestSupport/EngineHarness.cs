using Engine;

namespace TestSupport;

/// <summary>
/// A headless engine host on a stepped clock for one test, with the console's lines captured. Frames are stepped by
/// the test: <see cref="Step"/> a number of them, or <see cref="StepUntil"/> a condition that worker threads (downloads,
/// bundle opens, sockets) make true, bounded by the patience of <see cref="Wait"/>.
/// </summary>
public sealed class EngineHarness : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public EngineHarness()
    {
        Debug.EchoToConsole = false;
        Host = new EngineHost(new EngineHostOptions { Clock = Clock });
        Log = new LogCapture();
    }

    public EngineHost Host { get; }
    public SteppedClock Clock { get; } = new();
    public LogCapture Log { get; }

    public void Step(int frames = 1, float dt = FrameTime)
    {
        for (int i = 0; i < frames; i++) Host.Step(dt);
    }

    /// <summary>Steps frames of <paramref name="dt"/> seconds until <paramref name="done"/> holds; the time-out shows the last log lines.</summary>
    public void StepUntil(Func<bool> done, string? what = null, float dt = FrameTime, TimeSpan? patience = null,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(done))] string condition = "") =>
        Wait.Until(done, () => Host.Step(dt), what ?? condition, patience, () => "last lines:\n" + Log.Last());

    public Task StepUntilAsync(Func<bool> done, string? what = null, float dt = FrameTime, TimeSpan? patience = null,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(done))] string condition = "") =>
        Wait.UntilAsync(done, () => Host.Step(dt), what ?? condition, patience, () => "last lines:\n" + Log.Last());

    /// <summary>Steps frames for a span of real time (see <see cref="Wait.For"/>).</summary>
    public void StepFor(TimeSpan span, float dt = FrameTime) => Wait.For(span, () => Host.Step(dt));

    public Task StepForAsync(TimeSpan span, float dt = FrameTime) => Wait.ForAsync(span, () => Host.Step(dt));

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
