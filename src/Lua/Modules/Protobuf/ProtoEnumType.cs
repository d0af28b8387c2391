using System.Text;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>An enum of a loaded descriptor set; names are full names with the leading dot (".pkg.Color").</summary>
internal sealed class ProtoEnumType(string fullName, IReadOnlyList<ProtoEnumValue> values)
{
    private readonly Dictionary<string, ProtoEnumValue> byName = values.GroupBy(v => v.Name).ToDictionary(g => g.Key, g => g.First());
    // With allow_alias several names share a number; the last declared one names it on decode, as in lua-protobuf.
    private readonly Dictionary<int, ProtoEnumValue> byNumber = values.GroupBy(v => v.Number).ToDictionary(g => g.Key, g => g.Last());

    public string FullName { get; } = fullName;

    public string Name => FullName[(FullName.LastIndexOf('.') + 1)..];

    public IReadOnlyList<ProtoEnumValue> Values { get; } = values;

    public ProtoEnumValue? Find(string name) => byName.GetValueOrDefault(name);

    public ProtoEnumValue? Find(int number) => byNumber.GetValueOrDefault(number);
}

internal sealed class ProtoEnumValue(string name, int number)
{
    public string Name { get; } = name;

    public byte[] NameBytes { get; } = Encoding.UTF8.GetBytes(name);

    public int Number { get; } = number;
}
