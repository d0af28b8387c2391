using Engine.Backend;
using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The desktop window: opens it, feeds its size, focus, minimising (as pause) and input to the engine, draws every
/// frame through <see cref="RaylibRenderer"/>, paces frames to <see cref="Application.targetFrameRate"/> and closes on request.
/// Raylib holds one window per process.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly EngineHost _host;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastFrame;
    private int _appliedFrameRate = int.MinValue;
    private bool _closed;
    private static GameWindow? _open;
    private bool _focused = true;
    private bool _minimised;

    private readonly RaylibAudio? _audio;
    private double _frameStarted = double.NaN, _workCpu;
    private bool _framePaced;

    private GameWindow(EngineHost host, WindowOptions options)
    {
        _host = host;
        Options = options;
        Renderer = new RaylibRenderer();
        Overlay = new FrameOverlay(Stats, Renderer);
        Renderer.Overlay = Overlay;
        host.Renderer = Renderer;
        RenderTargets.backend = Renderer.Targets;
        Input.source = new RaylibInput();
        Clipboard.backend = new RaylibClipboard();
        host.FrameStarting += OnFrameStarting;
        if (!options.Audio) return;
        _audio = RaylibAudio.Open(out int hidden);
        if (_audio is null)
            Debug.LogWarning("No sound device could be opened: sound plays silently (its timing is kept)"
                + (hidden > 0 ? $"; the sound library's {hidden} messages about it are not shown" : ""));
        else AudioOutput.backend = _audio;
    }

    /// <summary>True when sound reaches a device.</summary>
    public bool HasSound => _audio is not null;

    public WindowOptions Options { get; }
    public RaylibRenderer Renderer { get; }

    /// <summary>The frames the window ran at the frame rate (frames the start-up runs unpaced are left out).</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>The frame-time overlay; <see cref="WindowOptions.OverlayKey"/> shows and hides it.</summary>
    public FrameOverlay Overlay { get; }

    /// <summary>
    /// Opens the window for <paramref name="host"/>; null with the reason when no display can be reached or the window
    /// does not open (raylib would end the process if asked to draw without one).
    /// </summary>
    public static GameWindow? Open(EngineHost host, WindowOptions options, out string error)
    {
        if (!DisplayCheck.IsAvailable(out error)) return null;
        if (_open is not null)
        {
            error = "A window is already open in this process (raylib holds one); close it first.";
            return null;
        }
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            error = $"The window could not be opened on display '{Environment.GetEnvironmentVariable("DISPLAY")}' (see raylib's messages above).";
            return null;
        }
        // Escape belongs to the game (the back key), not to raylib's built-in close.
        RL.SetExitKey(KeyboardKey.Null);
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        return _open = new GameWindow(host, options);
    }

    /// <summary>True once the user closed the window or the application asked to quit.</summary>
    public bool ShouldClose => _closed || _host.QuitRequested || RL.WindowShouldClose();

    /// <summary>Runs one frame with the real time since the previous one.</summary>
    public void Frame()
    {
        double now = _clock.Elapsed.TotalSeconds;
        float dt = _lastFrame == 0 ? 0f : (float)(now - _lastFrame);
        _lastFrame = now;
        Frame(dt);
    }

    /// <summary>Runs one frame of a chosen length (tests and benchmarks step time themselves).</summary>
    public void Frame(float deltaSeconds)
    {
        double started = _clock.Elapsed.TotalSeconds, cpu = FrameStats.ThreadCpuSeconds();
        if (_framePaced) Stats.Add(started - _frameStarted, _workCpu);
        _frameStarted = started;
        _framePaced = Application.paceFrames;
        ApplyFrameRate();
        _host.Step(deltaSeconds);
        _workCpu = Math.Max(0, Renderer.WorkDoneCpuSeconds - cpu);
        if (Options.OverlayKey is { } key && Input.GetKeyDown(key)) Overlay.Visible = !Overlay.Visible;
        Overlay.Update(_clock.Elapsed.TotalSeconds);
    }

    /// <summary>Runs frames until the window closes or <paramref name="frames"/> frames have run; returns the count.</summary>
    public int Run(int? frames)
    {
        int n = 0;
        while ((frames is null || n < frames) && !ShouldClose)
        {
            Frame();
            n++;
        }
        return n;
    }

    private void OnFrameStarting()
    {
        if (RL.IsWindowResized()) Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        bool focused = RL.IsWindowFocused() || Options.Hidden;
        if (focused != _focused)
        {
            _focused = focused;
            _host.SetFocused(focused);
        }
        // A minimised window is the desktop's "in the background": components hear of it as a pause.
        bool minimised = RL.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            _host.SetPaused(minimised);
        }
    }

    private void ApplyFrameRate()
    {
        int rate = Application.paceFrames ? Application.targetFrameRate : 0;
        if (rate == _appliedFrameRate) return;
        _appliedFrameRate = rate;
        RL.SetTargetFPS(rate > 0 ? rate : 0);
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _host.FrameStarting -= OnFrameStarting;
        if (_host.Renderer == Renderer) _host.Renderer = null;
        if (Input.source is RaylibInput) Input.source = null;
        if (ReferenceEquals(RenderTargets.backend, Renderer.Targets)) RenderTargets.backend = new SoftwareRenderTargets();
        if (Clipboard.backend is RaylibClipboard) Clipboard.backend = null;
        Renderer.Dispose();
        if (_audio is not null)
        {
            if (ReferenceEquals(AudioOutput.backend, _audio)) AudioOutput.backend = new SilentAudioBackend();
            _audio.Dispose();
        }
        RL.CloseWindow();
        _open = null;
    }
}
