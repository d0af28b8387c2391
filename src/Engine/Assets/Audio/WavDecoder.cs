/*
 * Walks the chunks behind the 12-byte header, noting the format fields and a slice of the data,
 * and converts only after the walk, so the two chunks may come in either order. Decode checks the
 * structure and the channel count, which Convert relies on when it divides. Chunks with other ids
 * are skipped by their size.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>Reads RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits.</summary>
internal static class WavDecoder
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    public static DecodedAudio Decode(byte[] file)
    {
        ReadOnlySpan<byte> d = file;
        if (d.Length < 12 || !d.StartsWith("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> samples = default;
        bool haveFormat = false, haveData = false;
        int pos = 12;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 4, 4));
            int body = pos + 8;
            // The stored size may exceed what is left of the file, so it is capped before slicing;
            // the long keeps sizes above int.MaxValue from turning negative.
            int available = (int)Math.Min(size, d.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw new InvalidDataException("the format chunk is too short");
                var f = d.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The extensible format keeps the real sample format in the first two bytes of its
                // sub-format field, at offset 24.
                if (format == FormatExtensible && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A truncated file keeps the samples that are there.
                samples = d.Slice(body, available);
                haveData = true;
            }
            // Chunks are padded to an even length: a size of 5 advances by 6. The cap stops at the
            // end of the file, which ends the loop.
            pos = body + (int)Math.Min(size + (size & 1), d.Length - body);
        }
        if (!haveFormat) throw new InvalidDataException("no format chunk");
        if (!haveData) throw new InvalidDataException("no data chunk");
        if (channels <= 0) throw new InvalidDataException("no channels");
        return new DecodedAudio(channels, rate, Convert(format, bits, channels, samples));
    }

    private static float[] Convert(int format, int bits, int channels, ReadOnlySpan<byte> d)
    {
        int width = bits / 8;
        if (width == 0 || bits % 8 != 0) throw new InvalidDataException($"{bits}-bit samples are not supported");
        // Whole frames only: 10 bytes of 16-bit stereo give 10 / 4 = 2 frames, and the last 2
        // bytes are dropped.
        int frames = d.Length / (width * channels);
        var result = new float[frames * channels];
        for (int i = 0; i < result.Length; i++)
        {
            var s = d.Slice(i * width, width);
            // Integers are divided by half their range, so the lowest value becomes −1; 8-bit
            // samples are unsigned and are first centred on 128. For 24 bits, shifting up and back
            // down by 8 extends the sign: FF FF FF becomes 0xFFFFFF00, then −1.
            result[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (FormatPcm, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (FormatFloat, 64) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                _ => throw new InvalidDataException($"sample format {format} with {bits} bits is not supported"),
            };
        }
        return result;
    }
}
