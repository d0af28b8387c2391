using Engine.UI;

namespace Engine;

/// <summary>
/// Plays a <see cref="VideoSequence"/>: preparing takes until the next frame (<see cref="prepareCompleted"/>), then
/// playing (<see cref="started"/>) advances <see cref="time"/> by the frame's unscaled time (scaled time when
/// <see cref="ignoreTimeScale"/> is off) times <see cref="playbackSpeed"/>. Each shown picture goes to the outputs
/// that are set: <see cref="targetTexture"/> (drawn into it), <see cref="targetImage"/> (its texture) and
/// <see cref="texture"/>. At the end <see cref="loopPointReached"/> is raised; a looping video goes on from the
/// start, otherwise it stops at its last frame and <see cref="finished"/> is raised. Problems (no clip, frames gone)
/// are reported through <see cref="errorReceived"/> and the log.
/// </summary>
public sealed class VideoPlayback : GameBehaviour
{
    public VideoSequence? clip;
    public bool playOnAwake = true;
    public bool isLooping;
    public float playbackSpeed = 1f;
    public bool ignoreTimeScale = true;
    public RenderTexture? targetTexture;
    public RawImage? targetImage;

    [NonSerialized] private bool _preparing, _prepared, _playing, _paused, _playWhenPrepared;
    [NonSerialized] private double _time;
    [NonSerialized] private long _shownFrame = -1;

    public event Action<VideoPlayback>? prepareCompleted;
    public event Action<VideoPlayback>? started;
    public event Action<VideoPlayback>? loopPointReached;
    public event Action<VideoPlayback>? finished;
    public event Action<VideoPlayback>? frameReady;
    public event Action<VideoPlayback, string>? errorReceived;

    public bool isPrepared => _prepared;
    public bool isPlaying => _playing && !_paused;
    public bool isPaused => _paused;
    public double length => clip?.length ?? 0.0;
    public long frameCount => clip?.frameCount ?? 0;
    public float frameRate => clip?.frameRate ?? 0f;

    /// <summary>The picture shown now, or null before the first one.</summary>
    public Texture? texture { get; private set; }

    /// <summary>Seconds into the video; setting it seeks (clamped to the video) and shows that frame.</summary>
    public double time
    {
        get => _time;
        set
        {
            _time = Math.Clamp(value, 0.0, length);
            if (_prepared) Show();
        }
    }

    /// <summary>The frame shown now (-1 before the first); setting it seeks to that frame.</summary>
    public long frame
    {
        get => _shownFrame;
        set => time = clip is null ? 0.0 : Math.Max(0, value) / (double)clip.frameRate;
    }

    protected override void Start()
    {
        if (playOnAwake && clip is not null) Play();
    }

    /// <summary>Gets the video ready to play; <see cref="prepareCompleted"/> is raised in a later frame.</summary>
    public void Prepare()
    {
        if (_prepared || _preparing) return;
        if (!CheckClip()) return;
        _preparing = true;
    }

    public void Play()
    {
        if (!CheckClip()) return;
        if (!_prepared)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        if (_playing && !_paused) return;
        bool resumed = _paused;
        _playing = true;
        _paused = false;
        if (!resumed) Raise(started);
    }

    public void Pause()
    {
        if (_playing) _paused = true;
    }

    /// <summary>Stops and goes back to the start; the video has to be prepared again.</summary>
    public void Stop()
    {
        _playing = _paused = _preparing = _prepared = _playWhenPrepared = false;
        _time = 0.0;
        _shownFrame = -1;
    }

    protected override void Update()
    {
        if (_preparing)
        {
            _preparing = false;
            if (!CheckClip()) return;
            _prepared = true;
            Show();
            Raise(prepareCompleted);
            if (_playWhenPrepared)
            {
                _playWhenPrepared = false;
                Play();
            }
            return;
        }
        if (!_playing || _paused || clip is null) return;
        if (!clip.FramesAlive())
        {
            Fail("the video's frames were destroyed");
            return;
        }
        _time += (ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime) * playbackSpeed;
        double end = clip.length;
        if (_time >= end)
        {
            Raise(loopPointReached);
            if (isLooping && end > 0.0) _time %= end;
            else
            {
                _time = end;
                _playing = false;
                Show();
                Raise(finished);
                return;
            }
        }
        Show();
    }

    /// <summary>Shows the frame at <see cref="time"/> on the outputs, when it is not the one shown already.</summary>
    private void Show()
    {
        if (clip is null) return;
        long index = Math.Min((long)(_time * clip.frameRate), clip.frameCount - 1);
        if (index == _shownFrame) return;
        _shownFrame = index;
        var picture = clip.FrameAt(index);
        texture = picture;
        if (targetTexture is { } rt && rt) Graphics.Blit(picture, rt);
        if (targetImage is { } image && image) image.texture = picture;
        Raise(frameReady);
    }

    private bool CheckClip()
    {
        if (clip is null) return Fail("no video to play (clip is empty)");
        if (!clip.FramesAlive()) return Fail("the video's frames were destroyed");
        return true;
    }

    private bool Fail(string message)
    {
        _playing = _preparing = _playWhenPrepared = false;
        Debug.LogError($"{name}: {message}");
        var handlers = errorReceived;
        if (handlers is not null)
        {
            try { handlers(this, message); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return false;
    }

    private void Raise(Action<VideoPlayback>? handlers)
    {
        if (handlers is null) return;
        try { handlers(this); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
