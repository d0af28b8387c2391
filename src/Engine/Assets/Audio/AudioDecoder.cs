/*
 * Turns the bytes of a sound file into samples by handing them to the WAV, Ogg Vorbis or MP3
 * decoder. TryDecode asks Detect for the format only when the caller gives the type as unknown,
 * and turns exceptions into a false result with an error text. No state is kept between calls.
 */
namespace Engine;

/// <summary>Samples decoded from a sound file: interleaved floats in −1…1.</summary>
internal readonly record struct DecodedAudio(int Channels, int Frequency, float[] Samples);

/// <summary>Picks the decoder for a sound file by its leading bytes (or the type given) and runs it; thread-safe.</summary>
internal static class AudioDecoder
{
    public static bool TryDecode(byte[]? data, AudioType type, out DecodedAudio audio, out string error)
    {
        audio = default;
        if (data is null || data.Length == 0)
        {
            error = "no sound data";
            return false;
        }
        if (type == AudioType.UNKNOWN) type = Detect(data);
        try
        {
            audio = type switch
            {
                AudioType.WAV => WavDecoder.Decode(data),
                AudioType.OGGVORBIS => OggDecoder.Decode(data),
                AudioType.MPEG => Mp3Decoder.Decode(data),
                _ => throw new InvalidDataException("the data is not a WAV, Ogg Vorbis or MP3 file"),
            };
            // Thrown inside the try, so a bad header is reported the same way as a decoder's
            // failure.
            if (audio.Channels <= 0 || audio.Frequency <= 0)
                throw new InvalidDataException($"the file declares {audio.Channels} channels at {audio.Frequency} Hz");
            error = "";
            return true;
        }
        catch (Exception e)
        {
            error = $"could not decode the {type} sound: {e.Message}";
            return false;
        }
    }

    private static AudioType Detect(ReadOnlySpan<byte> d)
    {
        // RIFF also holds other formats, so the "WAVE" tag at byte 8 is needed too.
        if (d.StartsWith("RIFF"u8) && d.Length >= 12 && d.Slice(8, 4).SequenceEqual("WAVE"u8)) return AudioType.WAV;
        if (d.StartsWith("OggS"u8)) return AudioType.OGGVORBIS;
        // Without an ID3 tag, an MP3 starts with a frame sync of eleven set bits: 0xFF 0xFB
        // passes, since 0xFB & 0xE0 is 0xE0.
        if (d.StartsWith("ID3"u8) || (d.Length >= 2 && d[0] == 0xFF && (d[1] & 0xE0) == 0xE0)) return AudioType.MPEG;
        return AudioType.UNKNOWN;
    }
}
