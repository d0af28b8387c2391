using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;
namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// One decoded value: the raw scalar bits, or for a length-delimited value (string, bytes, nested message) its
/// range inside the data the cursor reads.
/// </summary>
internal readonly struct FieldValue(ulong raw, Range range)
{
    public ulong Raw { get; } = raw;

    public Range Range { get; } = range;
}

/// <summary>
/// Walks the fields of one message in wire order and yields each known field's values: a packed run is yielded
/// element by element, and repeated scalars are accepted packed or not, whatever the schema says. A known field
/// arriving with the wrong wire type is an error.
/// <para>
/// Malformed input is read by one of two rules. The strict rule (protobuf.c) refuses it: a bad tag, an unknown field
/// that cannot be skipped or a value cut short is an error. lua-protobuf's rule (pb2, <see cref="LuaProtobuf"/>)
/// is lua-protobuf's own: a tag that does not end ends the message, an unknown field that cannot be skipped is
/// passed over by its tag alone (the next bytes are read as a tag), and a known field's value that is cut short is
/// an error with lua-protobuf's message and the offset counted from the start of the outermost message.
/// </para>
/// </summary>
internal ref struct FieldCursor
{
    private readonly ReadOnlySpan<byte> data;
    private readonly ProtoMessageType type;
    private readonly bool lenient;
    private readonly int origin;
    private ProtoReader reader;
    private ProtoReader packed;
    private int packedOrigin;
    private ProtoField? packedField;

    public FieldCursor(ReadOnlySpan<byte> data, ProtoMessageType type) : this(data, type, false, 0) { }

    private FieldCursor(ReadOnlySpan<byte> data, ProtoMessageType type, bool lenient, int origin)
    {
        this.data = data;
        this.type = type;
        this.lenient = lenient;
        this.origin = origin;
        reader = new ProtoReader(data);
    }

    /// <summary>A cursor with lua-protobuf's rule for <paramref name="data"/>, which starts <paramref name="origin"/>
    /// bytes into the outermost message.</summary>
    public static FieldCursor LuaProtobuf(ReadOnlySpan<byte> data, ProtoMessageType type, int origin) =>
        new(data, type, true, origin);

    public bool MoveNext(out ProtoField field, out FieldValue value)
    {
        while (true)
        {
            if (packedField is not null)
            {
                if (!packed.AtEnd)
                {
                    field = packedField;
                    value = new FieldValue(ReadScalar(ref packed, field.WireType, packedOrigin), default);
                    return true;
                }
                packedField = null;
            }
            if (!NextTag(out int number, out var wire, out int at))
            {
                field = null!;
                value = default;
                return false;
            }
            var known = type.Find(number);
            if (lenient && known is { Type: FieldType.None, TypeName: null })
            {
                // A field without a type, as lua-protobuf meets it: no wire type fits, and the one that stands for
                // "none" (6) reaches the read of a value of unknown type.
                throw wire == (WireType)6
                    ? new NativeModuleException("unknown type <unknown> (0)")
                    : Mismatch(known, wire, reader.Position);
            }
            if (known is null || known.Type is FieldType.Group or FieldType.None)
            {
                if (lenient)
                    reader.TrySkip(number, wire);
                else
                    reader.Skip(number, wire);
                continue;
            }
            if (wire == known.WireType)
            {
                field = known;
                value = wire == WireType.LengthDelimited
                    ? new FieldValue(0, ReadLengthDelimited())
                    : new FieldValue(ReadScalar(ref reader, wire, origin), default);
                return true;
            }
            if (wire == WireType.LengthDelimited && known.IsRepeated && FieldTypes.IsPackable(known.Type))
            {
                var run = ReadLengthDelimited();
                packed = new ProtoReader(data[run]);
                packedOrigin = origin + run.Start.Value;
                packedField = known;
                continue;
            }
            throw Mismatch(known, wire, lenient ? reader.Position : at);
        }
    }

    private bool NextTag(out int number, out WireType wire, out int at)
    {
        at = reader.Position;
        number = 0;
        wire = default;
        if (reader.AtEnd)
            return false;
        if (!lenient)
        {
            (number, wire) = reader.ReadTag();
            return true;
        }
        // lua-protobuf reads a tag as 32 bits; field number 0 is simply unknown.
        if (!reader.TryReadVarint(out ulong tag))
            return false;
        number = (int)((uint)tag >> 3);
        wire = (WireType)(tag & 7);
        return true;
    }

    private ulong ReadScalar(ref ProtoReader from, WireType wire, int fromOrigin)
    {
        if (!lenient)
            return from.ReadRaw(wire);
        int at = from.Position;
        if (from.TryReadRaw(wire, out ulong raw))
            return raw;
        string what = wire switch { WireType.Fixed32 => "fixed32", WireType.Fixed64 => "fixed64", _ => "varint" };
        throw new NativeModuleException($"invalid {what} value at offset {fromOrigin + at + 1}");
    }

    private Range ReadLengthDelimited()
    {
        if (!lenient)
            return reader.ReadLengthDelimited();
        int at = reader.Position;
        if (!reader.TryReadVarint(out ulong size))
            throw new NativeModuleException($"invalid bytes length: 0 (at offset {origin + at + 1})");
        int start = reader.Position;
        if (size > (ulong)(data.Length - start))
            throw new NativeModuleException($"unfinished bytes (len {unchecked((int)size)} at offset {origin + start + 1})");
        reader.Advance((int)size);
        return new Range(start, start + (int)size);
    }

    // lua-protobuf counts the offset of a mismatch after the tag; the strict rule names the tag's own offset.
    private NativeModuleException Mismatch(ProtoField known, WireType wire, int at)
    {
        string kind = lenient ? (known.IsPacked ? "packed " : "") + (known.IsRepeated ? "repeated " : "") : "";
        string got = wire > WireType.Fixed32 ? "<unknown>" : FieldTypes.WireName(wire);
        return new NativeModuleException(
            $"type mismatch for {kind}field '{known.Name}' at offset {origin + at + 1}, {(known.Type == FieldType.None ? "<unknown>" : FieldTypes.WireName(known.WireType))} expected for type {FieldTypes.Name(known.Type)}, got {got}");
    }
}
