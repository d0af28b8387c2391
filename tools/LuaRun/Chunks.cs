namespace LuaRun;

internal static class Chunks
{
    /// <summary>A first line starting with '#' (a "#!" line) is left out, as the stand-alone interpreter does; its
    /// newline stays so that line numbers are unchanged.</summary>
    public static byte[] WithoutShebang(byte[] chunk)
    {
        if (chunk.Length == 0 || chunk[0] != (byte)'#') return chunk;
        int end = Array.IndexOf(chunk, (byte)'\n');
        return end < 0 ? [] : chunk[end..];
    }
}
