/*
 * Pins the HttpPacket byte layout: the marker 0x7C, the command as a signed 32-bit big-endian
 * number, then the body with no length field.
 */
using Quince.TinyNet;

namespace Shell.Tests.Net;

public class HttpPacketTests
{
    [Fact]
    public void Envelope_is_the_marker_the_big_endian_command_and_the_body()
    {
        // 1003 is 0x3EB, padded to four bytes; -2 below is FF FF FF FE in two's complement.
        Assert.Equal(new byte[] { 0x7C, 0x00, 0x00, 0x03, 0xEB }, HttpPacket.Encode(1003, []).ToBytes());
        Assert.Equal(new byte[] { 0x7C, 0xFF, 0xFF, 0xFF, 0xFE, 1, 2 }, HttpPacket.Encode(-2, [1, 2]).ToBytes());
        Assert.Equal(0, HttpPacket.Empty.Type);
        Assert.Empty(HttpPacket.Empty.GetData());
    }
}
