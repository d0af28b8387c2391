using System.Diagnostics;

namespace Engine;

/// <summary>Where real time comes from. The default reads the machine's monotonic clock.</summary>
public interface IRealClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }

    /// <summary>Told the length of every frame the host steps; a stepped clock advances by it.</summary>
    void OnFrameStepped(double seconds);
}

public sealed class MonotonicClock : IRealClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
    public void OnFrameStepped(double seconds) { }
}

/// <summary>Real time that advances only by the frame lengths a test steps, so runs are repeatable.</summary>
public sealed class SteppedClock : IRealClock
{
    public double Now { get; private set; }
    public void OnFrameStepped(double seconds) => Now += seconds;
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>The time values of one host, advanced by each frame.</summary>
public sealed class TimeState
{
    private readonly IRealClock _clock;

    internal TimeState(IRealClock clock) => _clock = clock;

    public float time { get; internal set; }
    public float deltaTime => InFixedStep ? fixedDeltaTime : FrameDelta;
    internal float FrameDelta;
    public float unscaledTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public float fixedTime { get; internal set; }
    public float fixedDeltaTime { get; set; } = 0.02f;
    public float maximumDeltaTime { get; set; } = 1f / 3f;
    public float timeScale { get; set; } = 1f;
    public long frameCount { get; internal set; }
    public double realtimeSinceStartupAsDouble => _clock.Now;
    public float realtimeSinceStartup => (float)_clock.Now;
    public float timeSinceLevelLoad => time - LevelLoadTime;
    internal float LevelLoadTime;
    internal bool InFixedStep;
    internal IRealClock Clock => _clock;
}

/// <summary>The running host's time: scaled and unscaled game time, real time since start, the fixed step.</summary>
public static class Time
{
    private static TimeState S => EngineHost.Current.Time;

    public static float time => S.time;
    public static float deltaTime => S.deltaTime;
    public static float unscaledTime => S.unscaledTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float fixedTime => S.fixedTime;
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value; }
    public static float maximumDeltaTime { get => S.maximumDeltaTime; set => S.maximumDeltaTime = value; }
    public static float timeScale { get => S.timeScale; set => S.timeScale = Math.Max(0f, value); }
    public static int frameCount => (int)S.frameCount;
    public static float realtimeSinceStartup => S.realtimeSinceStartup;
    public static double realtimeSinceStartupAsDouble => S.realtimeSinceStartupAsDouble;
    public static float timeSinceLevelLoad => S.timeSinceLevelLoad;
}
