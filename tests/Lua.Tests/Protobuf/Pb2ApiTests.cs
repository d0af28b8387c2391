using Google.Protobuf;
using Google.Protobuf.Reflection;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Lua.Tests.Protobuf;

/// <summary>
/// lua-protobuf's pb API beyond encode and decode: options, default tables, hooks, states, pack/unpack, conv,
/// typefmt, enums as field lists, oneof names, aliases and clearing one field. Each case runs on a fresh state with
/// the test schema and <c>extra.proto</c> (an aliased enum and a field whose default cannot be parsed) loaded.
/// </summary>
public sealed class Pb2ApiTests : IDisposable
{
    private readonly ProtobufLua lua = new();

    public Pb2ApiTests()
    {
        lua.SetBytes("schema", TestSchema.DescriptorSet());
        lua.SetBytes("extra", new FileDescriptorSet { File = { ExtraFile() } }.ToByteArray());
        lua.Run("assert(pb.load(schema)) assert(pb.load(extra))");
    }

    public void Dispose() => lua.Dispose();

    /// <summary>extra.proto (proto2): enum Mode { option allow_alias = true; OFF = 0; STOPPED = 0; ON = 1; }
    /// message Odd { optional int32 broken = 1 [default = "abc"]; optional Mode mode = 2; extensions 100 to 200; }
    /// extend Odd { optional string tag = 100; }</summary>
    private static FileDescriptorProto ExtraFile() => new()
    {
        Name = "extra.proto",
        Package = "extra",
        EnumType =
        {
            new EnumDescriptorProto
            {
                Name = "Mode",
                Options = new EnumOptions { AllowAlias = true },
                Value =
                {
                    new EnumValueDescriptorProto { Name = "OFF", Number = 0 },
                    new EnumValueDescriptorProto { Name = "STOPPED", Number = 0 },
                    new EnumValueDescriptorProto { Name = "ON", Number = 1 },
                },
            },
        },
        MessageType =
        {
            new DescriptorProto
            {
                Name = "Odd",
                Field =
                {
                    new FieldDescriptorProto { Name = "broken", Number = 1, Type = Type.Int32, DefaultValue = "abc", Label = FieldDescriptorProto.Types.Label.Optional },
                    new FieldDescriptorProto { Name = "mode", Number = 2, Type = Type.Enum, TypeName = ".extra.Mode", Label = FieldDescriptorProto.Types.Label.Optional },
                },
                ExtensionRange = { new DescriptorProto.Types.ExtensionRange { Start = 100, End = 201 } },
            },
        },
        Extension =
        {
            new FieldDescriptorProto { Name = "tag", Number = 100, Type = Type.String, Extendee = ".extra.Odd", Label = FieldDescriptorProto.Types.Label.Optional },
        },
    };

