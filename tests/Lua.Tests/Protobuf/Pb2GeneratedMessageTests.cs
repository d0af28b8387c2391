/*
 * Uses the descriptors inside Google.Protobuf's generated classes as the schema, so that pb2 and
 * Google's own code can be compared on the same message types. The constructor turns Files into a
 * FileDescriptorSet and loads it into Lua before each test. Data then crosses in both directions:
 * bytes written by Google are decoded and encoded again in Lua, and bytes built in Lua are parsed
 * by Google. Scripts leave their results in globals, which GetBytes reads back for the C# asserts.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Lua.Tests.Protobuf;

/// <summary>pb2 against messages of Google.Protobuf's generated classes: its descriptors and well-known types.</summary>
public sealed class Pb2GeneratedMessageTests : IDisposable
{
    /// <summary>
    /// The descriptor file must stay first, because the round-trip test expects it at set.file[1].
    /// The files that type.proto imports, any and source_context, come before it.
    /// </summary>
    private static readonly FileDescriptor[] Files =
    [
        DescriptorReflection.Descriptor, AnyReflection.Descriptor, SourceContextReflection.Descriptor,
        TypeReflection.Descriptor, StructReflection.Descriptor, TimestampReflection.Descriptor, WrappersReflection.Descriptor,
    ];

    private readonly ProtobufLua lua = new();

    public Pb2GeneratedMessageTests()
    {
        var set = new FileDescriptorSet();
        set.File.AddRange(Files.Select(f => f.ToProto()));
        lua.SetBytes("schema", set.ToByteArray());
        lua.Run("assert(pb.load(schema))");
    }

    public void Dispose() => lua.Dispose();

    [Fact]
    public void Descriptor_set_round_trips_byte_for_byte()
    {
        // The same set serves here as data. It can be decoded because the loaded schema describes
        // FileDescriptorSet itself.
        var set = new FileDescriptorSet();
        set.File.AddRange(Files.Select(f => f.ToProto()));
        byte[] google = set.ToByteArray();
        lua.SetBytes("google", google);
        lua.Run("""
            local set = pb.decode('google.protobuf.FileDescriptorSet', google)
            local file = set.file[1]
            assert(file.name == 'google/protobuf/descriptor.proto' and file.package == 'google.protobuf', file.name)
            local found
            for _, message in ipairs(file.message_type) do
              if message.name == 'FieldDescriptorProto' then found = message end
            end
            assert(found.field[1].name == 'name' and found.field[1].label == 'LABEL_OPTIONAL')
            assert(found.field[1].type == 'TYPE_STRING', found.field[1].type)
            encoded = pb.encode('.google.protobuf.FileDescriptorSet', set)
            """);
        // Equal bytes are stricter than equal content: a lost field, an added default or a changed
        // field order would fail here.
        Assert.Equal(google, lua.GetBytes("encoded"));
    }

    [Fact]
    public void Messages_built_in_Lua_parse_with_Google()
    {
        // The keys are added in sorted order on purpose. The byte comparison below needs the same
        // entry order from both sides, while the Lua table lists the same keys in a different
        // order.
        var value = new Struct
        {
            Fields =
            {
                ["flag"] = Value.ForBool(true),
                ["list"] = Value.ForList(Value.ForNumber(1), Value.ForString("two")),
                ["n"] = Value.ForNumber(2.5),
                ["name"] = Value.ForString("ünï"),
                ["nothing"] = Value.ForNull(),
            },
        };
        // Each value probes an edge. NULL_VALUE is number 0, yet must be written because it is the
        // chosen member of a oneof. Lua integers are signed, so -1 stands for the 64 set bits of
        // ulong.MaxValue. The bytes value holds a zero and a byte that is not valid UTF-8, and 0.1
        // must be narrowed from a double to the nearest 32-bit float.
        lua.Run("""
            structure = pb.encode('google.protobuf.Struct', { fields = {
              name = { string_value = 'ünï' }, n = { number_value = 2.5 }, flag = { bool_value = true },
              nothing = { null_value = 'NULL_VALUE' },
              list = { list_value = { values = { { number_value = 1 }, { string_value = 'two' } } } } } })
            timestamp = pb.encode('google.protobuf.Timestamp', { seconds = -62135596800, nanos = 999999999 })
            uint64 = pb.encode('google.protobuf.UInt64Value', { value = -1 })
            bytes = pb.encode('google.protobuf.BytesValue', { value = '\0\255' })
            float = pb.encode('google.protobuf.FloatValue', { value = 0.1 })
            """);
        // Parsing compares content without regard to map order; the next assert also fixes the
        // order and the exact encoding.
        Assert.Equal(value, Struct.Parser.ParseFrom(lua.GetBytes("structure")));
        Assert.Equal(value.ToByteArray(), lua.GetBytes("structure"));
        Assert.Equal(new Timestamp { Seconds = -62135596800, Nanos = 999999999 }, Timestamp.Parser.ParseFrom(lua.GetBytes("timestamp")));
        Assert.Equal(ulong.MaxValue, UInt64Value.Parser.ParseFrom(lua.GetBytes("uint64")).Value);
        Assert.Equal(new byte[] { 0, 255 }, BytesValue.Parser.ParseFrom(lua.GetBytes("bytes")).Value.ToByteArray());
        Assert.Equal(0.1f, FloatValue.Parser.ParseFrom(lua.GetBytes("float")).Value);
    }

    [Fact]
    public void Google_message_decodes_in_Lua_and_encodes_back_unchanged()
    {
        var type = new Google.Protobuf.WellKnownTypes.Type
        {
            Name = "Sample",
            Fields =
            {
                new Field { Kind = Field.Types.Kind.TypeInt64, Cardinality = Field.Types.Cardinality.Repeated, Number = 1, Name = "ids", Packed = true },
                new Field { Kind = Field.Types.Kind.TypeMessage, Number = 2, Name = "child", TypeUrl = "type.googleapis.com/Child", OneofIndex = 1 },
            },
            Oneofs = { "pick" },
            SourceContext = new SourceContext { FileName = "sample.proto" },
            Syntax = Google.Protobuf.WellKnownTypes.Syntax.Proto3,
        };
        byte[] google = type.ToByteArray();
        lua.SetBytes("google", google);
        // Decoding fills fields absent from the bytes with proto3 defaults, such as edition = ''
        // and oneof_index = 0 on the first field. Encoding that fuller table must leave those
        // defaults out again, or the bytes would grow and the final comparison would fail.
        lua.Run("""
            local t = pb.decode('google.protobuf.Type', google)
            same(t, { name = 'Sample', oneofs = { 'pick' }, source_context = { file_name = 'sample.proto' },
              syntax = 'SYNTAX_PROTO3', edition = '', options = {},
              fields = {
                { kind = 'TYPE_INT64', cardinality = 'CARDINALITY_REPEATED', number = 1, name = 'ids', packed = true,
                  type_url = '', oneof_index = 0, json_name = '', default_value = '', options = {} },
                { kind = 'TYPE_MESSAGE', cardinality = 'CARDINALITY_UNKNOWN', number = 2, name = 'child', packed = false,
                  type_url = 'type.googleapis.com/Child', oneof_index = 1, json_name = '', default_value = '', options = {} } } })
            encoded = pb.encode('google.protobuf.Type', t)
            """);
        Assert.Equal(google, lua.GetBytes("encoded"));
    }
}
