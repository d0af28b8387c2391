/*
 * Turns Ogg Vorbis bytes into interleaved float samples, with NVorbis feeding
 * SampleReader.ReadAll.
 */
using NVorbis;

namespace Engine;

/// <summary>Decodes Ogg Vorbis files with NVorbis.</summary>
internal static class OggDecoder
{
    public static DecodedAudio Decode(byte[] file)
    {
        using var reader = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
        // TotalSamples counts per channel, so the product sizes the buffer for the interleaved
        // total.
        var samples = SampleReader.ReadAll((buffer, offset, count) => reader.ReadSamples(buffer, offset, count),
            reader.TotalSamples * reader.Channels);
        return new DecodedAudio(reader.Channels, reader.SampleRate, samples);
    }
}
