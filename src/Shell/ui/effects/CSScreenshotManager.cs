/*
 * Wraps the capture component in a one-shot callback: Capture stores the callback and subscribes
 * before starting, and OnCaptureEnd unsubscribes and passes on the texture.
 */
using Engine;

/// <summary>Hands a picture of the window to the scripts: <see cref="Capture"/> calls back with the frame's texture.</summary>
public sealed class CSScreenshotManager : GameBehaviour
{
    public static CSScreenshotManager? Instance;
    public float m_Scale = 1f;
    public ScreenshotCapture? screenshotManager;
    public Action<Texture2D?>? action;

    protected override void Awake()
    {
        Instance = this;
        screenshotManager = GetComponent<ScreenshotCapture>() ?? gameObject.AddComponent<ScreenshotCapture>();
        screenshotManager.scale = m_Scale;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Capture(Action<Texture2D?>? mAction)
    {
        // Before Awake has run, the request is dropped and the callback is not called.
        if (screenshotManager == null) return;
        action = mAction;
        screenshotManager.onCaptureEnd.AddListener(OnCaptureEnd);
        screenshotManager.Capture();
    }

    private void OnCaptureEnd()
    {
        screenshotManager!.onCaptureEnd.RemoveListener(OnCaptureEnd);
        var callback = action;
        // Cleared before the call, so a callback that starts another capture keeps its new
        // request.
        action = null;
        callback?.Invoke(screenshotManager.GetFirstActiveTexture());
    }
}
