/*
 * Pins down the TinyNet packet format from both ends. Packet.Encode builds a frame of a two-byte
 * length, command, serial and body, all big-endian, and Packet.Decode is given the same bytes
 * without the length, which is why the tests pass wire[2..]. The length field counts command,
 * serial and body but not itself. A second Decode, over a BinaryReader, has a byte order and
 * failure results of its own.
 */
using System.Text;
using Quince.TinyNet;

namespace Shell.Tests.Net;

public class PacketTests
{
    [Fact]
    public void Heartbeat_frame_bytes_decode_to_command_1003_with_empty_body()
    {
        // Length 4 covers just command and serial, and 0x03EB is 1003.
        byte[] wire = [0x00, 0x04, 0x03, 0xEB, 0x00, 0x00];
        var p = Packet.Decode(wire[2..], 4);
        Assert.Equal((short)1003, p.Cmd);
        Assert.Equal((short)0, p.serialNumber);
        Assert.Empty(p.GetData());
        Assert.Equal(0, p.BodySize);
        Assert.Equal(wire, Packet.Encode(1003, [], 0).ToBytes());
    }

    [Fact]
    public void Encoded_frame_carries_length_command_serial_and_body_big_endian()
    {
        // With 300 bytes the length is 304, or 0x0130, so both length bytes carry a value and a
        // swapped order would show.
        var body = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        var p = Packet.Encode(0x0102, body, 0x0304);
        byte[] bytes = p.ToBytes();

        Assert.Equal(306, p.Size);
        Assert.Equal(300, p.BodySize);
        Assert.Equal(new byte[] { 0x01, 0x30, 0x01, 0x02, 0x03, 0x04 }, bytes[..6]);
        Assert.Equal(body, bytes[6..]);
    }

    [Theory]
    [InlineData(32768, -32768)]
    [InlineData(40000, -25536)]
    [InlineData(65535, -1)]
    public void Command_and_serial_above_32767_round_trip_as_negative_16_bit(int value, short expected)
    {
        // The cast keeps the low 16 bits: 40000 - 65536 = -25536.
        var wire = Packet.Encode(unchecked((short)value), [7], unchecked((short)value)).ToBytes();
        var p = Packet.Decode(wire[2..], wire.Length - 2);
        Assert.Equal(expected, p.Cmd);
        Assert.Equal(expected, p.serialNumber);
    }

    [Fact]
    public void Decoded_packet_reports_its_body_length_and_its_length_field_as_size()
    {
        var wire = Packet.Encode(5, Encoding.UTF8.GetBytes("hello"), 1).ToBytes();
        var p = Packet.Decode(wire[2..], wire.Length - 2);
        Assert.Equal(5, p.BodySize);
        // Size is the length field here, 4 + 5 = 9, while a packet made by Encode reports the
        // whole frame, as in 306 for 300 bytes.
        Assert.Equal(9, p.Size);
        Assert.Equal("hello", Encoding.UTF8.GetString(p.GetData()));
    }

    [Fact]
    public void Body_longer_than_the_length_field_can_carry_is_refused()
    {
        // A length of 0xFFFF leaves 65535 - 4 = 65531 bytes for the body.
        var longest = Packet.Encode(1, new byte[Packet.MAX_BODY_LENGTH], 0).ToBytes();
        Assert.Equal(new byte[] { 0xFF, 0xFF }, longest[..2]);
        Assert.Throws<ArgumentOutOfRangeException>(() => Packet.Encode(1, new byte[Packet.MAX_BODY_LENGTH + 1], 0));
    }

    [Fact]
    public void Packet_size_needs_a_whole_header_first()
    {
        // Two bytes are no whole header, so the answer is the header's own size, 6.
        Assert.Equal(6, Packet.GetPacketSize([0x01, 0x30], 2));
        Assert.Equal(0x130, Packet.GetPacketSize([0x01, 0x30, 0, 0, 0, 0], 6));
        Assert.Equal(0xFF01, Packet.ReadUShort([0xFF, 0x01]));
    }

    [Fact]
    public void Reader_decoder_checks_bounds_and_reports_failures()
    {
        static BinaryReader Reader(params byte[] b) => new(new MemoryStream(b));

        // This decoder reads little-endian, EB 03 being 1003, and its length of 8 counts six
        // header bytes plus the two of the body.
        var ok = Packet.Decode(Reader(0xEB, 0x03, 0x02, 0x00, 0xAA, 0xBB), 8);
        Assert.NotNull(ok);
        Assert.Equal((short)1003, ok.Cmd);
        Assert.Equal((short)2, ok.serialNumber);
        Assert.Equal(new byte[] { 0xAA, 0xBB }, ok.GetData());

        // A length below 6 or above MSG_MAX_SIZE gives null, whereas a stream that ends too soon
        // gives Packet.Empty.
        Assert.Null(Packet.Decode(Reader(0, 0, 0, 0), 5));
        Assert.Null(Packet.Decode(Reader(0, 0, 0, 0), Packet.MSG_MAX_SIZE + 1));
        Assert.Same(Packet.Empty, Packet.Decode(Reader(0, 0), 8));
        Assert.Same(Packet.Empty, Packet.Decode(Reader(0, 0, 0, 0, 0xAA), 8));
    }
}
