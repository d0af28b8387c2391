/*
 * Exercises protobuf.c through its environments, writers, readers, decode callback and patterns,
 * mostly by comparing with pb2 in the same Lua state. The constructor gives the schema to both
 * modules and leaves env and expected as globals that the test chunks use. Writers and readers are
 * created from an environment and a type name, take a field name in each call, and can be deleted
 * explicitly. The assertions run inside Lua, so a failed one reaches xUnit as the exception thrown
 * by Run.
 */
namespace Lua.Tests.Protobuf;

/// <summary>
/// protobuf.c, driven the way pbc's protobuf.lua drives it. Its output is compared with pb2's, which the other
/// tests hold to Google.Protobuf's encoding.
/// </summary>
public sealed class PbcModuleTests : IDisposable
{
    /// <summary>
    /// A fresh state per test instance lets a test change the globals, as the decode test does with
    /// expected.counts, without affecting the others.
    /// </summary>
    private readonly ProtobufLua lua = new();

    public PbcModuleTests()
    {
        lua.SetBytes("schema", TestSchema.DescriptorSet());
        // pb2 and protobuf.c are each given the schema, through pb.load and _env_register. env and
        // expected are not local, because a local would end with this chunk. expected keeps to one
        // map entry, so map order plays no part in the byte comparisons.
        lua.Run("""
            assert(pb.load(schema))
            env = pbc._env_new()
            assert(pbc._gc(env) == env)
            pbc._env_register(env, schema)
            expected = {
              inner = { id = 7, name = 'in' }, ints = { 1, -1, 300 }, sints = { math.maxinteger }, reals = { 0.5 },
              colors = { 'DARK', 'RED' }, items = { {} }, text = 'chosen', counts = { a = 1 } }
            """);
    }

    public void Dispose() => lua.Dispose();

    [Fact]
    public void Type_queries_use_Pbc_codes()
    {
        // A repeated field adds 128 to its code, so a repeated message gives 6 + 128 = 134, and
        // message and enum fields return their type name as a second result. Without a field name
        // the call only tells whether the type exists. With one, an unknown field gives -1 and an
        // unknown type 0. Several types share a code, for example u32 and u64 both give 11, so a
        // code does not identify the declared type.
        lua.Run("""
            assert(pbc._env_type(env, 'test.Outer') == true and pbc._env_type(env, 'test.Nope') == false)
            same({ pbc._env_type(env, 'test.Outer', 'inner') }, { 6, 'test.Inner' })
            same({ pbc._env_type(env, 'test.Outer', 'items') }, { 6 + 128, 'test.Inner' })
            same({ pbc._env_type(env, '.test.Outer', 'colors') }, { 4 + 128, 'test.Color' })
            local codes = { d = 2, f = 2, i64 = 10, u64 = 11, i32 = 1, fx64 = 7, fx32 = 8, b = 3, s = 5, by = 9,
              u32 = 11, sfx32 = 8, sfx64 = 7, si32 = 1, si64 = 10 }
            for field, code in pairs(codes) do assert(pbc._env_type(env, 'test.Scalars', field) == code, field) end
            assert(pbc._env_type(env, 'test.Outer', 'nope') == -1 and pbc._env_type(env, 'test.Nope', 'x') == 0)
            assert(pbc._env_enum_id(env, 'test.Color', 'DARK') == -3 and pbc._env_enum_id(env, 'test.Color', 'X') == nil)
            """);
    }

    [Fact]
    public void Writer_builds_the_same_bytes_as_Pb2()
    {
        // The calls do not follow field order: items, field 2, is written after colors, field 9.
        // Equality with pb2 therefore requires the writer to put fields in number order. The
        // item's id of 0 is a proto3 default and vanishes, which matches the empty item in
        // expected. A map entry is written as a submessage with key and value. The reader is used
        // only after the writer behind its pointer is deleted, so it must not depend on that
        // writer. In '\72\0', 72 is the tag of the required id, 9 << 3, while level equals its
        // default of 7 and is dropped.
        lua.Run("""
            local w = pbc._wmessage_new(env, 'test.Outer')
            local inner = pbc._wmessage_message(w, 'inner')
            pbc._wmessage_integer(inner, 'id', 7)
            pbc._wmessage_string(inner, 'name', 'in')
            for _, v in ipairs { 1, -1, 300 } do pbc._wmessage_integer(w, 'ints', v) end
            pbc._wmessage_int64(w, 'sints', math.maxinteger)
            pbc._wmessage_real(w, 'reals', 0.5)
            pbc._wmessage_string(w, 'colors', 'DARK')
            pbc._wmessage_integer(w, 'colors', 1)
            pbc._wmessage_integer(pbc._wmessage_message(w, 'items'), 'id', 0)
            pbc._wmessage_string(w, 'text', 'chosen')
            local entry = pbc._wmessage_message(w, 'counts')
            pbc._wmessage_string(entry, 'key', 'a')
            pbc._wmessage_integer(entry, 'value', 1)
            local built = pbc._wmessage_buffer_string(w)
            assert(built == pb.encode('test.Outer', expected))

            local pointer, length = pbc._wmessage_buffer(w)
            assert(type(pointer) == 'userdata' and length == #built)
            local r = pbc._rmessage_new(env, 'test.Outer', pointer, length)
            pbc._wmessage_delete(w)
            assert(pbc._rmessage_size(r, 'ints') == 3 and pbc._rmessage_integer(r, 'ints', 1) == -1)
            assert(not pcall(pbc._wmessage_buffer_string, w), 'a deleted writer is dead')

            local settings = pbc._wmessage_new(env, 'legacy.Settings')
            pbc._wmessage_integer(settings, 'level', 7)
            pbc._wmessage_integer(settings, 'id', 0)
            assert(pbc._wmessage_buffer_string(settings) == '\72\0', 'defaults are left out, required fields are not')
            """);
    }

