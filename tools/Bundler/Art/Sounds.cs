using System.Diagnostics;
using System.Text;

namespace Bundler;

/// <summary>
/// Synthesised sounds: a button click, a coin chime, the factory's hum (a seamless loop) and a calm background tune. The sound row of the
/// package layout packs Ogg Vorbis or MP3 files, so the samples are encoded with oggenc (Debian vorbis-tools). Where
/// oggenc is missing the package has no sounds; the list "Config/sounds" names the sounds that were built, so the
/// scripts only ever ask for sounds that exist.
/// </summary>
public static class Sounds
{
    public const int Rate = 22050;
    public const string Encoder = "oggenc";

    public static readonly (string name, Func<float[]> make)[] All =
    {
        ("click", Click),
        ("coin", Coin),
        ("factory_hum", Hum),
        ("press_stamp", Stamp),
        ("music", Music),
    };

    public static void Write(ArtFolder art)
    {
        var built = new List<string>();
        string? encoder = FindEncoder();
        if (encoder is null)
            Console.Error.WriteLine($"Bundler: warning: {Encoder} not found (Debian vorbis-tools); the package has no sounds");
        else
        {
            foreach (var (name, make) in All)
            {
                art.Write(ArtFolder.Sounds, name + ".ogg", Encode(encoder, make()));
                built.Add(name);
            }
        }
        art.Write(ArtFolder.Config, "sounds.txt", string.Join("\n", built));
    }

    private static float[] Click() => Tone(0.06f, t => MathF.Sin(2 * MathF.PI * 1400 * t) * MathF.Exp(-t * 70) * 0.6f);

    private static float[] Coin() => Tone(0.32f, t =>
    {
        float f = t < 0.08f ? 988f : 1319f;
        float env = t < 0.08f ? 1f : MathF.Exp(-(t - 0.08f) * 9);
        return (MathF.Sin(2 * MathF.PI * f * t) + 0.3f * MathF.Sin(4 * MathF.PI * f * t)) * env * 0.35f;
    });

    /// <summary>The press's stamp: a low thud under a short metallic knock, both dying away within a quarter second.</summary>
    private static float[] Stamp() => Tone(0.25f, t =>
        0.5f * MathF.Sin(2 * MathF.PI * (70 - 60 * t) * t) * MathF.Exp(-t * 18)
        + 0.18f * MathF.Sin(2 * MathF.PI * 1870 * t) * MathF.Sin(2 * MathF.PI * 2630 * t) * MathF.Exp(-t * 60));

    /// <summary>Two seconds of a low motor hum whose partials all complete whole cycles, so the loop has no seam.</summary>
    private static float[] Hum() => Tone(2f, t =>
        0.22f * MathF.Sin(2 * MathF.PI * 55 * t) + 0.12f * MathF.Sin(2 * MathF.PI * 110 * t)
        + 0.05f * MathF.Sin(2 * MathF.PI * 165 * t) * (0.6f + 0.4f * MathF.Sin(2 * MathF.PI * 2 * t)));

    /// <summary>
    /// Eight seconds of soft plucked notes over four chords (C, A minor, F, G), two bars each, ending where it began
    /// so the music channel can loop it.
    /// </summary>
    private static float[] Music()
    {
        float[][] chords = { [261.63f, 329.63f, 392.00f], [220.00f, 261.63f, 329.63f], [174.61f, 220.00f, 261.63f], [196.00f, 246.94f, 293.66f] };
        const float beat = 0.25f;
        return Tone(8f, t =>
        {
            var chord = chords[(int)(t / 2f) % chords.Length];
            int step = (int)(t / beat);
            float since = t - step * beat;
            float note = chord[step % 3] * (step % 6 < 3 ? 1f : 2f);
            float pluck = MathF.Sin(2 * MathF.PI * note * t) * MathF.Exp(-since * 9f);
            float pad = 0f;
            foreach (float f in chord) pad += MathF.Sin(2 * MathF.PI * f * 0.5f * t);
            float fade = MathF.Min(1f, MathF.Min(t, 8f - t) * 20f);
            return (0.16f * pluck + 0.04f * pad) * fade;
        });
    }

    private static float[] Tone(float seconds, Func<float, float> wave)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = wave(i / (float)Rate);
        return samples;
    }

    private static string? FindEncoder() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, Encoder))
            .FirstOrDefault(File.Exists);

    /// <summary>Encodes mono samples through a temporary 16-bit WAV file.</summary>
    private static byte[] Encode(string encoder, float[] samples)
    {
        string wav = Path.GetTempFileName(), ogg = wav + ".ogg";
        try
        {
            File.WriteAllBytes(wav, Wav(samples));
            var start = new ProcessStartInfo(encoder) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "--quiet", "--quality", "3", "--serial", "1", "--output", ogg, wav }) start.ArgumentList.Add(a);
            using var p = Process.Start(start) ?? throw new IOException($"{encoder} did not start");
            string errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new IOException($"{encoder} failed ({p.ExitCode}): {errors}");
            return File.ReadAllBytes(ogg);
        }
        finally
        {
            File.Delete(wav);
            File.Delete(ogg);
        }
    }

    private static byte[] Wav(float[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVEfmt "u8);
        w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (float s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767));
        w.Flush();
        return ms.ToArray();
    }
}
