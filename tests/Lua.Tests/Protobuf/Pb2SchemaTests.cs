using Google.Protobuf;
using Google.Protobuf.Collections;
using static Google.Protobuf.WireFormat;

namespace Lua.Tests.Protobuf;

/// <summary>pb2's proto2 defaults, default modes, enums, type introspection, loading and clearing.</summary>
public sealed class Pb2SchemaTests : IDisposable
{
    private readonly ProtobufLua lua = new();

    public Pb2SchemaTests()
    {
        lua.SetBytes("schema", TestSchema.DescriptorSet());
        lua.Run("assert(pb.load(schema))");
    }

    public void Dispose() => lua.Dispose();

    [Fact]
    public void Proto2_defaults_follow_the_default_mode()
    {
        lua.Run("""
            local defaults = { level = 7, title = 'untitled', tint = 'GREEN', on = true, ratio = 0.5, magic = '\1\2ab', top = math.huge }
            local shared = pb.defaults('legacy.Settings')
            assert(shared.__index == shared, 'the default table is its own __index')
            for k, v in pairs(defaults) do same(shared[k], v) end
            for k in pairs(shared) do assert(k == '__index' or defaults[k] ~= nil, k) end
            same(pb.decode('legacy.Settings', ''), {})

            pb.option 'use_default_values'
            defaults.id = 5
            same(pb.decode('legacy.Settings', '\72\5'), defaults)

            pb.option 'use_default_metatable'
            local t = pb.decode('legacy.Settings', '\8\3')
            assert(t.level == 3 and t.title == 'untitled' and rawget(t, 'title') == nil)
            assert(getmetatable(t) == pb.defaults('legacy.Settings') and getmetatable(t).__index == getmetatable(t))
            assert(pb.encode('legacy.Settings', t) == '\8\3', 'defaults from the metatable are not encoded')

            pb.option 'no_default_values'
            same(pb.decode('test.Scalars', ''), {})
            pb.option 'auto_default_values'
            assert(pb.decode('test.Scalars', '').s == '')
            """);
    }

    [Fact]
    public void Proto2_writes_set_zeros_and_packs_only_when_asked()
    {
        byte[] google = GoogleBytes.Write(o =>
        {
            o.Tag(1, WireType.Varint); o.WriteInt32(0);
            new RepeatedField<int> { 1, 2 }.WriteTo(o, FieldCodec.ForInt32(GoogleBytes.Tag(7, WireType.Varint)));
            new RepeatedField<int> { 3, 4 }.WriteTo(o, FieldCodec.ForInt32(GoogleBytes.Tag(8, WireType.LengthDelimited)));
            o.Tag(10, WireType.Varint); o.WriteInt32(0);
        });
        lua.Run("encoded = pb.encode('legacy.Settings', { level = 0, plain = { 1, 2 }, packed = { 3, 4 }, zero = 0 })");
        Assert.Equal(google, lua.GetBytes("encoded"));
    }

    [Fact]
    public void Enums_convert_by_name_or_number()
    {
        lua.Run("""
            assert(pb.enum('test.Color', 'DARK') == -3 and pb.enum('.test.Color', -3) == 'DARK')
            assert(pb.enum('test.Color', 'NOPE') == nil and pb.enum('test.Color', 42) == nil and pb.enum('test.Nope', 1) == nil)
            assert(pb.encode('test.Scalars', { color = 'RED' }) == pb.encode('test.Scalars', { color = 1 }))
            assert(pb.decode('test.Scalars', '\112\42').color == 42, 'an unknown number stays a number')
            pb.option 'enum_as_value'
            assert(pb.decode('test.Scalars', '\112\1').color == 1)
            assert(pb.defaults('legacy.Settings').tint == 2)
            pb.option 'enum_as_name'
            local ok, err = pcall(pb.encode, 'test.Scalars', { color = 'PURPLE' })
            assert(not ok and err:find("unknown enum 'PURPLE' at field 'color'", 1, true), err)
            """);
    }

    [Fact]
    public void Types_and_fields_can_be_inspected()
    {
        lua.Run("""
            same({ pb.type('test.Outer') }, { '.test.Outer', 'Outer', 'message' })
            same({ pb.type('.test.Outer.CountsEntry') }, { '.test.Outer.CountsEntry', 'CountsEntry', 'map' })
            same({ pb.type('test.Color') }, { '.test.Color', 'Color', 'enum' })
            assert(pb.type('test.Missing') == nil)
            local names = {}
            for name, basename, kind in pb.types() do names[#names + 1] = name end
            same(names, { '.test.Scalars', '.test.Inner', '.test.Outer', '.test.Outer.CountsEntry',
              '.test.Outer.ByIdEntry', '.legacy.Settings', '.test.Color' })

            same({ pb.field('test.Outer', 'text') }, { 'text', 10, 'string', nil, 'optional', 'choice', 0 })
            same({ pb.field('legacy.Settings', 1) }, { 'level', 1, 'int32', '7', 'optional' })
            same({ pb.field('legacy.Settings', 'id') }, { 'id', 9, 'int32', nil, 'required' })
            same({ pb.field('test.Outer', 'ints') }, { 'ints', 3, 'int32', nil, 'packed' })
            same({ pb.field('legacy.Settings', 'plain') }, { 'plain', 7, 'int32', nil, 'repeated' })
            same({ pb.field('test.Outer', 'inner') }, { 'inner', 1, '.test.Inner', nil, 'optional' })
            assert(pb.field('test.Outer', 'nope') == nil and pb.field('test.Outer', 99) == nil)
            local fields = {}
            for name, number in pb.fields('test.Inner') do fields[#fields + 1] = name .. number end
            same(fields, { 'id1', 'name2', 'next3' })
            """);
    }

    [Fact]
    public void Clearing_and_reloading_relink_the_types()
    {
        lua.SetBytes("broken", [.. TestSchema.DescriptorSet(), 10, 200]);
        lua.Run("""
            pb.clear('test.Inner')
            assert(pb.type('test.Inner') == nil)
            local ok, err = pcall(pb.encode, 'test.Outer', { inner = {} })
            assert(not ok and err:find("type '.test.Inner' does not exist", 1, true), err)
            assert(pb.load(schema))
            assert(pb.encode('test.Outer', { inner = { id = 1 } }) == '\10\2\8\1')

            pb.clear()
            assert(pb.type('test.Outer') == nil)
            local ok, message = pb.load(broken)
            assert(ok == false and message:find('truncated'), message)
            assert(pb.type('test.Outer') == nil, 'a failed load loads nothing')
            """);
    }
}
