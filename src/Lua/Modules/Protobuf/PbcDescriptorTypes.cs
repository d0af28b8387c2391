/*
 * Turns two compact text tables, one of message fields and one of enum values, into the bytes of a
 * serialized descriptor set and loads them into a descriptor pool. Build runs once, when the class
 * is initialised, and hands each table entry to WriteField or WriteString, which write through one
 * shared ProtoWriter. Register then passes the same finished bytes to each pool, as the PbcEnv
 * constructor does for a new environment. The tables must be initialised before the bytes are
 * built, and a type name used by a field must match its table entry exactly.
 */
using System.Text;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// The types of descriptor.proto (package google.protobuf) that every pbc environment has from the start, as pbc
/// registers them itself, so <c>protobuf.decode("google.protobuf.FileDescriptorSet", data)</c> reads a set. They are
/// written here as the descriptor set protoc would make (the parts pbc's users read; uninterpreted options left
/// out) and loaded through the same path as any registered set.
/// </summary>
internal static class PbcDescriptorTypes
{
    // Each field: label (o, r), name, number, type (a scalar type name, or a type name relative to the package).
    private static readonly (string Message, string[] Fields)[] Messages =
    [
        ("FileDescriptorSet", ["r file 1 FileDescriptorProto"]),
        ("FileDescriptorProto", [
            "o name 1 string", "o package 2 string", "r dependency 3 string", "r public_dependency 10 int32",
            "r weak_dependency 11 int32", "r message_type 4 DescriptorProto", "r enum_type 5 EnumDescriptorProto",
            "r service 6 ServiceDescriptorProto", "r extension 7 FieldDescriptorProto", "o options 8 FileOptions",
            "o source_code_info 9 SourceCodeInfo", "o syntax 12 string"]),
        ("DescriptorProto", [
            "o name 1 string", "r field 2 FieldDescriptorProto", "r extension 6 FieldDescriptorProto",
            "r nested_type 3 DescriptorProto", "r enum_type 4 EnumDescriptorProto",
            "r extension_range 5 DescriptorProto.ExtensionRange", "r oneof_decl 8 OneofDescriptorProto",
            "o options 7 MessageOptions", "r reserved_range 9 DescriptorProto.ReservedRange", "r reserved_name 10 string"]),
        ("DescriptorProto.ExtensionRange", ["o start 1 int32", "o end 2 int32"]),
        ("DescriptorProto.ReservedRange", ["o start 1 int32", "o end 2 int32"]),
        ("FieldDescriptorProto", [
            "o name 1 string", "o number 3 int32", "o label 4 FieldDescriptorProto.Label",
            "o type 5 FieldDescriptorProto.Type", "o type_name 6 string", "o extendee 2 string",
            "o default_value 7 string", "o oneof_index 9 int32", "o json_name 10 string", "o options 8 FieldOptions"]),
        ("OneofDescriptorProto", ["o name 1 string"]),
        ("EnumDescriptorProto", ["o name 1 string", "r value 2 EnumValueDescriptorProto", "o options 3 EnumOptions"]),
        ("EnumValueDescriptorProto", ["o name 1 string", "o number 2 int32", "o options 3 EnumValueOptions"]),
        ("ServiceDescriptorProto", ["o name 1 string", "r method 2 MethodDescriptorProto", "o options 3 ServiceOptions"]),
        ("MethodDescriptorProto", [
            "o name 1 string", "o input_type 2 string", "o output_type 3 string", "o options 4 MethodOptions",
            "o client_streaming 5 bool", "o server_streaming 6 bool"]),
        ("FileOptions", [
            "o java_package 1 string", "o java_outer_classname 8 string", "o java_multiple_files 10 bool",
            "o optimize_for 9 FileOptions.OptimizeMode", "o go_package 11 string", "o deprecated 23 bool",
            "o cc_enable_arenas 31 bool", "o objc_class_prefix 36 string", "o csharp_namespace 37 string"]),
        ("MessageOptions", [
            "o message_set_wire_format 1 bool", "o no_standard_descriptor_accessor 2 bool", "o deprecated 3 bool",
            "o map_entry 7 bool"]),
        ("FieldOptions", [
            "o ctype 1 FieldOptions.CType", "o packed 2 bool", "o lazy 5 bool", "o deprecated 3 bool", "o weak 10 bool"]),
        ("EnumOptions", ["o allow_alias 2 bool", "o deprecated 3 bool"]),
        ("EnumValueOptions", ["o deprecated 1 bool"]),
        ("ServiceOptions", ["o deprecated 33 bool"]),
        ("MethodOptions", ["o deprecated 33 bool"]),
        ("SourceCodeInfo", ["r location 1 SourceCodeInfo.Location"]),
        ("SourceCodeInfo.Location", [
            "r path 1 int32", "r span 2 int32", "o leading_comments 3 string", "o trailing_comments 4 string",
            "r leading_detached_comments 6 string"]),
    ];

