namespace LuaRuntime.Modules.Protobuf;

/// <summary>A growable output buffer for the binary format.</summary>
internal sealed class ProtoWriter
{
    private byte[] buffer = new byte[256];
    private int length;

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    public byte[] ToArray() => Written.ToArray();

    public int Length => length;

    public void Clear() => length = 0;

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Reserve(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(length));
        length += bytes.Length;
    }

    /// <summary>Inserts at <paramref name="at"/> the varint length of everything written after it (pb.buffer's "#").</summary>
    public void InsertLength(int at)
    {
        ulong size = (ulong)(length - at);
        int prefix = VarintSize(size);
        Reserve(prefix);
        buffer.AsSpan(at, length - at).CopyTo(buffer.AsSpan(at + prefix));
        length += prefix;
        for (int i = 0; i < prefix; i++, size >>= 7)
            buffer[at + i] = (byte)(i < prefix - 1 ? (size & 0x7F) | 0x80 : size);
    }

    public void WriteTag(int number, WireType wire) => WriteVarint(((ulong)(uint)number << 3) | (uint)wire);

    public void WriteVarint(ulong value)
    {
        Reserve(10);
        while (value >= 0x80)
        {
            buffer[length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[length++] = (byte)value;
    }

    public void WriteFixed32(uint value)
    {
        Reserve(4);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(length), value);
        length += 4;
    }

    public void WriteFixed64(ulong value)
    {
        Reserve(8);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(length), value);
        length += 8;
    }

    /// <summary>Writes the raw bits of a scalar in the encoding its wire type asks for.</summary>
    public void WriteRaw(WireType wire, ulong raw)
    {
        switch (wire)
        {
            case WireType.Fixed32: WriteFixed32((uint)raw); break;
            case WireType.Fixed64: WriteFixed64(raw); break;
            default: WriteVarint(raw); break;
        }
    }

    public void WriteLengthDelimited(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        Reserve(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(length));
        length += bytes.Length;
    }

    /// <summary>
    /// Starts a length-delimited value whose size is not known yet (a nested message or a packed run). One byte is
    /// reserved for the length; <see cref="EndLengthDelimited"/> widens it when the content turns out longer.
    /// </summary>
    public int BeginLengthDelimited()
    {
        Reserve(1);
        return length++;
    }

    public void EndLengthDelimited(int mark)
    {
        int start = mark + 1;
        int size = length - start;
        int prefix = VarintSize((ulong)size);
        if (prefix > 1)
        {
            Reserve(prefix - 1);
            buffer.AsSpan(start, size).CopyTo(buffer.AsSpan(start + prefix - 1));
            length += prefix - 1;
        }
        ulong value = (ulong)size;
        int at = mark;
        while (value >= 0x80)
        {
            buffer[at++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[at] = (byte)value;
    }

    private static int VarintSize(ulong value)
    {
        int size = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            size++;
        }
        return size;
    }

    private void Reserve(int extra)
    {
        if (length + extra <= buffer.Length)
            return;
        Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + extra));
    }
}
