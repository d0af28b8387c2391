/*
 * Turns the bytes of a descriptor set into message types, enum types and extension fields,
 * collected in one Result that DescriptorPool.Load then registers. Control descends with the
 * nesting of the data: Read pins the input, ReadSet finds the files, ReadFile and ReadMessage
 * gather their parts, and small readers handle fields, enums and options. Each level opens its own
 * reader on a slice of the same memory. The slice's offset in the whole set comes from its address
 * relative to setStart, so slices must point into the pinned input and must not be copies.
 */
using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;
namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// Decodes a binary google.protobuf.FileDescriptorSet (or a single FileDescriptorProto's worth of files) into message
/// and enum types. The descriptor schema is bootstrapped here by hand: only the fields the engine needs are read,
/// everything else (services, options other than packed and map_entry, source info) is skipped. Extension fields
/// are read with the name of the message they extend, for the pool to add to it.
/// A field whose wire type differs from the schema's is skipped as unknown, as protobuf parsers do.
/// </summary>
internal static class DescriptorSetReader
{
    // FileDescriptorSet
    private const int SetFile = 1;
    // FileDescriptorProto
    private const int FilePackage = 2, FileMessageType = 4, FileEnumType = 5, FileExtension = 7, FileSyntax = 12;
    // DescriptorProto
    private const int MessageName = 1, MessageField = 2, MessageNestedType = 3, MessageEnumType = 4, MessageExtension = 6, MessageOptions = 7, MessageOneofDecl = 8;
    // MessageOptions
    private const int OptionsMapEntry = 7;
    // FieldDescriptorProto
    private const int FieldName = 1, FieldExtendee = 2, FieldNumber = 3, FieldLabelTag = 4, FieldTypeTag = 5, FieldTypeName = 6, FieldDefault = 7, FieldOptionsTag = 8, FieldOneofIndex = 9;
    // FieldOptions
    private const int FieldOptionsPacked = 2;
    // EnumDescriptorProto / EnumValueDescriptorProto / OneofDescriptorProto
    private const int EnumName = 1, EnumValue = 2, ValueName = 1, ValueNumber = 2, OneofName = 1;

    /// <summary>
    /// Filled apart from the pool's own tables, so an exception halfway through a set leaves the
    /// loaded types as they were.
    /// </summary>
    public sealed class Result
    {
        /// <summary>
        /// A message comes before the types nested in it, and the pool's load order for new names
        /// follows this list, then the enums.
        /// </summary>
        public List<ProtoMessageType> Messages { get; } = [];
        public List<ProtoEnumType> Enums { get; } = [];

        /// <summary>Extension fields: the extended message's name as written, the scope it is looked up from.</summary>
        public List<(string Extendee, string Scope, ProtoField Field)> Extensions { get; } = [];
    }

    /// <summary>Where the set being read lies in memory, so that every part of it knows its offset in the whole
    /// (errors name the offset in the set, as lua-protobuf's pb.load returns it).</summary>
    [ThreadStatic]
    private static nint setStart;

    /// <summary>
    /// The pin has to span the whole of ReadSet: if the garbage collector moved the buffer midway,
    /// addresses taken later could not be compared with setStart. The field is per thread, so loads
    /// on different threads do not disturb each other.
    /// </summary>
    public static unsafe Result Read(ReadOnlySpan<byte> data)
    {
        fixed (byte* start = data)
        {
            setStart = (nint)start;
            return ReadSet(data);
        }
    }

    /// <summary>
    /// Subtracts addresses: a part that begins 20 bytes into the set gives 20, which Invalid
    /// reports as offset 21.
    /// </summary>
    private static unsafe int OriginOf(ReadOnlySpan<byte> part)
    {
        // Pinning an empty span yields a null pointer, so the subtraction would be meaningless; an
        // empty part counts as offset 0.
        if (part.IsEmpty)
            return 0;
        fixed (byte* start = part)
            return (int)((nint)start - setStart);
    }

    private static ProtoReader Open(ReadOnlySpan<byte> part) => new(part, OriginOf(part));

    /// <summary>
    /// Points at the first byte of the faulty part, not at the field inside it that caused the
    /// refusal; the added 1 makes the offset 1-based.
    /// </summary>
    private static NativeModuleException Invalid(ReadOnlySpan<byte> part, string message) =>
        new(message) { Offset = OriginOf(part) + 1 };

    /// <summary>
    /// Empty input is valid and gives an empty result.
    /// </summary>
    private static Result ReadSet(ReadOnlySpan<byte> data)
    {
        var result = new Result();
        var reader = Open(data);
        while (!reader.AtEnd)
        {
            var (number, wire) = reader.ReadTag();
            if (number == SetFile && wire == WireType.LengthDelimited)
            {
                // The range is relative to the span this reader was opened on, so it must slice
                // that same span.
                var range = reader.ReadLengthDelimited();
                ReadFile(data[range], result);
            }
            else
                reader.Skip(number, wire);
        }
        return result;
    }