    /// <summary>
    /// A value's number comes only from its position, so inserting or reordering entries renumbers
    /// those after it. TYPE_STRING is ninth and gets 9; "=STRING", "CORD", "STRING_PIECE" get 0, 1
    /// and 2. WriteField also searches this table to tell enum types from message types.
    /// </summary>
    private static readonly (string Enum, string[] Values)[] Enums =
    [
        ("FieldDescriptorProto.Type", [
            "TYPE_DOUBLE", "TYPE_FLOAT", "TYPE_INT64", "TYPE_UINT64", "TYPE_INT32", "TYPE_FIXED64", "TYPE_FIXED32",
            "TYPE_BOOL", "TYPE_STRING", "TYPE_GROUP", "TYPE_MESSAGE", "TYPE_BYTES", "TYPE_UINT32", "TYPE_ENUM",
            "TYPE_SFIXED32", "TYPE_SFIXED64", "TYPE_SINT32", "TYPE_SINT64"]),
        ("FieldDescriptorProto.Label", ["LABEL_OPTIONAL", "LABEL_REQUIRED", "LABEL_REPEATED"]),
        ("FileOptions.OptimizeMode", ["SPEED", "CODE_SIZE", "LITE_RUNTIME"]),
        ("FieldOptions.CType", ["=STRING", "CORD", "STRING_PIECE"]),
    ];

    /// <summary>
    /// Serves both as the package written for the file and as the prefix of type references in
    /// WriteField; the two have to agree or the references would not resolve.
    /// </summary>
    private const string Package = "google.protobuf";

    /// <summary>
    /// Static initialisers run in textual order, so this field has to stay below Messages and
    /// Enums: moved above them, Build would loop over null tables and the type would fail to
    /// initialise.
    /// </summary>
    private static readonly byte[] Set = Build();

    /// <summary>
    /// The array is built once and shared by the pools it is loaded into, so nothing may write to
    /// it.
    /// </summary>
    public static void Register(DescriptorPool pool) => pool.Load(Set);

    // Field numbers of descriptor.proto itself, with which the set is written.
    private const int SetFile = 1, FileName = 1, FilePackage = 2, FileMessage = 4, FileEnum = 5;
    /// <summary>
    /// Numbering starts afresh in each message type, so equal values here, such as MessageName and
    /// FieldName, are told apart only by the length-delimited block they are written in.
    /// </summary>
    private const int MessageName = 1, MessageField = 2;
    private const int FieldName = 1, FieldNumber = 3, FieldLabelTag = 4, FieldTypeTag = 5, FieldTypeName = 6;
    private const int EnumName = 1, EnumValue = 2, ValueName = 1, ValueNumber = 2;

