namespace Engine.Backend;

/// <summary>
/// Where render textures live and how they are drawn into. The window's backend keeps them on the GPU; until one is
/// plugged in, the software backend keeps them as pixel buffers and runs blits on the CPU (a camera drawn into a
/// target there only clears it, having no rasteriser). Pixels are read and written bottom row first.
/// </summary>
public interface IRenderTargetBackend
{
    /// <summary>Makes storage for <paramref name="target"/> at its size, cleared to transparent black.</summary>
    bool Create(RenderTexture target);

    void Release(RenderTexture target);

    void Clear(RenderTexture target, Color color);

    /// <summary>Draws <paramref name="source"/> (a <see cref="Texture2D"/> or a created <see cref="RenderTexture"/>)
    /// over the whole of <paramref name="destination"/> through <paramref name="pass"/>, resampled bilinearly.</summary>
    void Blit(Texture source, RenderTexture destination, BlitPass pass);

    /// <summary>Copies the pixels of the area (x, y from the lower left) into <paramref name="into"/>, row by row from the bottom.</summary>
    void ReadPixels(RenderTexture source, int x, int y, int width, int height, Span<Color32> into);

    /// <summary>Draws <paramref name="camera"/> into <paramref name="target"/> now.</summary>
    void Render(Camera camera, RenderTexture target);
}

/// <summary>The process's render-target backend.</summary>
public static class RenderTargets
{
    private static IRenderTargetBackend _backend = new SoftwareRenderTargets();

    public static IRenderTargetBackend backend
    {
        get => _backend;
        set => _backend = value ?? new SoftwareRenderTargets();
    }

    public static bool isSoftware => _backend is SoftwareRenderTargets;
}

/// <summary>What a backend reads of render targets, cameras' targets and effects, and screen captures.</summary>
public static class RenderTargetViews
{
    extension(Camera camera)
    {
        /// <summary>Adds the enabled image effects on the camera's object, in component order, to <paramref name="into"/>.</summary>
        public void CollectImageEffects(List<IImageEffect> into) => camera.CollectImageEffects(into);
    }

    extension(RenderTexture texture)
    {
        /// <summary>The pixels the software backend holds for the texture (empty when it holds none), bottom row first.</summary>
        public ReadOnlySpan<Color32> SoftwarePixels => texture.SoftwarePixels;

        /// <summary>Tells whoever draws the texture that its contents changed.</summary>
        public void Touch() => texture.Touch();
    }

    extension(ScreenCapture)
    {
        /// <summary>The captures asked for since the last call; the backend completes each with the frame's picture.</summary>
        public static IReadOnlyList<ScreenCaptureRequest> TakePending() => ScreenCapture.TakePending();
    }
}
