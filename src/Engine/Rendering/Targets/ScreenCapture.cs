namespace Engine;

/// <summary>
/// Pictures of the window. A capture is taken from the frame drawn after the request, once everything (cameras,
/// interface, immediate GUI) has been drawn, and handed over as a texture (row 0 at the bottom) before the next frame
/// starts. Headless, with nothing drawn, the texture is the screen's size and transparent black.
/// </summary>
public static class ScreenCapture
{
    private static readonly List<ScreenCaptureRequest> Pending = new();

    /// <summary>Asks for the picture of the next drawn frame; <paramref name="done"/> gets it (null when it failed).</summary>
    public static void CaptureScreenshotAsTexture(Action<Texture2D?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Pending.Add(new ScreenCaptureRequest(done));
    }

    /// <summary>Writes the picture of the next drawn frame as PNG to <paramref name="path"/>; <paramref name="done"/>
    /// (when given) learns whether it was written.</summary>
    public static void CaptureScreenshot(string path, Action<bool>? done = null)
    {
        string full = Path.GetFullPath(path);
        CaptureScreenshotAsTexture(texture =>
        {
            bool ok = false;
            if (texture is not null)
            {
                try
                {
                    if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
                    File.WriteAllBytes(full, texture.EncodeToPNG());
                    ok = true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogError($"Screenshot: could not write {full}: {e.Message}");
                }
                EngineObject.Destroy(texture);
            }
            done?.Invoke(ok);
        });
    }

    internal static bool HasPending => Pending.Count > 0;

    internal static IReadOnlyList<ScreenCaptureRequest> TakePending()
    {
        if (Pending.Count == 0) return [];
        var taken = Pending.ToArray();
        Pending.Clear();
        return taken;
    }

    /// <summary>Completes what no backend drew: a blank picture of the screen's size.</summary>
    internal static void CompleteHeadless()
    {
        foreach (var request in TakePending()) request.Complete(new Texture2D(Screen.width, Screen.height, TextureFormat.RGBA32, false));
    }

    internal static void Reset() => Pending.Clear();
}

/// <summary>One capture asked for; the backend completes it once with the frame's picture.</summary>
public sealed class ScreenCaptureRequest
{
    private Action<Texture2D?>? _done;

    internal ScreenCaptureRequest(Action<Texture2D?> done) => _done = done;

    /// <summary>Hands over the picture (null when it could not be taken); later calls do nothing.</summary>
    public void Complete(Texture2D? picture)
    {
        var done = _done;
        _done = null;
        if (done is null) return;
        try { done(picture); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
