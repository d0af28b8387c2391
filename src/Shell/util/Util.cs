using System.Globalization;
using System.Security.Cryptography;
using System.Text;

/// <summary>Text and byte conversions, copies through JSON and the cipher of the encrypted settings files.</summary>
public static class Util
{
    public static string bytesToString(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    public static byte[] stringToBytes(string str) => Encoding.UTF8.GetBytes(str);

    public static string ToJson(object? o) => DataSynHelper.ToJson(o);

    public static T? ToObject<T>(string? jsStr) => DataSynHelper.ToObject<T>(jsStr);

    public static T? ToObject<T>(byte[] bytes) => DataSynHelper.ToObject<T>(Encoding.UTF8.GetString(bytes));

    /// <summary>A deep copy through JSON: only what the JSON writer writes survives.</summary>
    public static T? Clone<T>(T obj) => ToObject<T>(ToJson(obj));

    /// <summary>DES-CBC with PKCS#7 padding over the UTF-8 text, as Base64; empty text is returned as it is.</summary>
    public static string? Encode(string? data, string key64, string iv64)
    {
        if (string.IsNullOrEmpty(data)) return data;
        using var des = CreateCipher(key64, iv64);
        byte[] cipher = des.EncryptCbc(Encoding.UTF8.GetBytes(data), des.IV, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>
    /// The inverse of <see cref="Encode"/>. Text that is not Base64 gives null; a wrong key or damaged cipher text
    /// throws the cipher's padding error.
    /// </summary>
    public static string? Decode(string? data, string key64, string iv64)
    {
        if (string.IsNullOrEmpty(data)) return data;
        byte[] cipher;
        try { cipher = Convert.FromBase64String(data); }
        catch (FormatException) { return null; }
        using var des = CreateCipher(key64, iv64);
        byte[] plain = des.DecryptCbc(cipher, des.IV, PaddingMode.PKCS7);
        var span = plain.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>
    /// What can still be read of damaged cipher text: the blocks of its Base64 up to the first character that is not
    /// Base64, deciphered without the padding check (a damaged block reads as garbage, which a reader of the text
    /// stops at). Empty when not one whole block is left.
    /// </summary>
    public static string DecodeIntact(string data, string key64, string iv64)
    {
        int end = 0;
        while (end < data.Length && (char.IsAsciiLetterOrDigit(data[end]) || data[end] is '+' or '/' or '=')) end++;
        string base64 = data[..(end - end % 4)];
        byte[] cipher;
        try { cipher = Convert.FromBase64String(base64); }
        catch (FormatException)
        {
            // Padding inside the text: what is before it is still whole.
            int pad = base64.IndexOf('=');
            cipher = Convert.FromBase64String(base64[..(pad - pad % 4)]);
        }
        int blocks = cipher.Length - cipher.Length % 8;
        if (blocks == 0) return "";
        using var des = CreateCipher(key64, iv64);
        byte[] plain = des.DecryptCbc(cipher.AsSpan(0, blocks), des.IV, PaddingMode.None);
        var span = plain.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    private static DES CreateCipher(string key64, string iv64)
    {
        var des = DES.Create();
        des.Key = Encoding.ASCII.GetBytes(key64);
        des.IV = Encoding.ASCII.GetBytes(iv64);
        return des;
    }

    /// <summary>The low byte of <paramref name="d"/> as two upper-case hexadecimal digits.</summary>
    public static string intToX(int d) => (d & 0xFF).ToString("X2", CultureInfo.InvariantCulture);
}