    /// <summary>
    /// Writes one file entry holding the messages and then the enums. Each BeginLengthDelimited
    /// returns a mark that its EndLengthDelimited needs, and blocks must close innermost first so
    /// that each length covers exactly its own content.
    /// </summary>
    private static byte[] Build()
    {
        var writer = new ProtoWriter();
        writer.WriteTag(SetFile, WireType.LengthDelimited);
        int file = writer.BeginLengthDelimited();
        WriteString(writer, FileName, "descriptor.proto");
        WriteString(writer, FilePackage, Package);
        // Nested names ("A.B") are written as top-level messages of that dotted name, which gives the same full
        // names as nesting does.
        foreach (var (name, fields) in Messages)
        {
            // A repeated field has no count on the wire: the tag is written again for each
            // message, and likewise for each field, enum and value below.
            writer.WriteTag(FileMessage, WireType.LengthDelimited);
            int message = writer.BeginLengthDelimited();
            WriteString(writer, MessageName, name);
            foreach (var spec in fields)
                WriteField(writer, spec);
            writer.EndLengthDelimited(message);
        }
        // Enums follow the messages that refer to them, and messages also name types listed later,
        // so references can be resolved only once the whole file has been read.
        foreach (var (name, values) in Enums)
        {
            writer.WriteTag(FileEnum, WireType.LengthDelimited);
            int enumType = writer.BeginLengthDelimited();
            WriteString(writer, EnumName, name);
            // Values are numbered from 1 in order, or from 0 when the first is marked '='.
            int number = values[0].StartsWith('=') ? 0 : 1;
            foreach (var value in values)
            {
                writer.WriteTag(EnumValue, WireType.LengthDelimited);
                int entry = writer.BeginLengthDelimited();
                // The '=' is only a marker for the numbering and must not reach the registered
                // name.
                WriteString(writer, ValueName, value.TrimStart('='));
                writer.WriteTag(ValueNumber, WireType.Varint);
                writer.WriteVarint((ulong)number++);
                writer.EndLengthDelimited(entry);
            }
            writer.EndLengthDelimited(enumType);
        }
        writer.EndLengthDelimited(file);
        return writer.ToArray();
    }

    /// <summary>
    /// Writes one field description from its four-part text. "r file 1 FileDescriptorProto" becomes
    /// name "file", number 1, label repeated, a message type and the type name
    /// ".google.protobuf.FileDescriptorProto".
    /// </summary>
    private static void WriteField(ProtoWriter writer, string spec)
    {
        // Parts are separated by exactly one space; a doubled space would yield an empty part and
        // shift the rest. A number that does not parse throws while the class is being
        // initialised.
        var parts = spec.Split(' ');
        var (label, name, number, type) = (parts[0], parts[1], int.Parse(parts[2]), parts[3]);
        writer.WriteTag(MessageField, WireType.LengthDelimited);
        int field = writer.BeginLengthDelimited();
        WriteString(writer, FieldName, name);
        writer.WriteTag(FieldNumber, WireType.Varint);
        writer.WriteVarint((ulong)number);
        writer.WriteTag(FieldLabelTag, WireType.Varint);
        writer.WriteVarint(label == "r" ? (ulong)FieldLabel.Repeated : (ulong)FieldLabel.Optional);
        // Only these three scalar names are recognised; any other word is taken as a type name, so
        // using a further scalar in the tables needs a new case here.
        var scalar = type switch
        {
            "string" => FieldType.String,
            "int32" => FieldType.Int32,
            "bool" => FieldType.Bool,
            _ => FieldType.None,
        };
        if (scalar != FieldType.None)
        {
            writer.WriteTag(FieldTypeTag, WireType.Varint);
            // The enum member's numeric value goes out unchanged, so FieldType has to carry the
            // numbers of FieldDescriptorProto.Type, as FieldLabel must for labels.
            writer.WriteVarint((ulong)scalar);
        }
        else
        {
            // A name absent from Enums counts as a message, so "FieldOptions.CType" is written as
            // an enum and "FieldOptions" as a message; a misspelt enum name would become a
            // reference to a message that does not exist.
            bool isEnum = Array.Exists(Enums, e => e.Enum == type);
            writer.WriteTag(FieldTypeTag, WireType.Varint);
            writer.WriteVarint((ulong)(isEnum ? FieldType.Enum : FieldType.Message));
            // The leading dot marks the name as fully qualified, so it is not looked up relative
            // to the enclosing scope.
            WriteString(writer, FieldTypeName, $".{Package}.{type}");
        }
        writer.EndLengthDelimited(field);
    }

    /// <summary>
    /// The length prefix counts UTF-8 bytes, not characters, hence the encoding before the write.
    /// </summary>
    private static void WriteString(ProtoWriter writer, int number, string text)
    {
        writer.WriteTag(number, WireType.LengthDelimited);
        writer.WriteLengthDelimited(Encoding.UTF8.GetBytes(text));
    }
}
