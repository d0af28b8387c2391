using Qx.Updated;

namespace Quince.Loader;

/// <summary>
/// The bundle scrambler: XORs the byte at every STEP-th position with KEY. It is its own inverse. Key and stride are
/// build settings shared with the build tool.
/// </summary>
public static class EncryptionStream
{
    public static byte KEY;
    public static int STEP;

    public static void Encrypt(string path)
    {
        var data = File.ReadAllBytes(path);
        Encrypt(ref data);
        File.WriteAllBytes(path, data);
    }

    public static void Encrypt(ref byte[] data) => Scramble(data);

    public static void Decrypt(ref byte[] data) => Scramble(data);

    private static void Scramble(byte[] data)
    {
        var settings = BuildSettings.Current;
        KEY = settings.ScramblerKey;
        STEP = settings.ScramblerStep;
        if (STEP <= 0) throw new InvalidOperationException("the bundle scrambler's stride must be a positive number of bytes");
        for (int i = 0; i < data.Length; i += STEP) data[i] ^= KEY;
    }
}

/// <summary>The name scrambler: names pass unchanged; <see cref="Decrypt"/> shifts letters and digits back by a letter key.</summary>
public static class EncryptHelper
{
    public static string Encrypt(string word) => word;

    public static string Decrypt(string word)
    {
        string key = BuildSettings.Current.LetterKey;
        if (key.Length == 0 || !key.All(char.IsAsciiLetter)) throw new ArgumentException("key 必须由字母组成");
        key = key.ToLowerInvariant();
        var chars = new char[word.Length];
        for (int i = 0; i < word.Length; i++) chars[i] = DecryptChar(word[i], key[i % key.Length]);
        return new string(chars);
    }

    public static char EncryptChar(char c, char k) => Shift(c, char.ToLowerInvariant(k) - 'a');

    public static char DecryptChar(char c, char k) => Shift(c, -(char.ToLowerInvariant(k) - 'a'));

    private static char Shift(char c, int by)
    {
        static char Wrap(char c, char first, int size, int by) => (char)(first + (((c - first + by) % size) + size) % size);
        if (c is >= '0' and <= '9') return Wrap(c, '0', 10, by);
        if (c is >= 'a' and <= 'z') return Wrap(c, 'a', 26, by);
        if (c is >= 'A' and <= 'Z') return Wrap(c, 'A', 26, by);
        return c;
    }

    public static string GetConfusingPath(string assetPath) => assetPath.Replace("/", "", StringComparison.Ordinal);
}
