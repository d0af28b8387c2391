using System.Text;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// A field of a message type. The descriptor's own values are set when the descriptor set is read; the referenced
/// type, packing and enum default are resolved by <see cref="DescriptorPool"/> each time the pool changes, so types
/// may be loaded in any order and in several descriptor sets.
/// </summary>
internal sealed class ProtoField(string name, int number, FieldLabel label, FieldType declaredType, string? typeName)
{
    public string Name { get; } = name;

    public byte[] NameBytes { get; } = Encoding.UTF8.GetBytes(name);

    public int Number { get; } = number;

    public FieldLabel Label { get; } = label;

    public FieldType DeclaredType { get; } = declaredType;

    /// <summary>The referenced message or enum type as written in the descriptor.</summary>
    public string? TypeName { get; } = typeName;

    /// <summary>default_value exactly as the descriptor gives it, or null.</summary>
    public string? DefaultText { get; init; }

    public bool? PackedOption { get; init; }

    public int? OneofIndex { get; init; }

    public ProtoMessageType Owner { get; set; } = null!;

    // Resolved by DescriptorPool.Link.
    public FieldType Type { get; set; }

    public ProtoMessageType? MessageType { get; set; }

    public ProtoEnumType? EnumType { get; set; }

    public bool IsPacked { get; set; }

    public long DefaultInteger { get; set; }

    public double DefaultReal { get; set; }

    public byte[] DefaultBytes { get; set; } = [];

    public bool IsRepeated => Label == FieldLabel.Repeated;

    public bool IsMap => IsRepeated && MessageType is { IsMapEntry: true };

    public WireType WireType => FieldTypes.WireTypeOf(Type);

    public string? OneofName => OneofIndex is int i && i >= 0 && i < Owner.Oneofs.Count ? Owner.Oneofs[i] : null;

    /// <summary>
    /// Whether a singular value is written only when it differs from the type's zero value: proto3 fields outside
    /// a oneof (proto3 "optional" fields sit in a synthetic oneof) that are not messages, and map keys and values.
    /// </summary>
    public bool HasImplicitPresence =>
        !IsRepeated && Type != FieldType.Message && OneofIndex is null && (Owner.IsProto3 || Owner.IsMapEntry);

    /// <summary>
    /// Whether the field has an entry in the default-value table of its message: singular scalar fields outside a
    /// oneof with a default_value, and in proto3 all of them (their zero value).
    /// </summary>
    public bool HasTableDefault =>
        !IsRepeated && Type is not (FieldType.Message or FieldType.Group or FieldType.None) && OneofIndex is null
        && (DefaultText is not null || Owner.IsProto3);

    /// <summary>The name pb.field reports as the field's type: the scalar name, or the referenced type's full name.</summary>
    public string TypeDisplayName => MessageType?.FullName ?? EnumType?.FullName ?? TypeName ?? FieldTypes.Name(Type);
}
