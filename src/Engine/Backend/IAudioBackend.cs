namespace Engine.Backend;

/// <summary>
/// Where sound goes. The engine keeps every source's state and time itself and tells the backend what to play;
/// without a device the silent backend plays nothing and the sources behave the same.
/// </summary>
public interface IAudioBackend
{
    /// <summary>A voice that plays <paramref name="clip"/>, or null when this backend cannot play it.</summary>
    IAudioVoice? CreateVoice(AudioClip clip);
}

/// <summary>One playing sound of a backend.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts, or starts again, at <paramref name="seconds"/> into the clip.</summary>
    void Play(float seconds);
    void Pause();
    void Resume();
    void Stop();
    /// <summary>Loudness 0…1, speed factor (1 = as recorded), and balance −1 (left) … 1 (right).</summary>
    void Set(float volume, float pitch, float pan);
}

/// <summary>The backend that plays nothing, used until a sound device is opened.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public IAudioVoice? CreateVoice(AudioClip clip) => null;
}

/// <summary>The process's audio backend.</summary>
public static class AudioOutput
{
    private static IAudioBackend _backend = new SilentAudioBackend();

    public static IAudioBackend backend
    {
        get => _backend;
        set => _backend = value ?? new SilentAudioBackend();
    }

    public static bool isSilent => _backend is SilentAudioBackend;
}
