using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;
namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// Reads the binary format from a span. Every read checks the bounds and throws a
/// <see cref="NativeModuleException"/> with the offset on truncated or malformed input, counted from the start of
/// the whole input when the reader is given its data's <paramref name="origin"/> in it.
/// </summary>
internal ref struct ProtoReader(ReadOnlySpan<byte> data, int origin = 0)
{
    /// <summary>Deepest group nesting that <see cref="Skip"/> follows before calling the input malformed.</summary>
    private const int MaxGroupDepth = 100;

    private readonly ReadOnlySpan<byte> data = data;
    private int position;

    public readonly bool AtEnd => position >= data.Length;

    public readonly int Position => position;

    /// <summary>Moves to <paramref name="offset"/> (0 … the data's length).</summary>
    public void Seek(int offset) => position = Math.Clamp(offset, 0, data.Length);

    public void Advance(int count) => Seek(position + count);

    public ulong ReadVarint()
    {
        int start = position;
        if (TryReadVarint(out ulong value))
            return value;
        throw Malformed(data.Length - start < 10 ? "truncated varint" : "invalid varint", start);
    }

    /// <summary>Reads a varint of at most ten bytes; when there is none, stays where it was.</summary>
    public bool TryReadVarint(out ulong value)
    {
        value = 0;
        for (int i = position, shift = 0; i < data.Length && shift < 64; i++, shift += 7)
        {
            byte b = data[i];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                position = i + 1;
                return true;
            }
        }
        value = 0;
        return false;
    }

    /// <summary>Reads a scalar of the given wire type; when the data ends first, stays where it was.</summary>
    public bool TryReadRaw(WireType wire, out ulong value)
    {
        int size = wire switch { WireType.Fixed32 => 4, WireType.Fixed64 => 8, _ => 0 };
        if (size == 0)
            return TryReadVarint(out value);
        value = 0;
        if (data.Length - position < size)
            return false;
        value = ReadRaw(wire);
        return true;
    }

    /// <summary>
    /// Skips one value of an unknown field the way lua-protobuf does: a varint of any length, a length that fits the
    /// data, a whole group; when the value cannot be skipped (cut short, an end-group or unknown wire type, groups
    /// nested past <see cref="MaxGroupDepth"/>), stays where it was.
    /// </summary>
    public bool TrySkip(int number, WireType wire, int depth = 0)
    {
        int start = position;
        bool skipped = wire switch
        {
            WireType.Varint => SkipVarintBytes(),
            WireType.Fixed32 => SkipBytes(4),
            WireType.Fixed64 => SkipBytes(8),
            WireType.LengthDelimited => TryReadVarint(out ulong size) && SkipBytes(size),
            WireType.StartGroup => depth < MaxGroupDepth && SkipGroup(number, depth),
            _ => false,
        };
        if (!skipped)
            position = start;
        return skipped;
    }

    private bool SkipVarintBytes()
    {
        int end = data[position..].IndexOfAnyInRange((byte)0, (byte)0x7F);
        if (end < 0)
            return false;
        position += end + 1;
        return true;
    }

    private bool SkipBytes(ulong count)
    {
        if ((ulong)(data.Length - position) < count)
            return false;
        position += (int)count;
        return true;
    }

    private bool SkipGroup(int number, int depth)
    {
        while (TryReadVarint(out ulong tag))
        {
            uint tag32 = (uint)tag;
            var wire = (WireType)(tag32 & 7);
            if (wire == WireType.EndGroup)
                return (int)(tag32 >> 3) == number;
            if (!TrySkip((int)(tag32 >> 3), wire, depth + 1))
                return false;
        }
        return false;
    }

    public uint ReadFixed32()
    {
        Need(4, "32bit value");
        uint value = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data[position..]);
        position += 4;
        return value;
    }

    public ulong ReadFixed64()
    {
        Need(8, "64bit value");
        ulong value = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(data[position..]);
        position += 8;
        return value;
    }

    /// <summary>Reads a scalar of the given wire type and returns its raw bits.</summary>
    public ulong ReadRaw(WireType wire) => wire switch
    {
        WireType.Fixed32 => ReadFixed32(),
        WireType.Fixed64 => ReadFixed64(),
        _ => ReadVarint(),
    };

    /// <summary>Reads a length prefix and returns the range of the value inside the reader's data.</summary>
    public Range ReadLengthDelimited()
    {
        int start = position;
        ulong size = ReadVarint();
        if (size > (ulong)(data.Length - position))
            throw Malformed("truncated bytes", start);
        var range = new Range(position, position + (int)size);
        position += (int)size;
        return range;
    }

    public ReadOnlySpan<byte> ReadBytes() => data[ReadLengthDelimited()];

    public string ReadString() => System.Text.Encoding.UTF8.GetString(ReadBytes());

    public (int Number, WireType Wire) ReadTag()
    {
        int start = position;
        ulong tag = ReadVarint();
        ulong number = tag >> 3;
        var wire = (WireType)(tag & 7);
        if (number == 0 || number > int.MaxValue || wire > WireType.Fixed32)
            throw Malformed("invalid tag", start);
        return ((int)number, wire);
    }

    /// <summary>Skips one value of an unknown field (a whole group for a group start).</summary>
    public void Skip(int number, WireType wire) => Skip(number, wire, 0);

    private void Skip(int number, WireType wire, int depth)
    {
        switch (wire)
        {
            case WireType.Varint: ReadVarint(); break;
            case WireType.Fixed32: ReadFixed32(); break;
            case WireType.Fixed64: ReadFixed64(); break;
            case WireType.LengthDelimited: ReadLengthDelimited(); break;
            case WireType.StartGroup:
                if (depth >= MaxGroupDepth)
                    throw Malformed("groups nested too deeply", position);
                while (true)
                {
                    int at = position;
                    if (AtEnd)
                        throw Malformed("unterminated group", at);
                    var (inner, innerWire) = ReadTag();
                    if (innerWire == WireType.EndGroup)
                    {
                        if (inner != number)
                            throw Malformed("mismatched group end", at);
                        break;
                    }
                    Skip(inner, innerWire, depth + 1);
                }
                break;
            default:
                throw Malformed("unexpected group end", position);
        }
    }

    private readonly void Need(int count, string what)
    {
        if (data.Length - position < count)
            throw Malformed($"truncated {what}", position);
    }

    private readonly NativeModuleException Malformed(string what, int at) =>
        new($"{what} at offset {origin + at + 1}") { Offset = origin + at + 1 };
}
