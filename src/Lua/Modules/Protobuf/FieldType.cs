namespace LuaRuntime.Modules.Protobuf;

/// <summary>Field types, numbered as in google.protobuf.FieldDescriptorProto.Type.</summary>
internal enum FieldType
{
    None = 0,
    Double = 1,
    Float = 2,
    Int64 = 3,
    UInt64 = 4,
    Int32 = 5,
    Fixed64 = 6,
    Fixed32 = 7,
    Bool = 8,
    String = 9,
    Group = 10,
    Message = 11,
    Bytes = 12,
    UInt32 = 13,
    Enum = 14,
    SFixed32 = 15,
    SFixed64 = 16,
    SInt32 = 17,
    SInt64 = 18,
}

/// <summary>Field labels, numbered as in google.protobuf.FieldDescriptorProto.Label.</summary>
internal enum FieldLabel
{
    Optional = 1,
    Required = 2,
    Repeated = 3,
}

/// <summary>The wire types of the binary format (the low three bits of a tag).</summary>
internal enum WireType
{
    Varint = 0,
    Fixed64 = 1,
    LengthDelimited = 2,
    StartGroup = 3,
    EndGroup = 4,
    Fixed32 = 5,
}

internal static class FieldTypes
{
    public static WireType WireTypeOf(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireType.LengthDelimited,
        FieldType.Group => WireType.StartGroup,
        _ => WireType.Varint,
    };

    /// <summary>Scalar numeric types, the only ones a repeated field may carry packed.</summary>
    public static bool IsPackable(FieldType type) =>
        type is not (FieldType.None or FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    public static bool Is64Bit(FieldType type) =>
        type is FieldType.Int64 or FieldType.UInt64 or FieldType.SInt64 or FieldType.Fixed64 or FieldType.SFixed64;

    public static bool IsReal(FieldType type) => type is FieldType.Double or FieldType.Float;

    /// <summary>Every type whose Lua value is an integer (booleans and enums are handled apart).</summary>
    public static bool IsInteger(FieldType type) =>
        IsPackable(type) && !IsReal(type) && type is not (FieldType.Bool or FieldType.Enum);

    /// <summary>The name the .proto language gives a scalar type ("int32", "bytes" ...).</summary>
    public static string Name(FieldType type) => type switch
    {
        FieldType.None => "<unknown>",
        FieldType.UInt64 => "uint64",
        FieldType.UInt32 => "uint32",
        FieldType.SFixed32 => "sfixed32",
        FieldType.SFixed64 => "sfixed64",
        FieldType.SInt32 => "sint32",
        FieldType.SInt64 => "sint64",
        _ => type.ToString().ToLowerInvariant(),
    };

    public static string WireName(WireType wire) => wire switch
    {
        WireType.Varint => "varint",
        WireType.Fixed64 => "64bit",
        WireType.LengthDelimited => "bytes",
        WireType.StartGroup => "gstart",
        WireType.EndGroup => "gend",
        WireType.Fixed32 => "32bit",
        _ => "unknown",
    };
}
