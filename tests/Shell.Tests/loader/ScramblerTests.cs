/*
 * Checks the two ciphers the loader uses, a byte XOR in EncryptionStream and a letter shift in
 * EncryptHelper. Expected values are worked out from BuildSettings.Current, so the tests follow
 * whatever step and keys are configured. That property is static and shared, so a test that
 * replaces it has to put the old object back.
 */
using Quince.Loader;
using Qx.Updated;

namespace Shell.Tests.Loader;

public class ScramblerTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(17)]
    [InlineData(4096)]
    public void Scrambling_twice_gives_the_input_back_and_touches_only_every_stride_byte(int length)
    {
        var original = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        var data = (byte[])original.Clone();
        EncryptionStream.Encrypt(ref data);
        int step = BuildSettings.Current.ScramblerStep;
        // Offsets 0, step, 2*step and so on are XORed with the key byte and the rest stay as they
        // were. With a step of 16, a length of 17 changes bytes 0 and 16.
        for (int i = 0; i < length; i++)
        {
            bool scrambled = i % step == 0;
            Assert.Equal(scrambled ? (byte)(original[i] ^ BuildSettings.Current.ScramblerKey) : original[i], data[i]);
        }
        EncryptionStream.Decrypt(ref data);
        Assert.Equal(original, data);
    }

    /// <summary>
    /// The key letter gives the shift, with 'a' as 0. 'z' is 25, plus 2 for 'c' is 27, which wraps
    /// at 26 to 1, 'b'. Digits wrap at 10, so '9' plus 1 is '0', and '-' has no class to shift in.
    /// </summary>
    [Theory]
    [InlineData('9', 'b', '0')]
    [InlineData('z', 'c', 'b')]
    [InlineData('Y', 'c', 'A')]
    [InlineData('-', 'q', '-')]
    public void Letter_shift_wraps_within_its_class(char c, char key, char expected)
    {
        Assert.Equal(expected, EncryptHelper.EncryptChar(c, key));
        Assert.Equal(c, EncryptHelper.DecryptChar(expected, key));
    }

    [Fact]
    public void Names_pass_unscrambled_and_decrypt_shifts_back_by_the_key()
    {
        Assert.Equal("luaoutfile.ab", EncryptHelper.Encrypt("luaoutfile.ab"));
        string key = BuildSettings.Current.LetterKey;
        string word = "abc-123";
        // The key index advances on every character, including '-', so '1' in "abc-123" uses key
        // position 4, not 3.
        string shifted = new(word.Select((ch, i) => EncryptHelper.EncryptChar(ch, key[i % key.Length])).ToArray());
        Assert.Equal(word, EncryptHelper.Decrypt(shifted));
        Assert.Equal("abc", EncryptHelper.GetConfusingPath("a/b/c"));
        Assert.Equal("plain", EncryptHelper.GetConfusingPath("plain"));
    }

    [Fact]
    public void A_non_letter_key_is_refused_with_the_key_error()
    {
        var saved = BuildSettings.Current;
        try
        {
            BuildSettings.Current = new BuildSettings { LetterKey = "", ScramblerStep = 16 };
            Assert.Equal("key 必须由字母组成", Assert.Throws<ArgumentException>(() => EncryptHelper.Decrypt("x")).Message);
            // The text has one character and would need just 'a' from the key, so the throw shows
            // that the whole key is checked first.
            BuildSettings.Current = new BuildSettings { LetterKey = "ab1", ScramblerStep = 16 };
            Assert.Throws<ArgumentException>(() => EncryptHelper.Decrypt("x"));
        }
        finally { BuildSettings.Current = saved; }
    }
}
