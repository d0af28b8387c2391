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
        Targets = new GpuRenderTargets(Textures) { CameraPass = _cameraPass };
        Textures.RenderTargets = Targets;
    }

    /// <summary>The render textures, on the GPU; the window makes them the engine's render-target backend.</summary>
    internal GpuRenderTargets Targets { get; }

    private readonly List<IImageEffect> _effects = new();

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

    /// <summary>The frame-time overlay drawn over everything; null draws none.</summary>
    internal FrameOverlay? Overlay { get; set; }

    /// <summary>The main thread's CPU time when the last frame's drawing was done, before the wait for the frame rate.</summary>
    internal double WorkDoneCpuSeconds { get; private set; }

    /// <summary>Where the screenshot of the next drawn frame goes, or null.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = Path.GetFullPath(path);

    /// <summary>Raised after a screenshot was written (its path) or failed (null and the reason in the log).</summary>
    public event Action<string?>? ScreenshotTaken;

    public void RenderFrame(EngineHost host)
    {
        long frame = host.Time.frameCount;
        Targets.Frame = frame;
        RL.BeginDrawing();
        try
        {
            _scene.ResetCounts();
            var cameras = Camera.InDrawOrder();
            // Cameras that draw into textures go first, so the window's cameras and the interface can show them.
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].targetTexture is { } target && !target.IsDestroyed) DrawCamera(cameras[i], target, frame);
            RL.ClearBackground(Raylib_cs.Color.Black);
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].targetTexture is null) DrawCamera(cameras[i], null, frame);
            UiPass?.Draw(RL.GetScreenWidth(), RL.GetScreenHeight());
            ImmediateGui.Run(host);
            Overlay?.Draw();
            CompleteCaptures();
            if (_screenshotPath is { } path)
            {
                _screenshotPath = null;
                ScreenshotTaken?.Invoke(Screenshot.Save(path) ? path : null);
            }
        }
        finally
        {
            // Whatever failed above (the engine logs it), the frame is closed so the next one starts clean.
            WorkDoneCpuSeconds = FrameStats.ThreadCpuSeconds();
            RL.EndDrawing();
        }
        if (frame % SweepEvery == 0)
        {
            Targets.Sweep();
            Meshes.Sweep(frame);
            Textures.Sweep(frame);
            _scene.Sweep(frame);
        }
    }

    /// <summary>Draws a camera into its target or the window; with image effects on it, the camera is drawn into a
    /// temporary target, each effect turns that picture into the next, and the last one is put in place.</summary>
    private void DrawCamera(Camera camera, RenderTexture? target, long frame)
    {
        _effects.Clear();
        camera.CollectImageEffects(_effects);
        if (_effects.Count == 0)
        {
            if (target is null) _cameraPass.Draw(camera, frame);
            else Targets.Render(camera, target);
            return;
        }
        var source = RenderTexture.GetTemporary(camera.pixelWidth, camera.pixelHeight, 24);
        Targets.Render(camera, source, whole: true);
        foreach (var effect in _effects)
        {
            var destination = RenderTexture.GetTemporary(source.width, source.height, 24);
            try { effect.OnRenderImage(source, destination); }
            catch (Exception e) { Debug.LogException(e); }
            RenderTexture.ReleaseTemporary(source);
            source = destination;
        }
        if (target is null) Targets.DrawToScreen(source, camera.pixelRect);
        else Graphics.Blit(source, target);
        RenderTexture.ReleaseTemporary(source);
    }

    /// <summary>Hands the finished picture to the screen captures asked for, each its own texture, row 0 at the bottom.</summary>
    private static unsafe void CompleteCaptures()
    {
        var requests = ScreenCapture.TakePending();
        if (requests.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            int w = image.Width, h = image.Height;
            var rows = new ReadOnlySpan<Color32>(image.Data, w * h);
            foreach (var request in requests)
            {
                var picture = new Texture2D(w, h, TextureFormat.RGBA32, false) { name = "Screen capture" };
                var flipped = new Color32[w * h];
                for (int y = 0; y < h; y++) rows.Slice((h - 1 - y) * w, w).CopyTo(flipped.AsSpan(y * w, w));
                picture.SetPixels32(flipped);
                picture.Apply();
                request.Complete(picture);
            }
        }
        finally { RL.UnloadImage(image); }
    }

    public void Dispose()
    {
        Targets.Dispose();
        _ui.Dispose();
        _scene.Dispose();
        Meshes.Dispose();
        Textures.Dispose();
    }
}
