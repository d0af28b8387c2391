namespace Engine;

/// <summary>Drains a decoder's sample reader into one array.</summary>
internal static class SampleReader
{
    public delegate int ReadSamples(float[] buffer, int offset, int count);

    /// <summary>Reads until the decoder gives no more; <paramref name="expected"/> (0 when unknown) sizes the buffer first.</summary>
    public static float[] ReadAll(ReadSamples read, long expected)
    {
        var buffer = new float[expected > 0 && expected < Array.MaxLength ? (int)expected : 1 << 16];
        var probe = new float[4096];
        int count = 0;
        while (true)
        {
            if (count < buffer.Length)
            {
                int n = read(buffer, count, buffer.Length - count);
                if (n <= 0) break;
                count += n;
                continue;
            }
            // Full: read a little more to learn whether the decoder has anything left before growing.
            int extra = read(probe, 0, probe.Length);
            if (extra <= 0) break;
            Array.Resize(ref buffer, checked(buffer.Length * 2));
            Array.Copy(probe, 0, buffer, count, extra);
            count += extra;
        }
        if (count != buffer.Length) Array.Resize(ref buffer, count);
        return buffer;
    }
}
