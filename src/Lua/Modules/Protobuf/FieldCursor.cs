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
/// element by element, and repeated scalars are accepted packed or not, whatever the schema says. Unknown fields
/// and groups are skipped; a known field arriving with the wrong wire type is an error.
/// </summary>
internal ref struct FieldCursor(ReadOnlySpan<byte> data, ProtoMessageType type)
{
    private readonly ReadOnlySpan<byte> data = data;
    private ProtoReader reader = new(data);
    private ProtoReader packed;
    private ProtoField? packedField;

    public bool MoveNext(out ProtoField field, out FieldValue value)
    {
        while (true)
        {
            if (packedField is not null)
            {
                if (!packed.AtEnd)
                {
                    field = packedField;
                    value = new FieldValue(packed.ReadRaw(field.WireType), default);
                    return true;
                }
                packedField = null;
            }
            if (reader.AtEnd)
            {
                field = null!;
                value = default;
                return false;
            }
            int at = reader.Position;
            var (number, wire) = reader.ReadTag();
            var known = type.Find(number);
            if (known is null || known.Type is FieldType.Group or FieldType.None)
            {
                reader.Skip(number, wire);
                continue;
            }
            if (wire == known.WireType)
            {
                field = known;
                value = wire == WireType.LengthDelimited
                    ? new FieldValue(0, reader.ReadLengthDelimited())
                    : new FieldValue(reader.ReadRaw(wire), default);
                return true;
            }
            if (wire == WireType.LengthDelimited && known.IsRepeated && FieldTypes.IsPackable(known.Type))
            {
                packed = new ProtoReader(data[reader.ReadLengthDelimited()]);
                packedField = known;
                continue;
            }
            throw new NativeModuleException(
                $"type mismatch for field '{known.Name}' at offset {at + 1}, {FieldTypes.WireName(known.WireType)} expected for type {FieldTypes.Name(known.Type)}, got {FieldTypes.WireName(wire)}");
        }
    }
}
