namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// A pbc pattern: a message type and the fields it packs and unpacks, in the order of its format
/// ("@name %d other %s ..." as pbc's protobuf.lua makes it). The values themselves travel as Lua values, each read
/// or pushed by the kind letter of the Lua-side format (<see cref="PbcModule"/>): i int32, d int64, b bool, r real,
/// s string, m message bytes, and upper case for the repeated forms.
/// </summary>
internal sealed class PbcPattern
{
    public ProtoMessageType Type { get; }

    public IReadOnlyList<ProtoField> Fields { get; }

    private PbcPattern(ProtoMessageType type, IReadOnlyList<ProtoField> fields)
    {
        Type = type;
        Fields = fields;
    }

    /// <summary>The pattern of a format, or null when the type or one of its fields does not exist.</summary>
    public static PbcPattern? Parse(DescriptorPool pool, string message, string format)
    {
        if (pool.FindMessage(message) is not ProtoMessageType type || !format.StartsWith('@'))
            return null;
        var words = format[1..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length % 2 != 0)
            return null;
        var fields = new List<ProtoField>();
        for (int i = 0; i < words.Length; i += 2)
        {
            if (type.Find(words[i]) is not ProtoField field || !words[i + 1].StartsWith('%'))
                return null;
            fields.Add(field);
        }
        return new PbcPattern(type, fields);
    }

    /// <summary>pbc's size of the C struct a format describes (4 for i and b, 8 for r and d, a slice for s and m,
    /// an array for the repeated forms); protobuf.lua only hands it back.</summary>
    public static int StructSize(ReadOnlySpan<byte> format)
    {
        int size = 0;
        foreach (var kind in format)
        {
            size += kind switch
            {
                (byte)'b' or (byte)'i' => 4,
                (byte)'r' or (byte)'d' => 8,
                (byte)'s' or (byte)'m' => 16,
                _ => 64,
            };
        }
        return size;
    }
}
