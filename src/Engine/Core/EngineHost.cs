using Engine.Backend;
using Engine.Tweening;

namespace Engine;

public sealed class EngineHostOptions
{
    /// <summary>Where real time comes from; tests pass a <see cref="SteppedClock"/>.</summary>
    public IRealClock Clock { get; init; } = new MonotonicClock();
    public float FixedDeltaTime { get; init; } = 0.02f;
}

/// <summary>
/// Runs the engine loop. Each <see cref="Step"/> is one frame: queued main-thread work and scene loads, pending
/// starts, the physics steps the accumulated time asks for, the frame update and its routines, the tweens, the late update,
/// destroys that came due, drawing (when a renderer is attached) and the end-of-frame routines. Tests and the
/// headless launcher call <see cref="Step"/> directly; the window drives the same method.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static EngineHost? _current;
    private readonly List<SceneLoadOperation> _sceneLoads = new();
    private float _fixedAccumulator;
    private bool _paused;

    public EngineHost(EngineHostOptions? options = null)
    {
        options ??= new EngineHostOptions();
        if (_current is not null) throw new InvalidOperationException("An engine host is already running in this process; dispose it first");
        Time = new TimeState(options.Clock) { fixedDeltaTime = options.FixedDeltaTime };
        _current = this;
        World = new World(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(Time);
        RenderTextures = new RenderTexturePool(Time);
        MainThreadDispatcher.BindToCurrentThread();
    }

    public static EngineHost Current => _current ?? throw new InvalidOperationException("No engine host is running");

    public static bool TryGetCurrent(out EngineHost host)
    {
        host = _current!;
        return _current is not null;
    }

    public TimeState Time { get; }
    internal World World { get; }
    internal RoutineRunner Routines { get; }
    internal TweenRunner Tweens { get; }
    internal RenderTexturePool RenderTextures { get; }

    /// <summary>Draws the frame between the late update and the end-of-frame routines; null when headless.</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Called at the start of every frame, before queued work; the window feeds input here.</summary>
    public event Action? FrameStarting;

    public bool QuitRequested { get; private set; }
    public bool HasQuit { get; private set; }
    public bool IsPaused => _paused;

    public void RequestQuit() => QuitRequested = true;

    internal void QueueSceneLoad(SceneLoadOperation op) => _sceneLoads.Add(op);

    /// <summary>Runs one frame that lasted <paramref name="deltaSeconds"/> of real time.</summary>
    public void Step(float deltaSeconds)
    {
        if (HasQuit) throw new InvalidOperationException("The engine host has quit");
        float dt = Math.Clamp(deltaSeconds, 0f, Time.maximumDeltaTime);
        Time.Clock.OnFrameStepped(deltaSeconds);
        Time.frameCount++;
        Time.unscaledDeltaTime = dt;
        Time.unscaledTime += dt;
        Time.FrameDelta = dt * Time.timeScale;
        Time.time += Time.FrameDelta;

        FrameStarting?.Invoke();
        MainThreadDispatcher.Drain();
        RunSceneLoads();
        World.RunPendingStarts();

        _fixedAccumulator += Time.FrameDelta;
        float step = Time.fixedDeltaTime;
        while (step > 0f && _fixedAccumulator >= step)
        {
            _fixedAccumulator -= step;
            Time.fixedTime += step;
            Time.InFixedStep = true;
            try
            {
                World.RunFixedUpdate();
                Routines.ResumeAfterFixedStep();
            }
            finally { Time.InFixedStep = false; }
        }

        World.RunPendingStarts();
        World.RunUpdate();
        Routines.ResumeAfterUpdate();
        Tweens.Step();
        World.RunLateUpdate();
        World.RunDestroys();

        if (Renderer is not null)
        {
            try { Renderer.RenderFrame(this); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (ScreenCapture.HasPending && Renderer is null) ScreenCapture.CompleteHeadless();
        RenderTextures.Sweep();
        Routines.ResumeAtEndOfFrame();
        DebugLines.EndFrame(Time.frameCount, Time.time);
    }

    /// <summary>Runs the immediate-mode drawing callbacks; the renderer calls this while it draws.</summary>
    public void RunGui() => World.RunGui();

    /// <summary>Runs frames of a fixed length, stopping early when the application asks to quit.</summary>
    public void RunFrames(int frames, float deltaSeconds)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) Step(deltaSeconds);
    }

    private void RunSceneLoads()
    {
        if (_sceneLoads.Count == 0) return;
        var due = _sceneLoads.ToArray();
        _sceneLoads.Clear();
        foreach (var op in due)
        {
            if (op.Tick()) SceneManager.Perform(op);
            else _sceneLoads.Add(op);
        }
    }

    /// <summary>Tells every component the application went to the background or came back.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        World.Broadcast(World.PauseListeners, paused ? static m => m.RunOnApplicationPause(true) : static m => m.RunOnApplicationPause(false));
    }

    public void SetFocused(bool focused)
    {
        Application.isFocused = focused;
        World.Broadcast(World.FocusListeners, focused ? static m => m.RunOnApplicationFocus(true) : static m => m.RunOnApplicationFocus(false));
    }

    /// <summary>Ends the application: every component hears of the quit, then the world is torn down.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        QuitRequested = true;
        World.Broadcast(World.QuitListeners, static m => m.RunOnApplicationQuit());
        Application.RaiseQuitting();
    }

    public void Dispose()
    {
        if (_current != this) return;
        foreach (var root in World.RootObjects().ToArray()) World.DestroyNow(root);
        Routines.StopAll();
        RenderTextures.Clear();
        ScreenCapture.Reset();
        RenderTexture.active = null;
        MainThreadDispatcher.Clear();
        SceneManager.ResetEvents();
        DebugLines.Clear();
        _current = null;
    }
}
