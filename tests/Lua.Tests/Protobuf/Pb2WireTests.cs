/*
 * Holds pb2's encoder and decoder to the bytes Google.Protobuf writes for the same messages. Each
 * test runs Lua chunks in its own state, where the constructor has loaded the schema into pb2. The
 * round-trip tests build the expected bytes field by field, hand them to Lua as the global
 * "google", decode them there with same(), and leave pb2's own output in the global "encoded" for
 * a byte comparison in C#. The other tests cover defaults and input that pb2's encoder would not
 * produce itself.
 */
using Google.Protobuf;
using Google.Protobuf.Collections;
using static Google.Protobuf.WireFormat;

namespace Lua.Tests.Protobuf;

/// <summary>pb2 against Google.Protobuf's encoding of the same messages, in both directions.</summary>
public sealed class Pb2WireTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no Lua global or loaded schema
    /// carries over from one test to the next.
    /// </summary>
    private readonly ProtobufLua lua = new();

    public Pb2WireTests()
    {
        // The set must be a Lua global before the next chunk runs, because pb.load reads it by
        // that name.
        lua.SetBytes("schema", TestSchema.DescriptorSet());
        lua.Run("assert(pb.load(schema))");
    }

    public void Dispose() => lua.Dispose();

    [Fact]
    public void Every_scalar_type_matches_Google_both_ways()
    {
        byte[] google = GoogleBytes.Write(o =>
        {
            // Fields go out in ascending number, since the final comparison is byte for byte.
            // Numbers from 16 up also exercise two-byte tags: 16 << 3 is 128, which no longer fits
            // in seven bits.
            o.Tag(1, WireType.Fixed64); o.WriteDouble(1.5);
            o.Tag(2, WireType.Fixed32); o.WriteFloat(-2.25f);
            o.Tag(3, WireType.Varint); o.WriteInt64(long.MinValue);
            o.Tag(4, WireType.Varint); o.WriteUInt64(ulong.MaxValue);
            // A negative int32 is sign-extended to 64 bits before it is written, so -1 takes ten
            // varint bytes; the enum value -3 below does the same.
            o.Tag(5, WireType.Varint); o.WriteInt32(-1);
            o.Tag(6, WireType.Fixed64); o.WriteFixed64(ulong.MaxValue - 1);
            o.Tag(7, WireType.Fixed32); o.WriteFixed32(uint.MaxValue);
            o.Tag(8, WireType.Varint); o.WriteBool(true);
            o.Tag(9, WireType.LengthDelimited); o.WriteString("héllo, 世界");
            o.Tag(12, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(0, 1, 0x80, 0xFF));
            o.Tag(13, WireType.Varint); o.WriteUInt32(uint.MaxValue);
            o.Tag(14, WireType.Varint); o.WriteEnum(-3);
            o.Tag(15, WireType.Fixed32); o.WriteSFixed32(-5);
            o.Tag(16, WireType.Fixed64); o.WriteSFixed64(long.MinValue);
            // sint fields are zigzag encoded: -2 becomes 3, and long.MinValue becomes the largest
            // unsigned 64-bit value.
            o.Tag(17, WireType.Varint); o.WriteSInt32(-2);
            o.Tag(18, WireType.Varint); o.WriteSInt64(long.MinValue);
        });
        lua.SetBytes("google", google);
        // Lua integers are signed 64-bit, so ulong.MaxValue appears as -1 and ulong.MaxValue - 1
        // as -2, while uint.MaxValue fits and stays 4294967295. "encoded" is left global so that
        // GetBytes can read it after the chunk ends.
        lua.Run("""
            local value = { d = 1.5, f = -2.25, i64 = math.mininteger, u64 = -1, i32 = -1, fx64 = -2,
              fx32 = 4294967295, b = true, s = 'héllo, 世界', by = '\0\1\128\255', u32 = 4294967295,
              color = 'DARK', sfx32 = -5, sfx64 = math.mininteger, si32 = -2, si64 = math.mininteger }
            encoded = pb.encode('test.Scalars', value)
            same(pb.decode('test.Scalars', google), value)
            """);
        Assert.Equal(google, lua.GetBytes("encoded"));
    }

    [Fact]
    public void Proto3_zero_values_are_left_out_and_decode_as_defaults()
    {
        // The expected string is two tag and value pairs: number is field 11, tag 11 << 3 = 88,
        // and maybe is field 12, tag 96, each followed by a zero. They come out in field order
        // although the table names maybe first.
        lua.Run("""
            local zero = { d = 0, f = 0.0, i64 = 0, u64 = 0, i32 = 0, fx64 = 0, fx32 = 0, b = false, s = '', by = '',
              u32 = 0, color = 'COLOR_NONE', sfx32 = 0, sfx64 = 0, si32 = 0, si64 = 0 }
            assert(pb.encode('test.Scalars', zero) == '')
            same(pb.decode('test.Scalars', ''), { d = 0.0, f = 0.0, i64 = 0, u64 = 0, i32 = 0, fx64 = 0, fx32 = 0,
              b = false, s = '', by = '', u32 = 0, color = 'COLOR_NONE', sfx32 = 0, sfx64 = 0, si32 = 0, si64 = 0 })
            -- oneof members and proto3 optional fields have presence: no default, and a set zero is written
            local outer = pb.decode('test.Outer', '')
            assert(outer.text == nil and outer.number == nil and outer.maybe == nil and outer.inner == nil)
            assert(pb.encode('test.Outer', { maybe = 0, number = 0 }) == '\88\0\96\0')
            """);
    }

    [Fact]
    public void Nested_repeated_packed_map_and_oneof_fields_match_Google()
    {
        // Entries are added in key order because they are written in the order of insertion. The
        // Lua table below lists them differently, so the comparison also requires pb2 to sort map
        // keys.
        var counts = new MapField<string, int> { { "a", 1 }, { "b", 2 }, { "zero", 0 } };
        byte[] google = GoogleBytes.Write(o =>
        {
            o.Nested(1, m => { m.Tag(1, WireType.Varint); m.WriteInt32(7); m.Tag(2, WireType.LengthDelimited); m.WriteString("in"); });
            o.Nested(2, m => { m.Tag(1, WireType.Varint); m.WriteInt32(1); });
            o.Nested(2, m => { m.Tag(2, WireType.LengthDelimited); m.WriteString("b"); });
            o.Nested(2, _ => { });
            // The length-delimited tag makes the codec write numbers packed, under one tag for the
            // whole list. Strings cannot be packed, so names repeats its tag for each element, the
            // empty one included.
            new RepeatedField<int> { 1, -1, 300 }.WriteTo(o, FieldCodec.ForInt32(GoogleBytes.Tag(3, WireType.LengthDelimited)));
            new RepeatedField<long> { -1, 1, long.MaxValue }.WriteTo(o, FieldCodec.ForSInt64(GoogleBytes.Tag(4, WireType.LengthDelimited)));
            new RepeatedField<double> { 0.5, -8 }.WriteTo(o, FieldCodec.ForDouble(GoogleBytes.Tag(5, WireType.LengthDelimited)));
            new RepeatedField<string> { "x", "", "z" }.WriteTo(o, FieldCodec.ForString(GoogleBytes.Tag(6, WireType.LengthDelimited)));
            // 10 and 16 are the raw tags inside a map entry: key is field 1, length-delimited (1
            // << 3 | 2), and value is field 2, varint (2 << 3 | 0).
            counts.WriteTo(o, new MapField<string, int>.Codec(FieldCodec.ForString(10, ""), FieldCodec.ForInt32(16, 0), GoogleBytes.Tag(7, WireType.LengthDelimited)));
            // Key -1 precedes key 3, again the sorted order that pb2 has to produce.
            o.Nested(8, e => { e.Tag(1, WireType.Varint); e.WriteInt32(-1); e.Nested(2, _ => { }); });
            o.Nested(8, e => { e.Tag(1, WireType.Varint); e.WriteInt32(3); e.Nested(2, m => { m.Tag(1, WireType.Varint); m.WriteInt32(3); }); });
            // Enums share the int32 varint encoding, so an int codec can stand for colors: RED,
            // GREEN, DARK.
            new RepeatedField<int> { 1, 2, -3 }.WriteTo(o, FieldCodec.ForInt32(GoogleBytes.Tag(9, WireType.LengthDelimited)));
            o.Tag(10, WireType.LengthDelimited); o.WriteString("chosen");
            // maybe has presence, so its zero is on the wire.
            o.Tag(12, WireType.Varint); o.WriteInt32(0);
        });
        lua.SetBytes("google", google);
        // The decoded table is richer than the encoded one: absent scalars in submessages get
        // defaults, the enum number 2 comes back as 'GREEN', and choice names the oneof member
        // that was set. The unknown key must leave no trace in the bytes.
        lua.Run("""
            encoded = pb.encode('test.Outer', {
              inner = { id = 7, name = 'in' },
              items = { { id = 1 }, { name = 'b' }, {} },
              ints = { 1, -1, 300 }, sints = { -1, 1, math.maxinteger }, reals = { 0.5, -8 },
              names = { 'x', '', 'z' },
              counts = { zero = 0, b = 2, a = 1 },
              by_id = { [3] = { id = 3 }, [-1] = {} },
              colors = { 'RED', 2, 'DARK' },
              text = 'chosen', maybe = 0,
              unknown_key = 'ignored' })
            same(pb.decode('test.Outer', google), {
              inner = { id = 7, name = 'in' },
              items = { { id = 1, name = '' }, { id = 0, name = 'b' }, { id = 0, name = '' } },
              ints = { 1, -1, 300 }, sints = { -1, 1, math.maxinteger }, reals = { 0.5, -8.0 },
              names = { 'x', '', 'z' },
              counts = { zero = 0, b = 2, a = 1 },
              by_id = { [3] = { id = 3, name = '' }, [-1] = { id = 0, name = '' } },
              colors = { 'RED', 'GREEN', 'DARK' },
              text = 'chosen', choice = 'text', maybe = 0 })
            """);
        Assert.Equal(google, lua.GetBytes("encoded"));
    }

    [Fact]
    public void Repeated_scalars_decode_packed_or_not_and_singular_messages_merge()
    {
        byte[] unpacked = GoogleBytes.Write(o =>
        {
            // The varint tag gives 5 and 6 a tag each, and the next line adds 7 packed under the
            // same field number. A decoder has to accept both forms and append them to one list.
            new RepeatedField<int> { 5, 6 }.WriteTo(o, FieldCodec.ForInt32(GoogleBytes.Tag(3, WireType.Varint)));
            new RepeatedField<int> { 7 }.WriteTo(o, FieldCodec.ForInt32(GoogleBytes.Tag(3, WireType.LengthDelimited)));
            // inner occurs twice, each time with a different field set; the result must keep id
            // from the first and name from the second.
            o.Nested(1, m => { m.Tag(1, WireType.Varint); m.WriteInt32(1); });
            o.Nested(1, m => { m.Tag(2, WireType.LengthDelimited); m.WriteString("later"); });
            // Numbers 97 to 99 are not in the schema. They use three different wire types, among
            // them a group, which has no length and can only be skipped by reading up to its end
            // tag.
            o.Tag(99, WireType.LengthDelimited); o.WriteString("unknown field");
            o.Tag(98, WireType.Fixed32); o.WriteFixed32(1);
            o.Tag(97, WireType.StartGroup); o.Tag(1, WireType.Varint); o.WriteInt32(1); o.Tag(97, WireType.EndGroup);
        });
        lua.SetBytes("google", unpacked);
        lua.Run("""
            local t = pb.decode('test.Outer', google)
            same(t.ints, { 5, 6, 7 })
            same(t.inner, { id = 1, name = 'later' })
            """);
    }
}
