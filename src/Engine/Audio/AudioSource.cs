using Engine.Backend;

namespace Engine;

public enum AudioRolloffMode { Logarithmic = 0, Linear = 1, Custom = 2 }

/// <summary>
/// Plays audio clips. The source keeps its own play state and position: each frame its <see cref="time"/> moves on by
/// the unscaled frame time × <see cref="pitch"/>, a looping clip starts over at its end and any other clip stops
/// there, whether or not a sound device hears it. Positional sound (<see cref="spatialBlend"/> above 0) is quieter with
/// distance from the <see cref="AudioListener"/>: logarithmic roll-off is minDistance / distance between the two
/// distances, linear roll-off falls straight from full at minDistance to silent at maxDistance, and the custom
/// roll-off (its default curve) falls straight from full at the source to silent at maxDistance.
/// Disabling the source stops it; with <see cref="playOnAwake"/> it starts whenever it is enabled with a clip.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private enum State { Stopped, Playing, Paused }

    [SerializeField] private AudioClip? _clip;
    [SerializeField] private bool _playOnAwake = true;
    [SerializeField] private bool _loop;
    [SerializeField] private bool _mute;
    [SerializeField] private float _volume = 1f;
    [SerializeField] private float _pitch = 1f;
    [SerializeField] private float _panStereo;
    [SerializeField] private float _spatialBlend;
    [SerializeField] private float _minDistance = 1f;
    [SerializeField] private float _maxDistance = 500f;
    [SerializeField] private AudioRolloffMode _rolloffMode = AudioRolloffMode.Logarithmic;
    [SerializeField] private float _dopplerLevel = 1f;
    [SerializeField] private float _spread;
    [SerializeField] private int _priority = 128;
    [SerializeField] private bool _ignoreListenerPause;

    [NonSerialized] private State _state;
    [NonSerialized] private float _time;
    [NonSerialized] private IAudioVoice? _voice;
    [NonSerialized] private bool _heldByListener;
    [NonSerialized] private readonly List<OneShot> _oneShots = new();

    private sealed class OneShot
    {
        public required AudioClip Clip;
        public required float Scale;
        public float Time;
        public IAudioVoice? Voice;
    }

    /// <summary>The clip <see cref="Play"/> plays; changing it stops what is playing.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_state != State.Stopped) StopMain();
            _clip = value;
        }
    }

    public bool playOnAwake { get => _playOnAwake; set => _playOnAwake = value; }
    public bool loop { get => _loop; set => _loop = value; }
    public bool mute { get => _mute; set { _mute = value; UpdateVoices(); } }
    public float volume { get => _volume; set { _volume = Mathf.Clamp01(value); UpdateVoices(); } }
    /// <summary>Playback speed, −3…3; negative plays backwards.</summary>
    public float pitch { get => _pitch; set { _pitch = Mathf.Clamp(value, -3f, 3f); UpdateVoices(); } }
    public float panStereo { get => _panStereo; set { _panStereo = Mathf.Clamp(value, -1f, 1f); UpdateVoices(); } }
    /// <summary>0: heard the same everywhere; 1: fully positional.</summary>
    public float spatialBlend { get => _spatialBlend; set { _spatialBlend = Mathf.Clamp01(value); UpdateVoices(); } }
    public float minDistance { get => _minDistance; set => _minDistance = MathF.Max(0f, value); }
    public float maxDistance { get => _maxDistance; set => _maxDistance = MathF.Max(0.01f, value); }
    public AudioRolloffMode rolloffMode { get => _rolloffMode; set => _rolloffMode = value; }
    /// <summary>Kept for scripts; the pitch is not shifted by motion.</summary>
    public float dopplerLevel { get => _dopplerLevel; set => _dopplerLevel = Mathf.Clamp(value, 0f, 5f); }
    /// <summary>Spread in degrees (0…360): 0 pans fully by direction, 180 and more not at all.</summary>
    public float spread { get => _spread; set => _spread = Mathf.Clamp(value, 0f, 360f); }
    public int priority { get => _priority; set => _priority = Math.Clamp(value, 0, 256); }
    public bool ignoreListenerPause { get => _ignoreListenerPause; set => _ignoreListenerPause = value; }

    /// <summary>True while the clip or a one-shot plays (not while paused).</summary>
    public bool isPlaying => _state == State.Playing || (_state != State.Paused && _oneShots.Count > 0);

    /// <summary>Position in the clip in seconds; setting it seeks (before <see cref="Play"/>, it is where play starts).</summary>
    public float time
    {
        get => _time;
        set
        {
            _time = _clip is null ? 0f : Mathf.Clamp(value, 0f, _clip.length);
            if (_state == State.Playing) _voice?.Play(_time);
        }
    }

    public int timeSamples
    {
        get => _clip is null ? 0 : (int)(_time * _clip.frequency);
        set => time = _clip is null ? 0f : (float)value / _clip.frequency;
    }

    /// <summary>Plays the clip: resumes it when paused, starts it over when playing, else starts at <see cref="time"/>.</summary>
    public void Play()
    {
        if (_clip is null || _clip.IsDestroyed || !CanPlay()) return;
        if (_state == State.Paused)
        {
            UnPause();
            return;
        }
        if (_state == State.Playing) _time = 0f;
        _state = State.Playing;
        _voice?.Dispose();
        _voice = AudioOutput.backend.CreateVoice(_clip);
        UpdateVoices();
        _voice?.Play(_time);
        if (_heldByListener) _voice?.Pause();
    }

    /// <summary>Stops the clip and the one-shots; the position goes back to the start.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var s in _oneShots) s.Voice?.Dispose();
        _oneShots.Clear();
    }

    public void Pause()
    {
        if (_state != State.Playing) return;
        _state = State.Paused;
        _voice?.Pause();
        foreach (var s in _oneShots) s.Voice?.Pause();
    }

    public void UnPause()
    {
        if (_state != State.Paused) return;
        _state = State.Playing;
        if (_heldByListener) return;
        _voice?.Resume();
        foreach (var s in _oneShots) s.Voice?.Resume();
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever this source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || clip.IsDestroyed)
        {
            Debug.LogWarning("PlayOneShot was called with a null AudioClip.");
            return;
        }
        if (!CanPlay()) return;
        var shot = new OneShot { Clip = clip, Scale = MathF.Max(0f, volumeScale), Voice = AudioOutput.backend.CreateVoice(clip) };
        _oneShots.Add(shot);
        shot.Voice?.Set(EffectiveVolume() * shot.Scale, _pitch, EffectivePan());
        shot.Voice?.Play(0f);
    }

    /// <summary>Plays a clip at a point in the world on a temporary object that removes itself when the clip ends.</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.spatialBlend = 1f;
        source.volume = volume;
        source.Play();
        Destroy(go, clip.length * MathF.Max(Time.timeScale, 0.01f));
    }

    private bool CanPlay()
    {
        if (isActiveAndEnabled) return true;
        Debug.LogWarning($"Can not play a disabled audio source ({(IsBound ? gameObject.name : "not attached")})");
        return false;
    }

    /// <summary>Moves playback on by one frame of <paramref name="dt"/> seconds and follows the listener.</summary>
    internal void Advance(float dt)
    {
        bool held = AudioListener.pause && !_ignoreListenerPause;
        if (held != _heldByListener) HoldForListener(held);
        if (held) return;
        if (_state == State.Playing && _clip is not null) AdvanceMain(dt * _pitch);
        if (_state != State.Paused)
        {
            for (int i = _oneShots.Count - 1; i >= 0; i--)
            {
                var s = _oneShots[i];
                s.Time += dt * MathF.Abs(_pitch);
                if (s.Time < s.Clip.length) continue;
                s.Voice?.Dispose();
                _oneShots.RemoveAt(i);
            }
        }
        UpdateVoices();
    }

    private void AdvanceMain(float step)
    {
        float length = _clip!.length;
        _time += step;
        if (_time >= 0f && _time < length) return;
        if (!_loop || length <= 0f)
        {
            StopMain();
            return;
        }
        _time = Mathf.Repeat(_time, length);
        _voice?.Play(_time);
    }

    private void HoldForListener(bool held)
    {
        _heldByListener = held;
        if (_state != State.Playing) return;
        if (held) _voice?.Pause();
        else _voice?.Resume();
        foreach (var s in _oneShots)
            if (held) s.Voice?.Pause();
            else s.Voice?.Resume();
    }

    private void StopMain()
    {
        _state = State.Stopped;
        _time = 0f;
        _voice?.Dispose();
        _voice = null;
    }

    private void UpdateVoices()
    {
        if (_voice is null && _oneShots.Count == 0) return;
        float vol = EffectiveVolume(), pan = EffectivePan();
        _voice?.Set(vol, _pitch, pan);
        foreach (var s in _oneShots) s.Voice?.Set(vol * s.Scale, _pitch, pan);
    }

    /// <summary>Loudness after mute, the listener's volume and distance roll-off.</summary>
    internal float EffectiveVolume()
    {
        if (_mute) return 0f;
        float v = _volume * AudioListener.volume;
        var listener = AudioListener.Current;
        if (_spatialBlend <= 0f || listener is null) return v;
        float d = Vector3.Distance(transform.position, listener.transform.position);
        return v * Mathf.Lerp(1f, Rolloff(d), _spatialBlend);
    }

    private float Rolloff(float d) => _rolloffMode switch
    {
        AudioRolloffMode.Linear => 1f - Mathf.Clamp01((d - _minDistance) / MathF.Max(_maxDistance - _minDistance, 1e-4f)),
        AudioRolloffMode.Custom => 1f - Mathf.Clamp01(d / _maxDistance),
        _ => _minDistance <= 0f ? 0f : _minDistance / Mathf.Clamp(d, _minDistance, MathF.Max(_maxDistance, _minDistance)),
    };

    /// <summary>Balance −1…1: the stereo pan for flat sound, the side of the listener the source is on for positional sound.</summary>
    internal float EffectivePan()
    {
        var listener = AudioListener.Current;
        if (_spatialBlend <= 0f || listener is null) return _panStereo;
        var toSource = (transform.position - listener.transform.position).normalized;
        float side = Vector3.Dot(toSource, listener.transform.right) * (1f - MathF.Min(_spread, 180f) / 180f);
        return Mathf.Lerp(_panStereo, side, _spatialBlend);
    }

    internal override void DeliverEnable()
    {
        base.DeliverEnable();
        AudioMixer.Add(this);
        if (_playOnAwake && _clip is not null) Play();
    }

    internal override void DeliverDisable()
    {
        base.DeliverDisable();
        Stop();
        AudioMixer.Remove(this);
    }
}