    [Fact]
    public void Reader_reads_values_and_defaults()
    {
        // Indexes start at 0, and a singular field is read at index 0. Absent fields yield
        // defaults instead of errors: an empty string for names, an empty message for by_id, and
        // the declared defaults for legacy.Settings read from zero bytes. _rmessage_integer wraps
        // 4294967295 to -1, so larger values need _rmessage_uint52 or _rmessage_int64. An unknown
        // field name raises an error, unlike an absent value.
        lua.Run("""
            local r = pbc._rmessage_new(env, 'test.Outer', pb.encode('test.Outer', expected))
            assert(pbc._rmessage_int64(r, 'sints', 0) == math.maxinteger and pbc._rmessage_real(r, 'reals', 0) == 0.5)
            assert(pbc._rmessage_string(r, 'colors', 0) == 'DARK' and pbc._rmessage_integer(r, 'colors', 0) == -3)
            local inner = pbc._rmessage_message(r, 'inner', 0)
            assert(pbc._rmessage_integer(inner, 'id', 0) == 7 and pbc._rmessage_string(inner, 'name', 0) == 'in')
            assert(pbc._rmessage_size(r, 'names') == 0 and pbc._rmessage_string(r, 'names', 0) == '')
            assert(pbc._rmessage_integer(r, 'number', 0) == 0)
            assert(pbc._rmessage_size(pbc._rmessage_message(r, 'by_id', 0), 'key') == 0)

            local s = pbc._rmessage_new(env, 'legacy.Settings', '')
            assert(pbc._rmessage_integer(s, 'level', 0) == 7 and pbc._rmessage_string(s, 'tint', 0) == 'GREEN')
            assert(pbc._rmessage_real(s, 'ratio', 0) == 0.5 and pbc._rmessage_string(s, 'magic', 0) == '\1\2ab')

            local big = pbc._rmessage_new(env, 'test.Scalars', pb.encode('test.Scalars', { u32 = 4294967295, i64 = 1 << 40 }))
            assert(pbc._rmessage_integer(big, 'u32', 0) == -1, '_rmessage_integer is 32 bits wide')
            assert(pbc._rmessage_uint52(big, 'u32', 0) == 4294967295 and pbc._rmessage_int64(big, 'i64', 0) == 1 << 40)

            pbc._rmessage_delete(r)
            assert(not pcall(pbc._rmessage_size, r, 'ints'), 'a deleted reader is dead')
            local ok, err = pcall(pbc._rmessage_integer, s, 'nope', 0)
            assert(not ok and err:find("no field 'nope' in message 'legacy.Settings'", 1, true), err)
            """);
    }

    [Fact]
    public void Decode_fills_the_table_through_the_message_callback()
    {
        // _decode calls message for each submessage with its type name and bytes, and stores the
        // returned table, so nesting is handled by recursion. Unlike pb2, it fills in no defaults
        // and leaves a map as a list of key and value entries, hence the change to
        // expected.counts. Failures surface in two ways. Malformed message bytes give false or nil
        // with the reason in _last_error: '\10\5' announces five bytes for field 1 and has none. A
        // bad schema, an unknown field or enum name, and an error in the callback are raised
        // instead.
        lua.Run("""
            local function message(typename, bytes)
              local t = {}
              assert(pbc._decode(env, message, t, typename, bytes))
              return t
            end
            local decoded = {}
            assert(pbc._decode(env, message, decoded, 'test.Outer', pb.encode('test.Outer', expected)))
            expected.counts = { { key = 'a', value = 1 } }
            same(decoded, expected)

            assert(pbc._decode(env, message, {}, 'test.Outer', '\10\5') == false)
            assert(pbc._last_error(env):find('truncated'), pbc._last_error(env))
            assert(pbc._rmessage_new(env, 'test.Outer', '\10\5') == nil)

            local ok, err = pcall(pbc._decode, env, function() error({ reason = 'callback failed' }) end, {}, 'test.Outer', '\10\0')
            assert(not ok and err.reason == 'callback failed', 'the callback error propagates unchanged')
            ok, err = pcall(pbc._env_register, env, '\10\200')
            assert(not ok and err:find('register fail'), err)
            ok, err = pcall(pbc._wmessage_integer, pbc._wmessage_new(env, 'test.Inner'), 'nope', 1)
            assert(not ok and err:find("no field 'nope'"), err)
            ok, err = pcall(pbc._wmessage_string, pbc._wmessage_new(env, 'test.Scalars'), 'color', 'PURPLE')
            assert(not ok and err:find('Write string error : PURPLE'), err)
            assert(pbc._wmessage_new(env, 'test.Nope') == nil)
            """);
    }

