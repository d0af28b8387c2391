using System.Buffers.Binary;
using System.Globalization;

namespace CS;

/// <summary>Random identifiers in text and number forms.</summary>
public static class GuidUtil
{
    public static string GetGuid() => Guid.NewGuid().ToString("D");

    /// <summary>The first 8 bytes of a new identifier as a little-endian signed 64-bit integer.</summary>
    public static long GuidToLongID() => BinaryPrimitives.ReadInt64LittleEndian(Guid.NewGuid().ToByteArray());

    /// <summary>
    /// The product (with wrap-around) of byte + 1 over a new identifier's 16 bytes, minus the local time in ticks,
    /// as lower-case hexadecimal.
    /// </summary>
    public static string GuidTo16String()
    {
        long product = 1;
        foreach (byte b in Guid.NewGuid().ToByteArray()) product = unchecked(product * (b + 1));
        return unchecked(product - DateTime.Now.Ticks).ToString("x", CultureInfo.InvariantCulture);
    }
}
