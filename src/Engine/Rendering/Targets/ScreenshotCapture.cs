using Engine.Events;

namespace Engine;

/// <summary>One picture size a <see cref="ScreenshotCapture"/> makes; a size of 0 takes the screen's times the capture's scale.</summary>
[Serializable]
public sealed class ScreenshotResolution
{
    public bool active = true;
    public int width;
    public int height;

    /// <summary>The picture of the last capture at this size.</summary>
    [NonSerialized] public Texture2D? texture;
}

/// <summary>
/// Takes pictures of the window at one or more sizes: <see cref="Capture"/> asks for the next drawn frame, and when
/// it has arrived every active resolution holds its own scaled copy and <see cref="onCaptureEnd"/> is raised; when
/// the picture could not be taken the error is logged, the resolutions hold none and the event is raised all the
/// same. A capture asked for while one is under way is ignored.
/// </summary>
public sealed class ScreenshotCapture : GameBehaviour
{
    /// <summary>Size factor for the resolutions without a size of their own.</summary>
    public float scale = 1f;
    public List<ScreenshotResolution> resolutions = new() { new ScreenshotResolution() };
    public UIEvent onCaptureEnd = new();

    [NonSerialized] private bool _capturing;

    public bool isCapturing => _capturing;

    public void Capture()
    {
        if (_capturing) return;
        _capturing = true;
        ScreenCapture.CaptureScreenshotAsTexture(OnPicture);
    }

    /// <summary>The picture of the first active resolution of the last capture, or null.</summary>
    public Texture2D? GetFirstActiveTexture()
    {
        foreach (var r in resolutions)
            if (r.active) return r.texture;
        return null;
    }

    private void OnPicture(Texture2D? picture)
    {
        _capturing = false;
        if (IsDestroyed) return;
        if (picture is null)
        {
            // Whoever waits for the end still gets it, with no pictures, rather than waiting forever.
            Debug.LogError($"{name}: the screen capture failed");
            DestroyPictures();
            onCaptureEnd.Invoke();
            return;
        }
        foreach (var r in resolutions)
        {
            if (!r.active) continue;
            int w = r.width > 0 ? r.width : Math.Max(1, (int)MathF.Round(picture.width * scale));
            int h = r.height > 0 ? r.height : Math.Max(1, (int)MathF.Round(picture.height * scale));
            if (r.texture is { } old && old) Destroy(old);
            var shot = new Texture2D(w, h, TextureFormat.RGBA32, false) { name = $"Screenshot {w}x{h}" };
            if (w == picture.width && h == picture.height) picture.Pixels.CopyTo(shot.Pixels, 0);
            else SoftwareRenderTargets.Resample(picture.Pixels, picture.width, picture.height, shot.Pixels, w, h);
            shot.Apply();
            r.texture = shot;
        }
        Destroy(picture);
        onCaptureEnd.Invoke();
    }

    protected override void OnDestroy() => DestroyPictures();

    private void DestroyPictures()
    {
        foreach (var r in resolutions)
        {
            if (r.texture is { } t && t) Destroy(t);
            r.texture = null;
        }
    }
}
