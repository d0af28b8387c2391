/*
 * Tests PacketReassembler on hand-made streams: joined frames, split frames, bad lengths, a reset
 * and the largest size. Frame builds the wire bytes, Append takes them in, and the callback set up
 * in the constructor stores each finished packet in delivered. PendingLength tells how many bytes
 * are still held for an unfinished frame.
 */
using Quince.TinyNet;

namespace Shell.Tests.Net;

public class PacketReassemblerTests
{
    private readonly List<Packet> delivered = new();
    private readonly PacketReassembler reassembler;

    public PacketReassemblerTests() => reassembler = new PacketReassembler((cmd, serial, body) => delivered.Add(new Packet(cmd, body.ToArray(), body.Length + 4, serial)));

    /// <summary>
    /// The result is bodyLength + 6 bytes, for the length, command and serial in front of the body.
    /// </summary>
    private static byte[] Frame(short cmd, short serial, int bodyLength, byte fill = 0x5A) =>
        Packet.Encode(cmd, Enumerable.Repeat(fill, bodyLength).ToArray(), serial).ToBytes();

    [Fact]
    public void Several_frames_in_one_append_are_delivered_in_order()
    {
        byte[] stream = [.. Frame(1, 10, 3), .. Frame(2, 11, 0), .. Frame(3, 12, 40)];
        reassembler.Append(stream);
        Assert.Equal(new short[] { 1, 2, 3 }, delivered.Select(p => p.Cmd));
        Assert.Equal(new[] { 3, 0, 40 }, delivered.Select(p => p.BodySize));
        Assert.Equal(0, reassembler.PendingLength);
    }

    /// <summary>
    /// The cuts fall inside the length field, right after it, right after the whole header and
    /// inside the body. The second append stops one byte short of the 36, so nothing may be
    /// delivered yet.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(6)]
    [InlineData(20)]
    public void Frame_split_anywhere_is_delivered_once_its_last_byte_arrives(int cut)
    {
        byte[] frame = Frame(7, 3, 30);
        reassembler.Append(frame.AsSpan(0, cut));
        Assert.Empty(delivered);
        Assert.Equal(cut, reassembler.PendingLength);
        reassembler.Append(frame.AsSpan(cut, frame.Length - cut - 1));
        Assert.Empty(delivered);
        reassembler.Append(frame.AsSpan(frame.Length - 1));
        var p = Assert.Single(delivered);
        Assert.Equal((short)7, p.Cmd);
        Assert.Equal(frame[6..], p.GetData());
    }

    [Fact]
    public void Body_is_copied_so_the_receive_buffer_can_be_reused()
    {
        byte[] buffer = Frame(1, 1, 4, fill: 0x11);
        reassembler.Append(buffer);
        // The callback ran inside Append and made its copy there, so wiping the buffer now cannot
        // reach the stored packet.
        Array.Clear(buffer);
        Assert.Equal(new byte[] { 0x11, 0x11, 0x11, 0x11 }, delivered[0].GetData());
    }

    /// <summary>
    /// As signed big-endian shorts these are 3, 0, -32768 and -1, all below the minimum of 4.
    /// </summary>
    [Theory]
    [InlineData(0x00, 0x03)]
    [InlineData(0x00, 0x00)]
    [InlineData(0x80, 0x00)]
    [InlineData(0xFF, 0xFF)]
    public void Bad_length_throws_after_the_frames_before_it_and_drops_the_held_bytes(byte hi, byte lo)
    {
        byte[] stream = [.. Frame(1, 1, 2), hi, lo, 0, 0, 0, 0, 0, 0];
        Assert.Throws<InvalidDataException>(() => reassembler.Append(stream));
        Assert.Single(delivered);
        Assert.Equal(0, reassembler.PendingLength);
    }

    [Fact]
    public void Reset_forgets_an_unfinished_frame()
    {
        // Holds 8 of 16 bytes. Without the reset, the next 7 bytes would be taken as the rest of
        // this body, and nothing would be delivered.
        reassembler.Append(Frame(1, 1, 10).AsSpan(0, 8));
        reassembler.Reset();
        reassembler.Append(Frame(2, 2, 1));
        Assert.Equal((short)2, Assert.Single(delivered).Cmd);
    }

    [Fact]
    public void Largest_receivable_frame_grows_the_held_bytes()
    {
        // The length field is 32767, the highest a signed short can hold, and the frame is 32769
        // bytes. Fed in 33 pieces, it must be held until the last one arrives.
        byte[] frame = Frame(9, 9, short.MaxValue - 4);
        for (int i = 0; i < frame.Length; i += 1000) reassembler.Append(frame.AsSpan(i, Math.Min(1000, frame.Length - i)));
        Assert.Equal(short.MaxValue - 4, Assert.Single(delivered).BodySize);
    }
}
