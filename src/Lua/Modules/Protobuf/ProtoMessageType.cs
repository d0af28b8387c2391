namespace LuaRuntime.Modules.Protobuf;

/// <summary>A message type of a loaded descriptor set; names are full names with the leading dot (".pkg.Msg").</summary>
internal sealed class ProtoMessageType
{
    private readonly Dictionary<string, ProtoField> byName;
    private readonly Dictionary<int, ProtoField> byNumber;

    public ProtoMessageType(string fullName, bool isProto3, bool isMapEntry, IReadOnlyList<ProtoField> fields, IReadOnlyList<string> oneofs)
    {
        FullName = fullName;
        IsProto3 = isProto3;
        IsMapEntry = isMapEntry;
        Oneofs = oneofs;
        Fields = [.. fields.OrderBy(f => f.Number)];
        byName = Fields.GroupBy(f => f.Name).ToDictionary(g => g.Key, g => g.First());
        byNumber = Fields.GroupBy(f => f.Number).ToDictionary(g => g.Key, g => g.First());
        foreach (var field in Fields)
            field.Owner = this;
    }

    public string FullName { get; }

    public string Name => FullName[(FullName.LastIndexOf('.') + 1)..];

    public bool IsProto3 { get; }

    /// <summary>The synthetic entry type of a map field (key = field 1, value = field 2).</summary>
    public bool IsMapEntry { get; }

    /// <summary>Fields in field-number order, the order they are written in.</summary>
    public IReadOnlyList<ProtoField> Fields { get; }

    public IReadOnlyList<string> Oneofs { get; }

    public ProtoField? Find(string name) => byName.GetValueOrDefault(name);

    public ProtoField? Find(int number) => byNumber.GetValueOrDefault(number);
}
