/*
 * Pins the exact output of the cipher, byte, colour and identifier helpers, mostly against values
 * that can be worked out by hand. The tests share no state and need no host, so each can be read
 * and run alone.
 */
using System.Security.Cryptography;
using CS;
using Engine;

namespace Shell.Tests.util;

public sealed class EncodingTests
{
    [Fact]
    public void The_settings_cipher_round_trips_and_a_wrong_key_fails()
    {
        const string text = "{\"language\":1,\"名字\":\"玩家\"}";
        // DES takes a key and an IV of eight bytes each, hence the eight-character strings.
        string cipher = Util.Encode(text, "12345678", "87654321")!;
        Assert.NotEqual(text, cipher);
        Assert.Equal(0, cipher.Length % 4);
        Assert.Equal(text, Util.Decode(cipher, "12345678", "87654321"));
        // Failure takes two forms that callers must handle separately: a wrong key throws here,
        // while text that is not Base64 gives null.
        Assert.ThrowsAny<CryptographicException>(() => Util.Decode(cipher, "11111111", "87654321"));
        Assert.Null(Util.Decode("not base64!", "12345678", "87654321"));
        Assert.Equal("", Util.Encode("", "12345678", "87654321"));
        Assert.Null(Util.Decode(null, "12345678", "87654321"));
    }

    [Fact]
    public void Known_des_vector()
    {
        // DES-CBC of "hello" with key "12345678" and IV "87654321", as openssl enc -des-cbc gives it.
        Assert.Equal("9GxQvERTbMU=", Util.Encode("hello", "12345678", "87654321"));
    }

    [Fact]
    public void Big_endian_integers()
    {
        Assert.Equal(new byte[] { 0, 0, 0, 1 }, BytesUtil.int2Byte(1));
        Assert.Equal(-1, BytesUtil.byte2Int([255, 255, 255, 255]));
        // Only the low 16 bits are kept, so 0x11234 becomes 0x1234.
        Assert.Equal(new byte[] { 0x12, 0x34 }, BytesUtil.short2Byte(0x11234));
        Assert.Equal((short)0x1234, BytesUtil.byte2Short([0x12, 0x34]));
        Assert.Equal(0x0102030405060708L, BytesUtil.byte2Long(BytesUtil.long2Byte(0x0102030405060708L)));
        // Four bytes from position 3 would need seven, and there are six. The answer -1 is also a
        // valid integer, so it does not prove an error.
        Assert.Equal(-1, BytesUtil.getIntByPos(new byte[6], 3));
        Assert.Equal(0x01020304, BytesUtil.getIntByPos([9, 9, 1, 2, 3, 4], 2));
        // The four-byte prefix counts the payload only, 3 here, and not itself.
        Assert.Equal(new byte[] { 0, 0, 0, 3, 7, 8, 9 }, BytesUtil.addLength([7, 8, 9]));
        Assert.Equal("AQID", BytesUtil.BytesToBase64String([1, 2, 3]));
        Assert.Equal("中", BytesUtil.BytesToUtf8String(BytesUtil.Utf8StringToBytes("中")));
        // Only the low byte is shown, as two upper-case digits: -1 gives FF and 0x10A gives 0A.
        Assert.Equal("FF", Util.intToX(-1));
        Assert.Equal("0A", ColorUtil.intToX(0x10A));
    }

    [Fact]
    public void Colours()
    {
        Assert.Equal("#ff0000ff", ColorUtil.ToColor16(Color.red));
        // 0.5 * 255 is 127.5, which rounds up to 128, or 80 in hex.
        Assert.Equal("#80000080", ColorUtil.ToColor16(new Color(0.5f, 0f, 0f, 0.5f)));
        var c = ColorUtil.HexStrToColor("ff8000");
        // Six digits mean full opacity; with eight, the last two are the alpha.
        Assert.Equal((1f, 128 / 255f, 0f, 1f), (c.r, c.g, c.b, c.a));
        Assert.Equal(0x40 / 255f, ColorUtil.HexStrToColor("00000040").a);
        Assert.Equal(0.2f, ColorUtil.GetColor(51, 0, 0, 51).a, 5);
        Assert.Equal(1f, ColorUtil.GetColor(0, 0, 0).a);
    }

    [Fact]
    public void Identifiers()
    {
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", GuidUtil.GetGuid());
        Assert.NotEqual(GuidUtil.GuidToLongID(), GuidUtil.GuidToLongID());
        // The length varies because leading zeros are not guaranteed; callers must not expect 16
        // digits.
        Assert.Matches("^[0-9a-f]{1,16}$", GuidUtil.GuidTo16String());
    }
}
