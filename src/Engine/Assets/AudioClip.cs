namespace Engine;

public enum AudioType { UNKNOWN = 0, MPEG = 13, OGGVORBIS = 14, WAV = 20 }

public enum AudioDataLoadState { Unloaded = 0, Loading = 1, Loaded = 2, Failed = 3 }

/// <summary>
/// A sound decoded to floating-point samples (interleaved by channel, −1…1). <see cref="samples"/> counts samples
/// per channel; <see cref="length"/> is the duration in seconds.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly float[] _data;

    private AudioClip(string name, int channels, int frequency, float[] data)
    {
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        _data = data;
    }

    public int channels { get; }
    public int frequency { get; }
    public int samples => _data.Length / channels;
    public float length => (float)samples / frequency;
    public AudioDataLoadState loadState => AudioDataLoadState.Loaded;

    /// <summary>The interleaved samples for the audio backend (do not change them).</summary>
    internal float[] Data => _data;

    /// <summary>A silent clip of <paramref name="lengthSamples"/> samples per channel, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        if (lengthSamples < 0 || channels <= 0 || frequency <= 0)
            throw new ArgumentException($"AudioClip.Create: invalid length {lengthSamples}, channels {channels} or frequency {frequency}");
        return new AudioClip(name, channels, frequency, new float[(long)lengthSamples * channels]);
    }

    /// <summary>Copies samples out from <paramref name="offsetSamples"/> (per channel); false when the offset lies outside.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start > _data.Length) return false;
        int n = (int)Math.Min(data.Length, _data.Length - start);
        Array.Copy(_data, start, data, 0, n);
        return true;
    }

    /// <summary>Copies samples in from <paramref name="offsetSamples"/> (per channel); false when the offset lies outside.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start > _data.Length) return false;
        int n = (int)Math.Min(data.Length, _data.Length - start);
        Array.Copy(data, 0, _data, start, n);
        return true;
    }

    /// <summary>Decodes WAV, Ogg Vorbis or MP3 bytes; null (and an error logged) when they are none of these.</summary>
    public static AudioClip? Decode(string name, byte[] data, AudioType type = AudioType.UNKNOWN)
    {
        if (AudioDecoder.TryDecode(data, type, out var decoded, out var error)) return FromDecoded(name, decoded);
        Debug.LogError($"AudioClip '{name}': {error}");
        return null;
    }

    internal static AudioClip FromDecoded(string name, DecodedAudio audio) => new(name, audio.Channels, audio.Frequency, audio.Samples);
}