    /// <summary>As in pbc, a new environment knows descriptor.proto's types, so pbc's own binding test can decode
    /// the set it registered and print its messages and field labels.</summary>
    [Fact]
    public void A_new_environment_reads_descriptor_sets()
    {
        // The schema is never registered in fresh; it is only the data being decoded, so the
        // descriptor types must already be known there. Lua lists start at 1, so message_type[2]
        // is Inner, declared after Scalars, and its field[3] is next. Enum values arrive as names
        // such as 'LABEL_OPTIONAL'.
        lua.Run("""
            local fresh = pbc._env_new()
            assert(pbc._env_type(fresh, 'google.protobuf.FileDescriptorSet') == true)
            local function message(typename, bytes)
              local t = {}
              assert(pbc._decode(fresh, message, t, typename, bytes))
              return t
            end
            local set = {}
            assert(pbc._decode(fresh, message, set, 'google.protobuf.FileDescriptorSet', schema), pbc._last_error(fresh))
            local file = set.file[1]
            assert(file.package == 'test' and file.message_type[2].name == 'Inner', file.package)
            local field = file.message_type[2].field[3]
            same({ field.name, field.number, field.label, field.type, field.type_name },
              { 'next', 3, 'LABEL_OPTIONAL', 'TYPE_MESSAGE', '.test.Inner' })
            """);
    }

    [Fact]
    public void The_calls_of_pbcs_lua_layer_read_write_and_lazily_decode()
    {
        // _wmessage_int serves several field types: it writes the bool from 1 and cuts 7.9 down to
        // 7 for the unsigned field. The bytes are taken as a Lua string before the writer is
        // deleted, then read both by a pbc reader and by pb2, so an error shared by pbc's writer
        // and reader would still show.
        lua.Run("""
            -- As protobuf.lua opens: a holder for an environment it shares, readers added to it.
            local gc = pbc._gc()
            local w = pbc._wmessage_new(env, 'test.Scalars')
            pbc._wmessage_int(w, 'i64', -5)
            pbc._wmessage_int(w, 'b', 1)
            pbc._wmessage_int(w, 'u32', 7.9)
            pbc._wmessage_real(w, 'd', 2.5)
            pbc._wmessage_string(w, 'color', 'DARK')
            local bytes = pbc._wmessage_buffer_string(w)
            pbc._wmessage_delete(w)
            local r = pbc._rmessage_new(env, 'test.Scalars', bytes)
            pbc._add_rmessage(gc, r)
            assert(pbc._rmessage_int(r, 'i64', 0) == -5 and pbc._rmessage_int(r, 'b', 0) ~= 0)
            assert(pbc._rmessage_int(r, 'u32', 0) == 7 and pbc._rmessage_real(r, 'd', 0) == 2.5)
            assert(pbc._rmessage_string(r, 'color', 0) == 'DARK' and pbc._rmessage_int(r, 'si32', 0) == 0)
            local t = pb.decode('test.Scalars', bytes)
            assert(t.i64 == -5 and t.b == true and t.u32 == 7 and t.d == 2.5 and t.color == 'DARK')
            """);
    }

    [Fact]
    public void Patterns_pack_and_unpack_in_pattern_order()
    {
        lua.Run("""
            local gc = pbc._gc(env)
            local pat = pbc._pattern_new(env, 'test.Outer', '@ints %a names %a inner %s text %s')
            pbc._add_pattern(gc, pat)
            local format = 'ISms'
            local size = pbc._pattern_size(format)
            assert(size == 64 + 64 + 16 + 16, size)
            local inner = pb.encode('test.Inner', { id = 7, name = 'in' })
            local bytes = pbc._pattern_pack(pat, format, size, { 1, -1 }, { 'a', 'b' }, inner, 'chosen')
            same(pb.decode('test.Outer', bytes), pb.decode('test.Outer',
              pb.encode('test.Outer', { ints = { 1, -1 }, names = { 'a', 'b' }, inner = { id = 7, name = 'in' }, text = 'chosen' })))
            local ints, names, m, text = pbc._pattern_unpack(pat, format, size, bytes)
            same(ints, { 1, -1 })
            same(names, { 'a', 'b' })
            assert(text == 'chosen' and type(m) == 'table' and m[2] == #inner)
            local again = pbc._pattern_pack(pat, format, size, {}, {}, m, 'x')
            same(pb.decode('test.Outer', again).inner, { id = 7, name = 'in' })
            local none = { pbc._pattern_unpack(pat, format, size, '\255') }
            assert(#none == 0)
            local e = select(2, pcall(pbc._pattern_new, env, 'test.Outer', '@nope %d'))
            assert(e:find('create patten test.Outer %(@nope %%d%) failed'), e)
            pbc._pattern_delete(pat)
            """);
    }
}
