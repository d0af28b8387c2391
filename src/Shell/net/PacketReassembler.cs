using System.Buffers.Binary;

namespace Quince.TinyNet;

/// <summary>
/// Cuts the received byte stream of the game connection into packets. A frame may arrive split over any number of
/// appends and one append may carry any number of frames; packets are handed on in arrival order. Only the bytes of
/// the unfinished frame are kept between appends. Appends must not run concurrently (the connection keeps one read
/// outstanding).
/// </summary>
internal sealed class PacketReassembler
{
    private readonly Action<Packet> onPacket;
    private byte[] pending = new byte[1024];
    private int pendingLength;

    public PacketReassembler(Action<Packet> onPacket) => this.onPacket = onPacket;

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
            onPacket(Packet.Decode(stream.Slice(offset + 2, length)));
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