    /// <summary>
    /// Works in two steps, because protobuf fields may arrive in any order and the package or
    /// syntax can follow the messages that depend on them. The first pass notes only ranges, since
    /// a List cannot hold spans; the types are read once the scope and syntax are known.
    /// </summary>
    private static void ReadFile(ReadOnlySpan<byte> data, Result result)
    {
        string package = "";
        bool isProto3 = false;
        var messages = new List<Range>();
        var enums = new List<Range>();
        var extensions = new List<Range>();
        var reader = Open(data);
        while (!reader.AtEnd)
        {
            var (number, wire) = reader.ReadTag();
            switch (number)
            {
                case FilePackage when wire == WireType.LengthDelimited: package = reader.ReadString(); break;
                // Only the exact text "proto3" counts; a missing or different syntax is read with
                // proto2 rules.
                case FileSyntax when wire == WireType.LengthDelimited: isProto3 = reader.ReadString() == "proto3"; break;
                case FileMessageType when wire == WireType.LengthDelimited: messages.Add(reader.ReadLengthDelimited()); break;
                case FileEnumType when wire == WireType.LengthDelimited: enums.Add(reader.ReadLengthDelimited()); break;
                case FileExtension when wire == WireType.LengthDelimited: extensions.Add(reader.ReadLengthDelimited()); break;
                default: reader.Skip(number, wire); break;
            }
        }
        // A scope is either empty or starts with a dot, and DescriptorPool.Resolve relies on that
        // when it cuts off one segment at a time. Package "a.b" gives ".a.b", and a message M in
        // it becomes ".a.b.M"; without a package it is ".M".
        string scope = package.Length == 0 ? "" : "." + package;
        foreach (var range in extensions)
            AddExtension(data[range], scope, result);
        foreach (var range in messages)
            ReadMessage(data[range], scope, isProto3, result);
        foreach (var range in enums)
            result.Enums.Add(ReadEnum(data[range], scope));
    }

    /// <summary>
    /// Adds the message to the result, then recurses into its nested types with its own full name
    /// as their scope. In scope ".a", a message M with a nested N yields ".a.M" and ".a.M.N".
    /// </summary>
    private static void ReadMessage(ReadOnlySpan<byte> data, string scope, bool isProto3, Result result)
    {
        string name = "";
        bool isMapEntry = false;
        var fields = new List<ProtoField>();
        var oneofs = new List<string>();
        var nested = new List<Range>();
        var enums = new List<Range>();
        var extensions = new List<Range>();
        var reader = Open(data);
        while (!reader.AtEnd)
        {
            var (number, wire) = reader.ReadTag();
            switch (number)
            {
                case MessageName when wire == WireType.LengthDelimited: name = reader.ReadString(); break;
                // Fields can be read at once, as nothing in them depends on the message's name,
                // unlike nested types, enums and extensions.
                case MessageField when wire == WireType.LengthDelimited: fields.Add(ReadField(reader.ReadBytes())); break;
                case MessageNestedType when wire == WireType.LengthDelimited: nested.Add(reader.ReadLengthDelimited()); break;
                case MessageEnumType when wire == WireType.LengthDelimited: enums.Add(reader.ReadLengthDelimited()); break;
                case MessageExtension when wire == WireType.LengthDelimited: extensions.Add(reader.ReadLengthDelimited()); break;
                case MessageOptions when wire == WireType.LengthDelimited: isMapEntry = ReadBoolOption(reader.ReadBytes(), OptionsMapEntry) == true; break;
                // An unnamed oneof still adds an empty string, which keeps the list in step with
                // the positions that the fields' oneof indexes count.
                case MessageOneofDecl when wire == WireType.LengthDelimited: oneofs.Add(ReadName(reader.ReadBytes(), OneofName)); break;
                default: reader.Skip(number, wire); break;
            }
        }
        // Built only after the loop, since the name may come after the parts that need it.
        string fullName = scope + "." + name;
        result.Messages.Add(new ProtoMessageType(fullName, isProto3, isMapEntry, fields, oneofs));
        foreach (var range in nested)
            ReadMessage(data[range], fullName, isProto3, result);
        foreach (var range in enums)
            result.Enums.Add(ReadEnum(data[range], fullName));
        // Extensions declared inside a message look up the extended type from that message's scope
        // outwards, not from the file's.
        foreach (var range in extensions)
            AddExtension(data[range], fullName, result);
    }

    /// <summary>
    /// Keeps the extended name as written together with its scope, because the target may live in
    /// another set; the pool resolves it on loading.
    /// </summary>
    private static void AddExtension(ReadOnlySpan<byte> data, string scope, Result result)
    {
        var field = ReadField(data, out var extendee);
        if (extendee is null)
            throw Invalid(data, $"extension '{field.Name}' names no message to extend");
        result.Extensions.Add((extendee, scope, field));
    }

    /// <summary>
    /// For ordinary fields, where an extendee has no meaning and is ignored.
    /// </summary>
    private static ProtoField ReadField(ReadOnlySpan<byte> data) => ReadField(data, out _);

