/*
 * Tests decoding of sound files into AudioClip and reading and writing of a clip's samples.
 * WavFile builds the WAV input in memory from known samples, so each decoded value can be compared
 * with its source. The Ogg test writes such a WAV to a temporary folder, has the external oggenc
 * program convert it and decodes the result; OggEncoderFactAttribute skips it where that program
 * is not on the PATH.
 */
using System.Diagnostics;
using Engine;

namespace Engine.Tests.Assets;

public class AudioClipTests
{
    /// <summary>
    /// Two channels interleaved make three frames. The values are exact binary fractions, and -1
    /// reaches the lower end of the integer formats.
    /// </summary>
    private static readonly float[] Wave = { 0f, 0.5f, -0.5f, 0.25f, -1f, 0.75f };

    /// <summary>
    /// The tolerance for 8, 16 and 24 bits is one step of that format, such as 1/128 for 8 bits.
    /// Format 1 is integer PCM and format 3 is floating point.
    /// </summary>
    [Theory]
    [InlineData(1, 8, 1f / 128)]
    [InlineData(1, 16, 1f / 32768)]
    [InlineData(1, 24, 1f / 8388608)]
    [InlineData(1, 32, 1e-6f)]
    [InlineData(3, 32, 0f)]
    [InlineData(3, 64, 1e-7f)]
    public void Wav_files_of_each_sample_format_decode_to_the_same_samples(int format, int bits, float tolerance)
    {
        var wav = WavFile.Build(Wave, channels: 2, rate: 22050, format, bits);
        var clip = AudioClip.Decode("tone", wav)!;
        // The sample count is per channel: 6 values over 2 channels give 3.
        Assert.Equal((2, 22050, 3), (clip.channels, clip.frequency, clip.samples));
        Assert.Equal(3f / 22050, clip.length, 6);
        var samples = new float[6];
        Assert.True(clip.GetData(samples, 0));
        for (int i = 0; i < Wave.Length; i++) Assert.InRange(samples[i] - Wave[i], -tolerance - 1e-7f, tolerance + 1e-7f);
    }

    [Fact]
    public void A_truncated_wav_keeps_the_whole_frames_that_are_there()
    {
        var wav = WavFile.Build(Wave, channels: 2, rate: 8000, 1, 16);
        // A 16-bit stereo frame takes 4 bytes. Cutting 3 of the 12 data bytes leaves 9, so two
        // whole frames and a stray byte remain, although the header still announces 12.
        var clip = AudioClip.Decode("cut", wav[..^3])!;
        Assert.Equal(2, clip.samples);
    }

    /// <summary>
    /// One case has no known signature; the others start like a WAV, an Ogg and an ID3-tagged file
    /// but hold no sound after that.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 2, 0, 0 })]
    [InlineData(new byte[] { (byte)'I', (byte)'D', (byte)'3', 3, 0, 0, 0, 0, 0, 0 })]
    public void Bytes_that_are_no_sound_give_null_and_an_error(byte[] data)
    {
        AudioClip? clip = null;
        var errors = LogCapture.Errors(() => clip = AudioClip.Decode("bad", data));
        Assert.Null(clip);
        Assert.Single(errors);
        Assert.StartsWith("AudioClip 'bad':", errors[0]);
    }

    [Fact]
    public void Created_clips_take_samples_at_an_offset()
    {
        var clip = AudioClip.Create("made", 4, 2, 44100, false);
        // The offset counts frames, not values: frame 1 of a stereo clip begins at index 2. Offset
        // 5 below lies beyond the clip's 4 frames and is refused.
        Assert.True(clip.SetData(new[] { 1f, 2f }, 1));
        var all = new float[8];
        clip.GetData(all, 0);
        Assert.Equal(new[] { 0f, 0f, 1f, 2f, 0f, 0f, 0f, 0f }, all);
        Assert.False(clip.SetData(new[] { 1f }, 5));
    }

