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
        local id, name = pb.unpack('test.Inner', bytes)
        assert(id == 7 and name == 'seven' and select('#', pb.unpack('test.Inner', '')) == 3)
        assert(pb.typefmt('sint64') == 'J' and pb.typefmt('x') == 'fixed32')
        local c = pb.conv
        assert(c.encode_int32(-1) == -1 and c.encode_uint32(-1) == 4294967295 and c.decode_int32(4294967295) == -1)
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
        framed:pack('#', 0)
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
    // pb.buffer as lua-protobuf's own suite uses it: module-level pack, callable module, typed letters, errors.
    [InlineData("""
        local buffer = pb.buffer
        assert(buffer.pack('vvv', 1, 2, 3) == '\1\2\3' and buffer('foo', 'bar'):result() == 'foobar')
        assert(buffer.tohex(buffer.pack('i', 4294967295)) == 'FF FF FF FF FF FF FF FF FF 01')
        assert(buffer.tohex(buffer.pack('j', 4294967295)) == '01' and buffer.tohex(buffer.pack('f', 0.125)) == '00 00 00 3E')
        assert(buffer.tohex(buffer.pack('J', '#9223372036854775807')) == 'FE FF FF FF FF FF FF FF FF 01')
        assert(pb.fromhex('01 23 456789ABCDEF') == '\1\35\69\103\137\171\205\239')
        for _, case in ipairs {
          { function() buffer.pack('(') end, "unmatch '(' in format" },
          { function() buffer.pack(')') end, "unexpected ')' in format" },
          { function() buffer.pack('i', 'foo') end, "number expected for type 'int32', got string" },
          { function() buffer.pack('v', 'foo') end, "integer format error: 'foo'" },
          { function() buffer.pack('!') end, "invalid formater: '!'" },
          { function() buffer.new():pack('#', 10) end, "encode bytes fail" },
        } do
          local ok, err = pcall(case[1])
          assert(not ok and err:find(case[2], 1, true), err)
        end
        local b = buffer.new()
        assert(pb.encode('test.Inner', { id = 1 }, b) == b and b:pack('#', 0):tohex() == '02 08 01')
        """)]
    // pb.slice: callable module, unpack of a string, 64-bit values by the int64 option, level errors.
    [InlineData("""
        local slice = pb.slice
        same({ slice.unpack('\255\1', 'v@') }, { 255, 3 })
        same({ slice.unpack('foobar', 'cc', 3, 3) }, { 'foo', 'bar' })
        local s = slice('\3\1\2\3')
        assert(s:tohex() == '03 01 02 03' and s:result(-3) == '\1\2\3')
        pb.option 'int64_as_string'
        local q = slice.unpack('\255\255\255\255\255\255\255\127', 'q')
        pb.option 'int64_as_number'
        assert(q == '#9223372036854775807', q)
        local ok, err = pcall(function() local s1 = slice.new('\1\2\3') s1:enter() s1:leave(3) end)
        assert(not ok and err:find('level (3) exceed max level 2', 1, true), err)
        ok, err = pcall(function() slice('\1'):enter() end)
        assert(not ok and err:find('bytes wireformat expected at offset 1', 1, true), err)
        """)]
    // pb.conv follows the int64 option and reads integer text; typefmt names letters, types and wire types.
    [InlineData("""
        local conv = pb.conv
        pb.option 'int64_as_string'
        local wide = conv.encode_int32(-1)
        pb.option 'int64_as_number'
        assert(wide == '#18446744073709551615', wide)
        assert(conv.encode_int32(0x123FFFFFFFE) == -2 and conv.encode_sint32('---1') == 1)
        local ok, err = pcall(conv.encode_sint64, '@xyz')
        assert(not ok and err:find("integer format error: '@xyz'", 1, true), err)
        assert(pb.typefmt('t') == 'string' and pb.typefmt('string') == 't' and pb.typefmt('S') == 'message')
        assert(pb.typefmt('32bit') == 'd' and pb.typefmt('whatever') == '!' and pb.typefmt('test.Inner') == 'message')
        """)]
    // Values as lua-protobuf takes them: a bool is Lua's truth, an enum a name, number or "#" integer; enum
    // values go through their enum type's decode hook.
    [InlineData("""
        assert(pb.decode('test.Scalars', pb.encode('test.Scalars', { b = 'yes' })).b == true)
        pb.option 'int64_as_string'
        local color = pb.decode('test.Scalars', pb.encode('test.Scalars', { color = '#18446744073709551615' })).color
        pb.option 'int64_as_number'
        assert(color == '#18446744073709551615', color)
        pb.option 'enable_hooks'
        pb.hook('test.Color', function(v) return 'hooked ' .. v end)
        assert(pb.decode('test.Scalars', '\112\1').color == 'hooked RED')
        """)]
    // pb.unpack(type, data): every field in number order; missing ones as their defaults where defaults are in
    // use, a message-typed one as the default table of its type.
    [InlineData("""
        same({ pb.unpack('test.Inner', pb.pack('test.Inner', 7)) }, { 7, '', { id = 0, name = '' } })
        pb.option 'no_default_values'
        same({ pb.unpack('test.Inner', pb.pack('test.Inner', nil, 'x')) }, { nil, 'x', nil })
        pb.option 'auto_default_values'
        local ok, err = pcall(function() return pb.pack('test.Inner', 'abc') end)
        assert(not ok and err:find("bad argument #2 to 'pack' (number expected for field 'id', got string)", 1, true), err)
        """)]
    // pb.defaults(type, true) hands the table out and forgets it; decode_default_message fills nested messages
    // all the way down, stopping where a type holds itself.
    [InlineData("""
        local first = pb.defaults('test.Inner', true)
        assert(pb.defaults('test.Inner') ~= first)
        pb.option 'decode_default_message'
        local outer = pb.decode('test.Outer', '')
        pb.option 'no_decode_default_message'
        assert(outer.inner.id == 0 and outer.inner.next == nil)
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
