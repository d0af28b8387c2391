/*
 * Checks how pb2 treats a schema as a whole: which defaults it fills in, how enums and types are
 * looked up, and how loading, extending and clearing change the known types. The constructor loads
 * the shared schema, whose test types show proto3 defaults and whose legacy.Settings shows proto2
 * ones. Scripts run top to bottom against one module state, so an option, load or clear affects
 * the steps after it, and their order matters. Expected bytes come from Google's writer or are
 * spelled out as Lua escapes.
 */
using Google.Protobuf;
using Google.Protobuf.Collections;
using Google.Protobuf.Reflection;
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
        // An option stays in force until another replaces it, so each block tests the mode chosen
        // just above it. Without an option, an empty proto2 message decodes to an empty table.
        // With use_default_values the defaults are copied into the result; '\72\5' is field 9, id
        // = 5, which has no default and so is added to the expected table. With
        // use_default_metatable only level is the table's own, and title is found through __index,
        // hence the rawget check.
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
        // The expected bytes are 8, 0, then 56, 1, 56, 2 for plain, with a tag before each
        // element, then 66, 2, 3, 4 for packed, with one tag and a length, and last 80, 0.
        byte[] google = GoogleBytes.Write(o =>
        {
            // Proto2 tracks whether a field was set, so a zero given by the caller is written.
            o.Tag(1, WireType.Varint); o.WriteInt32(0);
            // The wire type in the codec's tag decides the form: a varint tag writes elements
            // singly, a length-delimited one packs them.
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
        // '\112' is 14 * 8 + 0, the varint field color. 42 has no name in the enum, so decoding
        // keeps the number instead of failing, whereas an unknown name given to encode has no
        // number to write and is an error. The enum option governs decoded values and also the
        // table from pb.defaults, where tint turns from 'GREEN' into 2.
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
        // pb.types is expected to list messages first, with map entry types right after the
        // message that holds them, and enums last. pb.field accepts a name or a number and returns
        // name, number, type, default and label; a member of a oneof adds the oneof's name and
        // index. The default comes back as text, so level has '7' and not 7.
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

    /// <summary>Sets built with pb.buffer as lua-protobuf's own suite builds them (field numbers of descriptor.proto).</summary>
    [Fact]
    public void Sets_load_as_lua_protobuf_loads_them()
    {
        // v and s build tags for varint and length-delimited fields, and each pair of parentheses
        // in a format packs a nested message with its length. In the first malformed set, 16 and
        // its three-byte varint fill offsets 1 to 4, then come 10, 2 and 18; the 3 at offset 8
        // announces three bytes that are not there. In the second, three pairs of tag and length
        // fill 1 to 6 and a tag is 7, so the bad value starts at 8.
        lua.Run("""
            local function v(n) return n * 8 end
            local function s(n) return n * 8 + 2 end
            local function set(format, ...) return pb.buffer.new():pack(format, ...):result() end
            -- A field without a type: no wire type fits it, and it cannot be written.
            assert(pb.load(set('v(v(vsv(vsvvvv)))', s(1), s(4), s(1), 'load_test', s(2), s(1), 'untyped', v(3), 1, v(4), 1)))
            for _, case in ipairs {
              { function() return pb.encode('load_test', { untyped = 1 }) end, 'unknown type <unknown>' },
              { function() return pb.decode('load_test', '\8\1') end, "type mismatch for field 'untyped' at offset 2, <unknown> expected for type <unknown>, got varint" },
              { function() return pb.decode('load_test', '\14\1') end, 'unknown type <unknown> (0)' },
            } do
              local ok, err = pcall(case[1])
              assert(not ok and err:find(case[2], 1, true), err)
            end
            -- A malformed set: false and the 1-based offset in the whole set of the value that could not be read.
            same({ pb.load('\16\255\255\1\10\2\18\3') }, { false, 8 })
            same({ pb.load(set('v(v(v(vx)))', s(1), s(4), s(6), v(3), -1)) }, { false, 8 })
            -- Refused: a field without a name, a message field without its type's name.
            assert(pb.load(set('v(v(vsv(vvvv)))', s(1), s(4), s(1), 'load_test', s(2), v(3), 1, v(4), 1)) == false)
            assert(pb.load(set('v(v(vsv(vsvvvvvv)))', s(1), s(4), s(1), 'load_test', s(2), s(1), 'm', v(3), 1, v(4), 1, v(5), 11)) == false)
            -- A message type not loaded reads and writes as a message without fields until it is.
            assert(pb.load(set('v(v(vsv(vsvvvvvvvs)))', s(1), s(4), s(1), 'holder', s(2), s(1), 'part', v(3), 1, v(4), 1, v(5), 11, s(6), '.later.Part')))
            assert(pb.encode('holder', { part = { x = 1 } }) == '\10\0')
            same(pb.decode('holder', '\10\2\8\1'), { part = {} })
            """);
    }

    /// <summary>extend.proto extends a type loaded before it and one loaded after it (as lua-protobuf joins them).</summary>
    [Fact]
    public void Extensions_join_their_type_whether_it_loads_before_or_after_them()
    {
        // Extendee names the type being extended; it is what ties the field to a message in
        // another file.
        static FieldDescriptorProto Extension(string name, int number, string extendee) => new()
        {
            Name = name, Number = number, Label = FieldDescriptorProto.Types.Label.Optional,
            Type = FieldDescriptorProto.Types.Type.String, Extendee = extendee,
        };
        // Both extensions may use number 100 because they extend different types. test.Inner is
        // already loaded by the constructor, while later.Box is still unknown when this set loads.
        var extensions = new FileDescriptorProto
        {
            Name = "extend.proto",
            Extension = { Extension("note", 100, ".test.Inner"), Extension("tag", 100, ".later.Box") },
        };
        var later = new FileDescriptorProto
        {
            Name = "later.proto",
            Package = "later",
            MessageType = { new DescriptorProto { Name = "Box", Field = { new FieldDescriptorProto {
                Name = "id", Number = 1, Label = FieldDescriptorProto.Types.Label.Optional, Type = FieldDescriptorProto.Types.Type.Int32 } } } },
        };
        lua.SetBytes("extensions", new FileDescriptorSet { File = { extensions } }.ToByteArray());
        lua.SetBytes("later", new FileDescriptorSet { File = { later } }.ToByteArray());
        // The extensions must load before later, or the case of a type arriving after its
        // extension would go untested. Decoding test.Inner also yields name = '' by its proto3
        // default, while later.Box, a proto2 type, gets no such additions. The reload at the end
        // brings Box back without its cleared tag, as the later set does not declare it.
        lua.Run("""
            assert(pb.load(extensions) and pb.load(later))
            same(pb.decode('test.Inner', pb.encode('test.Inner', { id = 1, note = 'n' })), { id = 1, name = '', note = 'n' })
            same(pb.decode('later.Box', pb.encode('later.Box', { id = 2, tag = 't' })), { id = 2, tag = 't' })
            pb.clear('later.Box', 'tag')
            assert(pb.load(later) and pb.field('later.Box', 'tag') == nil, 'a cleared extension stays cleared')
            """);
    }

    [Fact]
    public void Clearing_and_reloading_relink_the_types()
    {
        // The set is valid up to the added 10, 200. The byte 200 has its top bit set, so the
        // length it begins never ends, and the error offset is the last byte, #broken.
        lua.SetBytes("broken", [.. TestSchema.DescriptorSet(), 10, 200]);
        // Clearing only test.Inner leaves test.Outer with an inner field that has no live type,
        // and loading the schema again links the two. The full clear must come before the broken
        // load: otherwise test.Outer would still be known from earlier, and its absence could not
        // show that a failed load registers nothing, not even the valid types read before the bad
        // bytes.
        lua.Run("""
            pb.clear('test.Inner')
            assert(pb.type('test.Inner') == nil)
            -- As lua-protobuf's removed ("dead") types: the field is neither written nor read.
            assert(pb.encode('test.Outer', { inner = { id = 1 } }) == '')
            assert(pb.decode('test.Outer', '\10\2\8\1').inner == nil)
            assert(pb.load(schema))
            assert(pb.encode('test.Outer', { inner = { id = 1 } }) == '\10\2\8\1')

            pb.clear()
            assert(pb.type('test.Outer') == nil)
            local ok, at = pb.load(broken)
            assert(ok == false and at == #broken, at)
            assert(pb.type('test.Outer') == nil, 'a failed load loads nothing')
            """);
    }
}
