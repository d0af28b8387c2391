/*
 * Converts integers to and from big-endian byte arrays, puts a length prefix before data, and
 * turns bytes into Base64 or UTF-8 text and back. The methods keep no state: each writer returns a
 * fresh array of exactly the size of its type, which the matching reader turns back into the same
 * number.
 */
using System.Buffers.Binary;
using System.Text;

namespace CS;

/// <summary>Big-endian integers in byte arrays, Base64 and UTF-8, for the shell and the scripts.</summary>
public static class BytesUtil
{
    public const int HeadLength = 4;
    public const int ProcoLength = 4;

    public static byte[] int2Byte(int intValue)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, intValue);
        return b;
    }

    public static byte[] int2BytePro(int intValue) => int2Byte(intValue);

    public static byte[] long2Byte(long intValue)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteInt64BigEndian(b, intValue);
        return b;
    }

    /// <summary>
    /// Keeps only the low 16 bits, without an overflow error: 40000 is stored as 9C 40, which
    /// byte2Short reads back as -25536.
    /// </summary>
    public static byte[] short2Byte(int shortVal)
    {
        var b = new byte[2];
        BinaryPrimitives.WriteInt16BigEndian(b, unchecked((short)shortVal));
        return b;
    }

    /// <summary>
    /// Reads the first four bytes and ignores the rest; a shorter array throws, where getIntByPos
    /// returns -1.
    /// </summary>
    public static int byte2Int(byte[] b) => BinaryPrimitives.ReadInt32BigEndian(b);

    public static int byte2IntProco(byte[] b) => byte2Int(b);

    public static long byte2Long(byte[] b) => BinaryPrimitives.ReadInt64BigEndian(b);

    public static short byte2Short(byte[] b) => BinaryPrimitives.ReadInt16BigEndian(b);

    /// <summary>The 32-bit value at <paramref name="pos"/>; -1 when the array is too short.</summary>
    public static int getIntByPos(byte[] bytes, int pos) =>
        pos < 0 || bytes.Length < pos + 4 ? -1 : BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));

    /// <summary>A new array: the 4-byte length of <paramref name="data"/>, then the data.</summary>
    public static byte[] addLength(byte[] data)
    {
        // The stored length leaves out the prefix itself: 3 bytes of data give 7 bytes, starting
        // 00 00 00 03.
        var result = new byte[data.Length + 4];
        BinaryPrimitives.WriteInt32BigEndian(result, data.Length);
        data.CopyTo(result, 4);
        return result;
    }

    public static string BytesToBase64String(byte[] bytes) => Convert.ToBase64String(bytes);

    public static byte[] Base64StringToBytes(string str) => Convert.FromBase64String(str);

    public static string BytesToUtf8String(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    public static byte[] Utf8StringToBytes(string str) => Encoding.UTF8.GetBytes(str);
}
