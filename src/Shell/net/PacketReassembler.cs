using System.Buffers.Binary;

namespace Quince.TinyNet;

/// <summary>
/// Cuts the received byte stream of the game connection into frames. A frame may arrive split over any number of
/// appends and one append may carry any number of frames; frames are handed on in arrival order, as their command,
/// serial number and a view of their body that is valid only during the call. Only the bytes of the unfinished frame
/// are kept between appends. Appends must not run concurrently (the connection keeps one read outstanding).
/// </summary>
internal sealed class PacketReassembler
{
    /// <summary>One frame cut from the stream; <paramref name="body"/> is valid only during the call.</summary>
    public delegate void FrameHandler(short cmd, short serialNumber, ReadOnlySpan<byte> body);

    private readonly FrameHandler onFrame;
    private byte[] pending = new byte[1024];
    private int pendingLength;

    public PacketReassembler(FrameHandler onFrame) => this.onFrame = onFrame;

    /// <summary>Bytes of an unfinished frame held for the next append.</summary>
    public int PendingLength => pendingLength;

    /// <summary>
    /// Adds received bytes and hands on every frame they complete. A length field below 4 or above 32767 throws
    /// <see cref="InvalidDataException"/> after the frames before it were handed on; the held bytes are dropped
    /// then, because the stream cannot be cut any further.
    /// </summary>
    public void Append(ReadOnlySpan<byte> data)
    {
        if (pendingLength == 0)
        {
            int used = CutFrames(data);
            Keep(data[used..]);
            return;
        }
        EnsureCapacity(pendingLength + data.Length);
        data.CopyTo(pending.AsSpan(pendingLength));
        pendingLength += data.Length;
        int consumed = CutFrames(pending.AsSpan(0, pendingLength));
        pending.AsSpan(consumed, pendingLength - consumed).CopyTo(pending);
        pendingLength -= consumed;
    }

    /// <summary>Forgets the unfinished frame; called when a new connection opens.</summary>
    public void Reset() => pendingLength = 0;

    private int CutFrames(ReadOnlySpan<byte> stream)
    {
        int offset = 0;
        while (stream.Length - offset >= Packet.HEAD_LENGTH)
        {
            short length = BinaryPrimitives.ReadInt16BigEndian(stream[offset..]);
            if (length < 4)
            {
                pendingLength = 0;
                throw new InvalidDataException($"Invalid frame length {length} (0x{(ushort)length:X4})");
            }
            if (stream.Length - offset - 2 < length) break;
            var frame = stream.Slice(offset + 2, length);
            onFrame(BinaryPrimitives.ReadInt16BigEndian(frame), BinaryPrimitives.ReadInt16BigEndian(frame[2..]), frame[4..]);
            offset += 2 + length;
        }
        return offset;
    }

    private void Keep(ReadOnlySpan<byte> rest)
    {
        EnsureCapacity(rest.Length);
        rest.CopyTo(pending);
        pendingLength = rest.Length;
    }

    private void EnsureCapacity(int needed)
    {
        if (needed <= pending.Length) return;
        var grown = new byte[Math.Max(needed, pending.Length * 2)];
        pending.AsSpan(0, pendingLength).CopyTo(grown);
        pending = grown;
    }
}
