using Engine;
using Quince.Loader;

namespace CS;

/// <summary>
/// What a music or effect channel and a positional sound share: one engine audio source, the clip loaded by asset
/// name through the loader facade (one reference, released with the manager's unload delay when the sound ends or
/// its component is destroyed), and the countdown to the next repetition, which only runs while a clip is loaded
/// and the sound is not paused. A failure of the audio source is written to the exception log and ends the sound.
/// </summary>
public abstract class SoundElementBase : GameBehaviour
{
    public AudioSource? audioSource;
    public bool _isFinish = true;
    public bool _isPause;
    public float interval;
    public float nextPlayTime;
    private string _soundName = "";

    /// <summary>Asset name of the clip this sound plays; "" when it plays nothing.</summary>
    public string soundName
    {
        get => _soundName;
        protected set => _soundName = value ?? "";
    }

    protected AudioSource Source => audioSource ??= gameObject.AddComponent<AudioSource>();

    protected override void Awake()
    {
        Source.playOnAwake = false;
        Source.loop = false;
    }

    /// <summary>Seconds the countdown moves on by this frame: the unscaled frame time.</summary>
    protected static float FrameTime => Time.unscaledDeltaTime;

    public bool IsLoadFinish() => audioSource != null && audioSource.clip != null;
    public bool IsPlaying() => audioSource != null && audioSource.isPlaying;
    public bool IsFinish() => _isFinish && !IsLoadFinish();

    /// <summary>Starts the clip again from its beginning and sets the time of the next repetition.</summary>
    public void Play() => AgainPlay();

    public void Pause() => Guarded(() =>
    {
        audioSource?.Pause();
        _isPause = true;
    });

    public void UnPause() => Guarded(() =>
    {
        audioSource?.UnPause();
        _isPause = false;
    });

    public void Volume(double value) => Source.volume = (float)value;

    public void VoiceMute(bool value) => Source.mute = value;

    /// <summary>Ends the sound now: the clip is released and the sound is free (or gone, for a positional one).</summary>
    public void StopPlay() => Finish();

    /// <summary>Loads the clip of <see cref="soundName"/> (blocking) and gives it to the source; false without one.</summary>
    protected bool LoadClip()
    {
        int held = AssetsLoader.GetReferencedCount(soundName);
        AudioClip? clip;
        try
        {
            clip = AssetsLoader.LoadAsset(soundName, typeof(AudioClip)) as AudioClip;
        }
        catch (Exception e)
        {
            Logger.LogException(e, "load sound " + soundName + ": ");
            clip = null;
        }
        if (clip != null)
        {
            Source.clip = clip;
            return true;
        }
        // A bundle that opened keeps a reference for this load even when no clip came out of it (a damaged sound).
        if (AssetsLoader.GetReferencedCount(soundName) > held) AssetsLoader.UnloadImmediate(soundName);
        return false;
    }

    /// <summary>Plays the loaded clip from the start; nothing happens without a clip (so nothing once finished).</summary>
    protected void AgainPlay()
    {
        if (!IsLoadFinish()) return;
        try
        {
            var source = audioSource!;
            if (source.isPlaying) source.Stop();
            source.Play();
            nextPlayTime = source.clip!.length + interval;
        }
        catch (Exception e)
        {
            Logger.LogException(e);
            Finish();
        }
    }

    /// <summary>Marks the sound free, releases its clip with the manager's unload delay and clears its name.</summary>
    protected virtual void Finish()
    {
        _isFinish = true;
        _isPause = false;
        ReleaseClip();
        soundName = "";
    }

    private void ReleaseClip()
    {
        if (!IsLoadFinish()) return;
        AssetsLoader.Unload(soundName, SoundManager.Instance?.unloadDelay ?? SoundManager.DefaultUnloadDelay, false);
        audioSource!.clip = null;
    }

    private void Guarded(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Logger.LogException(e);
            Finish();
        }
    }

    /// <summary>A sound destroyed while it holds a clip gives the clip's reference back, and takes its source along.</summary>
    protected override void OnDestroy()
    {
        ReleaseClip();
        if (audioSource != null) Destroy(audioSource);
    }
}
