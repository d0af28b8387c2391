using Engine.Backend;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws each frame into the window: every enabled camera in depth order (clear, then the objects on its layers),
/// then the user interface pass, then the immediate-mode GUI. A screenshot asked for is read from the finished
/// picture before it is shown.
/// </summary>
public sealed class RaylibRenderer : IFrameRenderer, IDisposable
{
    private const int SweepEvery = 120;
    private string? _screenshotPath;
    private readonly CameraPass _cameraPass;
    private readonly SceneDrawer _scene;
    private readonly UiDrawer _ui;

    public RaylibRenderer()
    {
        Meshes = new GpuMeshes();
        Textures = new GpuTextures();
        _scene = new SceneDrawer(Meshes, Textures);
        _cameraPass = new CameraPass(_scene);
        _ui = new UiDrawer(Textures);
        UiPass = _ui;
    }

    /// <summary>GPU copies of the meshes drawn.</summary>
    internal GpuMeshes Meshes { get; }
    /// <summary>GPU copies of the textures drawn; the UI pass draws its images from here too.</summary>
    internal GpuTextures Textures { get; }

    /// <summary>The user interface drawn over the 3D picture (the engine's canvases by default); null draws none.</summary>
    public IUiPass? UiPass { get; set; }

    /// <summary>Surfaces drawn in the last frame (over all cameras) and the GPU draws they took.</summary>
    public int ObjectsDrawn => _scene.ObjectsDrawn;
    public int DrawCalls => _scene.DrawCalls;
    /// <summary>Particles drawn in the last frame (over all cameras).</summary>
    public int ParticlesDrawn => _scene.ParticlesDrawn;
    /// <summary>The batches the default UI pass drew in the last frame.</summary>
    public int UiDrawCalls => _ui.DrawCalls;

    /// <summary>Where the screenshot of the next drawn frame goes, or null.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = Path.GetFullPath(path);

    /// <summary>Raised after a screenshot was written (its path) or failed (null and the reason in the log).</summary>
    public event Action<string?>? ScreenshotTaken;

    public void RenderFrame(EngineHost host)
    {
        long frame = host.Time.frameCount;
        RL.BeginDrawing();
        try
        {
            RL.ClearBackground(Raylib_cs.Color.Black);
            _scene.ResetCounts();
            foreach (var camera in Camera.InDrawOrder()) _cameraPass.Draw(camera, frame);
            UiPass?.Draw(RL.GetScreenWidth(), RL.GetScreenHeight());
            ImmediateGui.Run(host);
            if (_screenshotPath is { } path)
            {
                _screenshotPath = null;
                ScreenshotTaken?.Invoke(Screenshot.Save(path) ? path : null);
            }
        }
        finally
        {
            // Whatever failed above (the engine logs it), the frame is closed so the next one starts clean.
            RL.EndDrawing();
        }
        if (frame % SweepEvery == 0)
        {
            Meshes.Sweep(frame);
            Textures.Sweep(frame);
            _scene.Sweep(frame);
        }
    }

    public void Dispose()
    {
        _ui.Dispose();
        _scene.Dispose();
        Meshes.Dispose();
        Textures.Dispose();
    }
}
