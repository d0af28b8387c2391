using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;
namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// A decoded message read through protobuf.c's _rmessage_* calls. The whole message, nested ones included, is
/// decoded when the reader is made, so malformed input is found at once. The occurrences of a singular message
/// field are merged, as the format specifies, by decoding their bytes one after the other.
/// </summary>
internal sealed class PbcReader
{
    private readonly Dictionary<ProtoField, List<PbcValue<PbcReader>>> values = [];

    public ProtoMessageType Type { get; }

    public PbcReader(ProtoMessageType type, ReadOnlySpan<byte> data) : this(type, data, 0)
    {
    }

    private PbcReader(ProtoMessageType type, ReadOnlySpan<byte> data, int depth)
    {
        if (depth > LuaTableEncoder.MaxDepth)
            throw new NativeModuleException($"message '{type.FullName}' nested too deeply");
        Type = type;
        var merged = new Dictionary<ProtoField, List<byte>>();
        var cursor = new FieldCursor(data, type);
        while (cursor.MoveNext(out var field, out var value))
        {
            if (field.Type == FieldType.Message && !field.IsRepeated)
            {
                if (!merged.TryGetValue(field, out var bytes))
                    merged[field] = bytes = [];
                bytes.AddRange(data[value.Range]);
                continue;
            }
            Add(field, field.Type switch
            {
                FieldType.Message => new PbcValue<PbcReader>(0, null, new PbcReader(MessageTypeOf(field), data[value.Range], depth + 1)),
                FieldType.String or FieldType.Bytes => new PbcValue<PbcReader>(0, data[value.Range].ToArray(), null),
                _ => new PbcValue<PbcReader>(value.Raw, null, null),
            });
        }
        foreach (var (field, bytes) in merged)
            Add(field, new PbcValue<PbcReader>(0, null, new PbcReader(MessageTypeOf(field), bytes.ToArray(), depth + 1)));
    }

    public int Count(ProtoField field) => values.TryGetValue(field, out var list) ? list.Count : 0;

    /// <summary>The value at a 0-based index, or null when the field has no such value.</summary>
    public PbcValue<PbcReader>? Get(ProtoField field, long index) =>
        values.TryGetValue(field, out var list) && index >= 0 && index < list.Count ? list[(int)index] : null;

    public static ProtoMessageType MessageTypeOf(ProtoField field) =>
        field.MessageType ?? throw new NativeModuleException($"type '{field.TypeName}' does not exist");

    private void Add(ProtoField field, PbcValue<PbcReader> value)
    {
        if (!values.TryGetValue(field, out var list))
            values[field] = list = [];
        else if (!field.IsRepeated)
            list.Clear();
        list.Add(value);
    }
}