    [Theory]
    // 64-bit integers as lua-protobuf's "#" strings, and such strings accepted when encoding.
    [InlineData("""
        pb.option 'int64_as_string'
        local t = pb.decode('test.Scalars', pb.encode('test.Scalars', { i64 = 1 << 40, u64 = -1, i32 = -1, si64 = 5 }))
        assert(t.i64 == '#1099511627776' and t.u64 == '#18446744073709551615' and t.i32 == -1 and t.si64 == 5)
        pb.option 'int64_as_hexstring'
        assert(pb.decode('test.Scalars', pb.encode('test.Scalars', { i64 = -(1 << 40) })).i64 == '#-0x10000000000')
        assert(pb.decode('test.Scalars', pb.encode('test.Scalars', { i64 = '#0x10', u64 = '#-1' })).u64 == '#0xFFFFFFFFFFFFFFFF')
        pb.option 'int64_as_number'
        assert(pb.decode('test.Scalars', pb.encode('test.Scalars', { i64 = '#0x10' })).i64 == 16)
        """)]
    // Oneof names in decoded tables; proto3 repeated and map fields default to empty tables.
    [InlineData("""
        local t = pb.decode('test.Outer', pb.encode('test.Outer', { number = 3 }))
        assert(t.choice == 'number' and t.number == 3 and t.text == nil)
        same(t.items, {}) same(t.counts, {}) same(t.colors, {})
        pb.option 'no_default_values'
        assert(pb.decode('test.Outer', '').items == nil)
        pb.option 'decode_default_array'
        same(pb.decode('test.Outer', '').items, {})
        pb.option 'decode_default_message'
        same(pb.decode('test.Outer', '').inner, {})
        """)]
    // Default tables: the table itself is the metatable; a set one takes its place; "*array" for arrays.
    [InlineData("""
        pb.option 'use_default_metatable'
        local t = pb.decode('legacy.Settings', '')
        assert(getmetatable(t) == pb.defaults('legacy.Settings') and t.level == 7)
        local mine = { level = 99 }
        mine.__index = mine
        local built = pb.defaults('legacy.Settings', mine)
        assert(built.level == 7 and pb.defaults('legacy.Settings') == mine and pb.decode('legacy.Settings', '').level == 99)
        pb.defaults('legacy.Settings', nil)
        assert(pb.decode('legacy.Settings', '').level == 7)
        local array = {}
        pb.defaults('*array', array)
        assert(getmetatable(pb.decode('test.Outer', pb.encode('test.Outer', { ints = { 1 } })).ints) == array)
        """)]
    // Hooks: only when enabled; the decode hook's result replaces the table; encode hooks see values first.
    [InlineData("""
        assert(pb.hook('test.Inner', function(t) t.seen = true end) == nil)
        assert(pb.decode('test.Inner', '').seen == nil)
        pb.option 'enable_hooks'
        assert(pb.decode('test.Outer', pb.encode('test.Outer', { inner = { id = 1 } })).inner.seen)
        pb.hook('test.Inner', function(t) return 'replaced' end)
        assert(pb.decode('test.Outer', pb.encode('test.Outer', { items = { {}, {} } })).items[2] == 'replaced')
        pb.encode_hook('test.Inner', function(v) return { id = v.id * 2 } end)
        assert(pb.decode('test.Outer', pb.encode('test.Outer', { inner = { id = 4 } })).inner == 'replaced')
        pb.option 'enable_enchooks'
        pb.hook('test.Inner', nil)
        assert(pb.decode('test.Outer', pb.encode('test.Outer', { inner = { id = 4 } })).inner.id == 8)
        """)]
    // States: a new state knows no types; the old one comes back.
    [InlineData("""
        local old = pb.state(nil)
        assert(pb.type('test.Outer') == nil)
        local fresh = pb.state(old)
        assert(pb.type('test.Outer') == '.test.Outer' and fresh ~= old and pb.state() == old)
        """)]
    // pack and unpack by field-number order; typefmt; conv.
    [InlineData("""
        local bytes = pb.pack('test.Inner', 7, 'seven')
        same(pb.decode('test.Inner', bytes), { id = 7, name = 'seven' })
        local id, name = pb.unpack(bytes, 'test.Inner')
        assert(id == 7 and name == 'seven' and pb.unpack(bytes, 'test.Inner', 'name') == 'seven')
        assert(pb.typefmt('sint64') == 'J' and pb.typefmt('x') == 'fixed32')
        local c = pb.conv
        assert(c.encode_int32(-1) == 4294967295 and c.decode_int32(4294967295) == -1)
        assert(c.encode_sint32(-1) == 1 and c.decode_sint32(1) == -1 and c.decode_sint64(c.encode_sint64(math.mininteger)) == math.mininteger)
        assert(c.decode_float(c.encode_float(0.5)) == 0.5 and c.decode_double(c.encode_double(-2.25)) == -2.25)
        """)]
    // Enums listed as fields; an alias names its number by the last name; one field cleared.
    [InlineData("""
        local names = {}
        for name, number in pb.fields('test.Color') do names[#names + 1] = name .. '=' .. number end
        assert(table.concat(names, ' ') == 'COLOR_NONE=0 RED=1 GREEN=2 DARK=-3')
        same({ pb.field('test.Color', 'GREEN') }, { 'GREEN', 2 })
        assert(pb.enum('extra.Mode', 0) == 'STOPPED' and pb.enum('extra.Mode', 'OFF') == 0)
        assert(pb.decode('extra.Odd', '\16\0').mode == 'STOPPED')
        pb.clear('test.Inner', 'name')
        assert(pb.field('test.Inner', 'name') == nil and pb.field('test.Inner', 'id') == 'id')
        """)]
    // pb.buffer writes the binary format by letters; pb.slice reads it back, entering nested values.
    [InlineData("""
        local b = pb.buffer.new()
        b:pack('v(vs)d', 8, 16, 'hi', 7)
        assert(#b == 10 and b:tohex(1, 3) == '08 04 10' and b:result(-4) == '\7\0\0\0')
        local named = pb.buffer.new('\18\2')
        named:pack('c', 'ab')
        assert(pb.decode('test.Inner', named:result()).name == 'ab')
        local framed = pb.buffer.new():pack('vv', 8, 5)
        framed:pack('#', 1)
        assert(framed:result() == '\2\8\5', framed:tohex())
        local s = pb.slice.new(b:result())
        assert(s:unpack('v') == 8 and s:level() == 1)
        s:enter()
        local n, text, at = s:unpack('vs@')
        assert(n == 16 and text == 'hi' and at == 5 and #s == 0 and s:level() == 2)
        local _, level = s:leave()
        assert(level == 1 and s:unpack('d') == 7 and #s == 0)
        assert(s:unpack('*v', 1) == 8 and select('#', s:level(1)) == 3)
        assert(pb.slice.new('\255'):unpack('c', 1) == '\255' and tostring(s):find('^pb.Slice: '))
        local ok, err = pcall(function() return pb.slice.new('\128'):unpack('v') end)
        assert(not ok and err:find('invalid varint value at offset 1', 1, true), err)
        ok, err = pcall(function() return pb.slice.new('\5ab'):unpack('s') end)
        assert(not ok and err:find('invalid bytes value at offset 1', 1, true), err)
        assert(select('#', pb.slice.new('\8'):unpack('vvv')) == 2 and select(2, pb.slice.new('\8'):unpack('vv')) == nil)
        """)]
    // Extensions are fields of the message they extend; pb.tohex shows bytes.
    [InlineData("""
        local bytes = pb.encode('extra.Odd', { tag = 'x', mode = 'ON' })
        assert(bytes == '\16\1\162\6\1x', pb.tohex(bytes))
        assert(pb.decode('extra.Odd', bytes).tag == 'x' and pb.field('extra.Odd', 100) == 'tag')
        assert(pb.tohex('\1\171') == '01 AB')
        """)]
    // A default value that cannot be parsed does not keep the rest of the set from loading.
    [InlineData("""
        assert(pb.type('extra.Odd') == '.extra.Odd' and pb.defaults('extra.Odd').broken == 0)
        same({ pb.field('extra.Odd', 'broken') }, { 'broken', 1, 'int32', 'abc', 'optional' })
        """)]
    public void Matches_lua_protobuf(string chunk) => lua.Run(chunk);

    [Fact]
    public void Pb_io_reads_and_writes_the_files_it_names_and_reports_one_it_cannot_open_as_io_does()
    {
        var folder = Directory.CreateTempSubdirectory("pb-io");
        try
        {
            lua.Run($$"""
                local path = [==[{{Path.Combine(folder.FullName, "msg.bin")}}]==]
                local bytes = pb.encode('test.Inner', { id = 5, name = 'x' })
                assert(pb.io.dump(path, bytes, '\8\6') == true)
                assert(pb.decode('test.Inner', pb.io.read(path)).id == 6)
                assert(not pcall(pb.io.dump, path, {}))
                assert(pb.io.read(path) == bytes .. '\8\6', 'a bad argument leaves the file as it was')
                for _, f in ipairs({ pb.io.read, pb.io.dump }) do
                  local missing = path .. '.d/none'
                  local none, message, code = f(missing, 'x')
                  assert(none == nil and message == missing .. ': No such file or directory' and code == 2, message)
                end
                """);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
        var (exitCode, lines) = ChildProcess.Run("return tostring(require('pb2').io.write('ab', 'c'))", TimeSpan.FromSeconds(60));
        Assert.Equal(0, exitCode);
        Assert.Equal(["abctrue"], lines);
    }
}