    /// <summary>
    /// Gathers the attributes in any order, the last one winning if repeated, and checks them only
    /// when all are read. The field still has no resolved type; the pool links it by type name
    /// later.
    /// </summary>
    private static ProtoField ReadField(ReadOnlySpan<byte> data, out string? extendee)
    {
        extendee = null;
        string name = "";
        int fieldNumber = 0;
        var label = FieldLabel.Optional;
        var type = FieldType.None;
        string? typeName = null, defaultText = null;
        bool? packed = null;
        int? oneof = null;
        var reader = Open(data);
        while (!reader.AtEnd)
        {
            var (number, wire) = reader.ReadTag();
            switch (number)
            {
                case FieldName when wire == WireType.LengthDelimited: name = reader.ReadString(); break;
                case FieldExtendee when wire == WireType.LengthDelimited: extendee = reader.ReadString(); break;
                case FieldNumber when wire == WireType.Varint: fieldNumber = (int)reader.ReadVarint(); break;
                case FieldLabelTag when wire == WireType.Varint: label = (FieldLabel)(int)reader.ReadVarint(); break;
                case FieldTypeTag when wire == WireType.Varint: type = (FieldType)(int)reader.ReadVarint(); break;
                case FieldTypeName when wire == WireType.LengthDelimited: typeName = reader.ReadString(); break;
                case FieldDefault when wire == WireType.LengthDelimited: defaultText = reader.ReadString(); break;
                case FieldOptionsTag when wire == WireType.LengthDelimited: packed = ReadBoolOption(reader.ReadBytes(), FieldOptionsPacked); break;
                case FieldOneofIndex when wire == WireType.Varint: oneof = (int)reader.ReadVarint(); break;
                default: reader.Skip(number, wire); break;
            }
        }
        // A missing number stays 0 and is refused here. A missing type stays None and passes,
        // since the pool can settle it from the type name when linking.
        if (fieldNumber <= 0 || !Enum.IsDefined(label) || type < FieldType.None || type > FieldType.SInt64)
            throw Invalid(data, $"invalid descriptor of field '{name}'");
        // As lua-protobuf refuses them: a field must have a name, and a message or enum field the name of its type.
        if (name.Length == 0)
            throw Invalid(data, $"field {fieldNumber} has no name");
        if (type is FieldType.Message or FieldType.Enum or FieldType.Group && typeName is null)
            throw Invalid(data, $"field '{name}' names no type");
        var field = new ProtoField(name, fieldNumber, label, type, typeName)
        {
            DefaultText = defaultText,
            PackedOption = packed,
            OneofIndex = oneof,
        };
        // Needs the declared type and the default text, so it runs after the field is complete.
        DefaultValueParser.Apply(field);
        return field;
    }

    /// <summary>
    /// Values keep their wire order, which matters because the pool takes the first one as the
    /// default of a field outside proto3 that has no default text.
    /// </summary>
    private static ProtoEnumType ReadEnum(ReadOnlySpan<byte> data, string scope)
    {
        string name = "";
        var values = new List<ProtoEnumValue>();
        var reader = Open(data);
        while (!reader.AtEnd)
        {
            var (number, wire) = reader.ReadTag();
            switch (number)
            {
                case EnumName when wire == WireType.LengthDelimited: name = reader.ReadString(); break;
                case EnumValue when wire == WireType.LengthDelimited: values.Add(ReadEnumValue(reader.ReadBytes())); break;
                default: reader.Skip(number, wire); break;
            }
        }
        return new ProtoEnumType(scope + "." + name, values);
    }

    private static ProtoEnumValue ReadEnumValue(ReadOnlySpan<byte> data)
    {
        string name = "";
        int value = 0;
        var reader = Open(data);
        while (!reader.AtEnd)
        {
            var (number, wire) = reader.ReadTag();
            switch (number)
            {
                case ValueName when wire == WireType.LengthDelimited: name = reader.ReadString(); break;
                // Negative numbers are sent as 64-bit varints, and the cast keeps the low 32 bits:
                // ten bytes holding all ones become -1.
                case ValueNumber when wire == WireType.Varint: value = (int)reader.ReadVarint(); break;
                default: reader.Skip(number, wire); break;
            }
        }
        return new ProtoEnumValue(name, value);
    }

    /// <summary>
    /// Pulls a single string out of a submessage, with an empty string when it is absent.
    /// </summary>
    private static string ReadName(ReadOnlySpan<byte> data, int nameField)
    {
        string name = "";
        var reader = Open(data);
        while (!reader.AtEnd)
        {
            var (number, wire) = reader.ReadTag();
            if (number == nameField && wire == WireType.LengthDelimited)
                name = reader.ReadString();
            else
                reader.Skip(number, wire);
        }
        return name;
    }

    /// <summary>Reads one bool of an options message; null when the option is not set.</summary>
    private static bool? ReadBoolOption(ReadOnlySpan<byte> data, int option)
    {
        // Null must stay distinct from false: an unset packed option lets the pool fall back to
        // the syntax default, while an explicit false turns packing off even in proto3.
        bool? value = null;
        var reader = Open(data);
        while (!reader.AtEnd)
        {
            var (number, wire) = reader.ReadTag();
            if (number == option && wire == WireType.Varint)
                value = reader.ReadVarint() != 0;
            else
                reader.Skip(number, wire);
        }
        return value;
    }
}
