using Engine.Backend;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Plays engine audio through raylib's sound device. Each clip's samples are loaded once and shared by its voices
/// (sound aliases); a voice that has to start part-way into a clip plays a copy cut from that point. A clip's samples
/// are freed once it is destroyed and no voice plays it.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Starts closer to the beginning than this play the shared samples from the start.</summary>
    private const float StartSlack = 0.05f;
    private readonly Dictionary<AudioClip, Loaded> _clips = new(ReferenceEqualityComparer.Instance);

    internal sealed class Loaded
    {
        public Sound Sound;
        public int Voices;
    }

    /// <summary>
    /// Opens the default sound device; null when there is none (the caller keeps silent playback and says so once).
    /// The sound library's messages about devices it cannot find, and raylib's own warning, stay off the console;
    /// <paramref name="hiddenMessages"/> counts the sound library's.
    /// </summary>
    public static RaylibAudio? Open(out int hiddenMessages)
    {
        using (var quiet = SoundLibraryMessages.Quiet())
        {
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            RL.InitAudioDevice();
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            hiddenMessages = quiet.Count;
        }
        return RL.IsAudioDeviceReady() ? new RaylibAudio() : null;
    }

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        Sweep();
        if (clip.samples == 0) return null;
        if (!_clips.TryGetValue(clip, out var loaded))
        {
            loaded = new Loaded { Sound = Load(clip, 0) };
            _clips[clip] = loaded;
        }
        loaded.Voices++;
        return new Voice(this, clip, loaded);
    }

    private static Sound Load(AudioClip clip, int startFrame)
    {
        var data = clip.Data;
        int frames = clip.samples - startFrame;
        fixed (float* samples = data)
        {
            // Raylib-cs names the first field of raylib's wave "SampleCount"; raylib reads it as the number of frames.
            var wave = new Wave
            {
                SampleCount = (uint)frames, SampleRate = (uint)clip.frequency, SampleSize = 32, Channels = (uint)clip.channels,
                Data = samples + (long)startFrame * clip.channels,
            };
            return RL.LoadSoundFromWave(wave);
        }
    }

    /// <summary>How many clips have their samples loaded.</summary>
    internal int LoadedClips => _clips.Count;

    /// <summary>Frees the samples of destroyed clips that nothing plays any more.</summary>
    private void Sweep()
    {
        List<AudioClip>? gone = null;
        foreach (var (clip, loaded) in _clips)
            if (clip.IsDestroyed && loaded.Voices == 0) (gone ??= new()).Add(clip);
        if (gone is null) return;
        foreach (var clip in gone)
        {
            RL.UnloadSound(_clips[clip].Sound);
            _clips.Remove(clip);
        }
    }

    public void Dispose()
    {
        foreach (var loaded in _clips.Values) RL.UnloadSound(loaded.Sound);
        _clips.Clear();
        RL.CloseAudioDevice();
    }

    internal sealed class Voice : IAudioVoice
    {
        private readonly RaylibAudio _owner;
        private readonly AudioClip _clip;
        private readonly Loaded _loaded;
        private Sound _alias;
        private Sound _cut;
        private bool _playingCut;
        private float _volume = 1f, _pitch = 1f, _pan;
        private bool _disposed;

        public Voice(RaylibAudio owner, AudioClip clip, Loaded loaded)
        {
            _owner = owner;
            _clip = clip;
            _loaded = loaded;
        }

        private Sound Current => _playingCut ? _cut : _alias;

        public void Play(float seconds)
        {
            if (_disposed) return;
            if (Current.FrameCount > 0) RL.StopSound(Current);
            int start = (int)(seconds * _clip.frequency);
            if (seconds < StartSlack || start >= _clip.samples)
            {
                if (_alias.FrameCount == 0) _alias = RL.LoadSoundAlias(_loaded.Sound);
                _playingCut = false;
            }
            else
            {
                if (_cut.FrameCount > 0) RL.UnloadSound(_cut);
                _cut = Load(_clip, start);
                _playingCut = true;
            }
            Apply();
            RL.PlaySound(Current);
        }

        public void Pause()
        {
            if (!_disposed && Current.FrameCount > 0) RL.PauseSound(Current);
        }

        public void Resume()
        {
            if (!_disposed && Current.FrameCount > 0) RL.ResumeSound(Current);
        }

        public void Stop()
        {
            if (!_disposed && Current.FrameCount > 0) RL.StopSound(Current);
        }

        public void Set(float volume, float pitch, float pan)
        {
            _volume = volume;
            _pitch = pitch;
            _pan = pan;
            if (!_disposed && Current.FrameCount > 0) Apply();
        }

        private void Apply()
        {
            RL.SetSoundVolume(Current, _volume);
            RL.SetSoundPitch(Current, MathF.Max(MathF.Abs(_pitch), 0.01f));
            // Raylib's balance runs from 1 (left) through 0.5 (centre) to 0 (right).
            RL.SetSoundPan(Current, 0.5f - _pan * 0.5f);
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            if (_alias.FrameCount > 0)
            {
                RL.StopSound(_alias);
                RL.UnloadSoundAlias(_alias);
            }
            if (_cut.FrameCount > 0)
            {
                RL.StopSound(_cut);
                RL.UnloadSound(_cut);
            }
            _loaded.Voices--;
            _owner.Sweep();
        }
    }
}
