/*
 * Turns MP3 bytes into interleaved float samples by letting SampleReader.ReadAll pull from an
 * NLayer reader until it runs dry.
 */
using NLayer;

namespace Engine;

/// <summary>Decodes MPEG audio (MP3) files with NLayer.</summary>
internal static class Mp3Decoder
{
    public static DecodedAudio Decode(byte[] file)
    {
        var mpeg = new MpegFile(new MemoryStream(file, writable: false));
        try
        {
            var samples = SampleReader.ReadAll((buffer, offset, count) => mpeg.ReadSamples(buffer, offset, count), 0);
            // Input that yields no samples counts as a failed decode, not as an empty sound.
            if (samples.Length == 0) throw new InvalidDataException("no MPEG audio frames");
            return new DecodedAudio(mpeg.Channels, mpeg.SampleRate, samples);
        }
        finally { mpeg.Dispose(); }
    }
}