    [OggEncoderFact]
    public void Ogg_vorbis_decodes_to_the_encoded_length_and_channels()
    {
        using var dir = new TempFolder("ogg");
        var tone = new float[44100];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(i * 440f * 2f * MathF.PI / 22050f);
        string wavPath = dir.File("tone.wav"), oggPath = dir.File("tone.ogg");
        File.WriteAllBytes(wavPath, WavFile.Build(tone, channels: 2, rate: 22050, 1, 16));
        // The encoder has to finish before its output file is read.
        using (var enc = Process.Start(new ProcessStartInfo("oggenc", ["-Q", "-o", oggPath, wavPath]))!) enc.WaitForExit();

        var clip = AudioClip.Decode("tone", File.ReadAllBytes(oggPath))!;
        Assert.Equal((2, 22050, 22050), (clip.channels, clip.frequency, clip.samples));
        var samples = new float[clip.samples * 2];
        clip.GetData(samples, 0);
        // Vorbis is lossy, so the peak of 0.5 is only expected to come back approximately.
        Assert.InRange(samples.Max(), 0.4f, 0.6f);
    }
}

/// <summary>Runs only where the Vorbis encoder (Debian package vorbis-tools) is installed to make the fixture.</summary>
public sealed class OggEncoderFactAttribute : FactAttribute
{
    /// <summary>
    /// A test with Skip set is reported as skipped with that text, so the check runs when the
    /// attribute is created, before the test body could start the encoder.
    /// </summary>
    public OggEncoderFactAttribute()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        if (!path.Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "oggenc"))))
            Skip = "oggenc (vorbis-tools) is not installed, so no Ogg Vorbis fixture can be made";
    }
}

/// <summary>Writes RIFF WAVE files for the decoder tests.</summary>
public static class WavFile
{
    /// <summary>
    /// Writes the header fields and then the samples, interleaved by channel as given. BinaryWriter
    /// writes numbers low byte first, as RIFF requires.
    /// </summary>
    public static byte[] Build(float[] samples, int channels, int rate, int format, int bits)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int width = bits / 8;
        w.Write("RIFF"u8);
        // The size leaves out the first 8 bytes: 4 for "WAVE", 24 for the format chunk and 8 for
        // the data chunk's header make 36, plus the samples.
        w.Write(36 + samples.Length * width);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        // Bytes per second, then bytes per frame: 16-bit stereo at 22050 gives 88200 and 4.
        w.Write(rate * channels * width);
        w.Write((short)(channels * width));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(samples.Length * width);
        foreach (var s in samples)
        {
            switch (format, bits)
            {
                // 8-bit samples are unsigned with silence at 128: -1 becomes 0 and 0.5 becomes
                // 192. A sample of 1 would give 256, so it is clamped to 255.
                case (1, 8): w.Write((byte)Math.Clamp(MathF.Round(s * 128f) + 128, 0, 255)); break;
                case (1, 16): w.Write((short)Math.Clamp(MathF.Round(s * 32768f), short.MinValue, short.MaxValue)); break;
                case (1, 24):
                    // There is no 24-bit type to write, so the low three bytes of the integer go
                    // out one by one, lowest first.
                    int v = (int)Math.Clamp(MathF.Round(s * 8388608f), -8388608, 8388607);
                    w.Write((byte)v); w.Write((byte)(v >> 8)); w.Write((byte)(v >> 16));
                    break;
                // Calculated in double, because float cannot hold int.MaxValue exactly and the
                // clamp would let through a value too large for the cast.
                case (1, 32): w.Write((int)Math.Clamp(Math.Round(s * 2147483648.0), int.MinValue, int.MaxValue)); break;
                case (3, 32): w.Write(s); break;
                case (3, 64): w.Write((double)s); break;
            }
        }
        // Pushes out anything the writer still holds before the stream's bytes are copied.
        w.Flush();
        return ms.ToArray();
    }
}
