using Engine;

/// <summary>
/// The scripts' bridge to a video on the same object: errors, the first frame ready and the end reach their callbacks,
/// and every <see cref="spaceTime"/> seconds of video time <see cref="anySecondCallback"/> hears the time reached.
/// </summary>
public sealed class StartAnimMediaPlayer : GameBehaviour
{
    public Action<float>? anySecondCallback;
    public Action? firstFrameReadyCallback;
    public Action<string>? errorReceivedCallback;
    public Action? finishCallback;
    public float spaceTime = 0.1f;
    public float recordTime;
    public VideoPlayback? videoPlayer;

    protected override void Awake()
    {
        videoPlayer = GetComponent<VideoPlayback>();
        if (videoPlayer == null) return;
        videoPlayer.errorReceived += OnError;
        videoPlayer.prepareCompleted += OnPrepared;
        videoPlayer.loopPointReached += OnEnd;
    }

    private void OnError(VideoPlayback _, string message) => errorReceivedCallback?.Invoke(message);
    private void OnPrepared(VideoPlayback _) => firstFrameReadyCallback?.Invoke();
    private void OnEnd(VideoPlayback _) => finishCallback?.Invoke();

    protected override void Update()
    {
        if (videoPlayer == null || spaceTime <= 0f) return;
        while (videoPlayer.time >= recordTime + spaceTime)
        {
            recordTime += spaceTime;
            anySecondCallback?.Invoke(recordTime);
        }
    }

    public void OnMediaPlayerStop() => videoPlayer?.Stop();

    protected override void OnDestroy()
    {
        if (videoPlayer == null) return;
        videoPlayer.errorReceived -= OnError;
        videoPlayer.loopPointReached -= OnEnd;
        videoPlayer.prepareCompleted -= OnPrepared;
    }
}
