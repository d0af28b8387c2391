using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;
namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// The message and enum types loaded from descriptor sets, by full name (".pkg.Msg"). Loading is all or nothing:
/// a descriptor set that fails to decode changes nothing. A type loaded again replaces the earlier one. After
/// every change the fields are linked again to the types they name, so a reference to a type that is not loaded
/// yet becomes usable once it is; until then it reads and writes as a message without fields, and a type removed
/// by pb.clear as no value at all (lua-protobuf's "dead" types). Extensions are kept by the type they extend and
/// join it whenever it is loaded, before or after them.
/// </summary>
internal sealed class DescriptorPool
{
    private readonly Dictionary<string, ProtoMessageType> messages = [];
    private readonly Dictionary<string, ProtoEnumType> enums = [];
    private readonly List<string> order = [];
    private readonly Dictionary<string, int> orderIndex = [];
    private readonly Dictionary<string, List<ProtoField>> extensions = [];
    private readonly HashSet<string> removed = [];
    private readonly Dictionary<string, ProtoMessageType> placeholders = [];

    /// <summary>Bumped by every change, so callers can drop what they derived from the types.</summary>
    public int Version { get; private set; }

    /// <summary>Full names of all types in load order.</summary>
    public IReadOnlyList<string> TypeNames => order;

    public void Load(ReadOnlySpan<byte> descriptorSet)
    {
        var result = DescriptorSetReader.Read(descriptorSet);
        foreach (var (extendee, scope, field) in result.Extensions)
            AddExtension(Resolve(extendee, scope) ?? DescriptorPool.Qualify(extendee), field);
        foreach (var type in result.Messages)
        {
            enums.Remove(type.FullName);
            removed.Remove(type.FullName);
            messages[type.FullName] = type;
            Track(type.FullName);
        }
        foreach (var type in result.Enums)
        {
            messages.Remove(type.FullName);
            removed.Remove(type.FullName);
            enums[type.FullName] = type;
            Track(type.FullName);
        }
        foreach (var name in extensions.Keys)
            if (messages.TryGetValue(name, out var type))
                messages[name] = WithExtensions(type);
        Link();
    }

    public void Clear()
    {
        messages.Clear();
        enums.Clear();
        order.Clear();
        orderIndex.Clear();
        extensions.Clear();
        removed.Clear();
        Version++;
    }

    public void Remove(string name)
    {
        string fullName = Qualify(name);
        if (!messages.Remove(fullName) && !enums.Remove(fullName))
            return;
        removed.Add(fullName);
        order.Remove(fullName);
        orderIndex.Clear();
        for (int i = 0; i < order.Count; i++)
            orderIndex[order[i]] = i;
        Link();
    }

    /// <summary>Records an extension of a message, replacing one of the same number or name.</summary>
    private void AddExtension(string extendee, ProtoField field)
    {
        if (!extensions.TryGetValue(extendee, out var list))
            extensions[extendee] = list = [];
        list.RemoveAll(f => f.Number == field.Number || f.Name == field.Name);
        list.Add(field);
    }

    /// <summary>The type with its recorded extensions as fields (an extension replaces a field of its number).</summary>
    private ProtoMessageType WithExtensions(ProtoMessageType type)
    {
        var added = extensions[type.FullName];
        return new ProtoMessageType(type.FullName, type.IsProto3, type.IsMapEntry,
            [.. type.Fields.Where(f => !added.Exists(e => e.Number == f.Number || e.Name == f.Name)), .. added], type.Oneofs);
    }

    /// <summary>Forgets one field of a message type (pb.clear(type, field)); nothing when either is unknown.</summary>
    public void RemoveField(string typeName, string fieldName)
    {
        if (FindMessage(typeName) is not ProtoMessageType type || type.Find(fieldName) is not ProtoField gone)
            return;
        messages[type.FullName] = new ProtoMessageType(type.FullName, type.IsProto3, type.IsMapEntry,
            [.. type.Fields.Where(f => f != gone)], type.Oneofs);
        extensions.GetValueOrDefault(type.FullName)?.Remove(gone);
        Link();
    }

    /// <summary>What a field of message type whose type is not loaded reads and writes as: null when that type was
    /// removed by pb.clear (the field is then skipped), else a message type without fields.</summary>
    public ProtoMessageType? Unloaded(ProtoField field)
    {
        string name = DescriptorPool.Qualify(field.TypeName ?? "");
        if (removed.Contains(name))
            return null;
        if (!placeholders.TryGetValue(name, out var type))
            placeholders[name] = type = new ProtoMessageType(name, isProto3: false, isMapEntry: false, [], []);
        return type;
    }

    public ProtoMessageType? FindMessage(string name) => messages.GetValueOrDefault(Qualify(name));

    public ProtoEnumType? FindEnum(string name) => enums.GetValueOrDefault(Qualify(name));

    public ProtoMessageType GetMessage(string name) =>
        FindMessage(name) ?? throw new NativeModuleException($"type '{Qualify(name)}' does not exist");

    /// <summary>The position of a type in <see cref="TypeNames"/>, or -1.</summary>
    public int IndexOf(string fullName) => orderIndex.GetValueOrDefault(fullName, -1);

    /// <summary>Type names may be given with or without the leading dot.</summary>
    public static string Qualify(string name) => name.StartsWith('.') ? name : "." + name;

    private void Track(string fullName)
    {
        if (orderIndex.ContainsKey(fullName))
            return;
        orderIndex[fullName] = order.Count;
        order.Add(fullName);
    }

    private void Link()
    {
        Version++;
        foreach (var type in messages.Values)
            foreach (var field in type.Fields)
                LinkField(field);
    }

    private void LinkField(ProtoField field)
    {
        field.MessageType = null;
        field.EnumType = null;
        field.Type = field.DeclaredType;
        if (field.TypeName is string typeName && field.DeclaredType is FieldType.None or FieldType.Message or FieldType.Group or FieldType.Enum)
        {
            string? resolved = Resolve(typeName, field.Owner.FullName);
            if (resolved is not null && messages.TryGetValue(resolved, out var message) && field.DeclaredType != FieldType.Enum)
            {
                field.MessageType = message;
                if (field.Type == FieldType.None)
                    field.Type = FieldType.Message;
            }
            else if (resolved is not null && enums.TryGetValue(resolved, out var enumType) && field.DeclaredType is FieldType.Enum or FieldType.None)
            {
                field.EnumType = enumType;
                field.Type = FieldType.Enum;
                field.DefaultInteger = field.DefaultText is string text
                    ? enumType.Find(text)?.Number ?? 0
                    : field.Owner.IsProto3 || enumType.Values.Count == 0 ? 0 : enumType.Values[0].Number;
            }
        }
        field.IsPacked = field.IsRepeated && FieldTypes.IsPackable(field.Type) && (field.PackedOption ?? field.Owner.IsProto3);
    }

    /// <summary>
    /// Finds the type a field names: a full name (leading dot) as protoc writes it, or a relative name looked up
    /// from the innermost enclosing scope outwards, as the .proto language does.
    /// </summary>
    private string? Resolve(string typeName, string scope)
    {
        if (typeName.StartsWith('.'))
            return typeName;
        while (true)
        {
            string candidate = scope + "." + typeName;
            if (messages.ContainsKey(candidate) || enums.ContainsKey(candidate))
                return candidate;
            if (scope.Length == 0)
                return null;
            scope = scope[..scope.LastIndexOf('.')];
        }
    }
}
