/*
 * Feeds pb.decode and pb.encode broken bytes, wrong Lua values and wrong arguments, and checks the
 * text of the Lua error, or the decoded id where decoding reads on. xUnit builds the class anew
 * for each test case, so each one starts with its own ProtobufLua and a freshly loaded schema.
 * Byte arrays reach Lua as globals through SetBytes, and the asserts inside the scripts given to
 * Run do the checking.
 */
namespace Lua.Tests.Protobuf;

/// <summary>Malformed input and wrong values give Lua errors, never a crash, and leave the module usable.</summary>
public sealed class Pb2ErrorTests : IDisposable
{
    private readonly ProtobufLua lua = new();

    public Pb2ErrorTests()
    {
        lua.SetBytes("schema", TestSchema.DescriptorSet());
        lua.Run("assert(pb.load(schema))");
    }

    public void Dispose() => lua.Dispose();

    // lua-protobuf's messages and offsets (1-based, from the start of the outermost message; a mismatch is counted
    // after its tag), as its pb.c raises them.
    public static TheoryData<string, byte[], string> MalformedMessages => new()
    {
        { "test.Inner", [8], "invalid varint value at offset 2" },
        { "test.Inner", [8, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 1], "invalid varint value at offset 2" },
        { "test.Inner", [18], "invalid bytes length: 0 (at offset 2)" },
        { "test.Inner", [18, 5, 97, 98], "unfinished bytes (len 5 at offset 3)" },
        { "test.Inner", [10, 1, 1], "type mismatch for field 'id' at offset 2, varint expected for type int32, got bytes" },
        { "test.Inner", [15], "type mismatch for field 'id' at offset 2, varint expected for type int32, got <unknown>" },
        { "test.Outer", [29, 0, 0, 0, 0], "type mismatch for packed repeated field 'ints' at offset 2, varint expected for type int32, got 32bit" },
        { "test.Outer", [10, 1, 8], "invalid varint value at offset 4" },
        { "test.Outer", [42, 3, 0, 0, 0], "invalid fixed64 value at offset 3" },
        { "test.Scalars", [21, 1, 2], "invalid fixed32 value at offset 2" },
    };

    /// <summary>
    /// The message is searched as plain text, since it holds pattern characters such as
    /// parentheses, and sits in a [==[ ]==] literal so that its quotes need no escapes. The last
    /// assert decodes a good message after the failure, which shows that the error left the module
    /// usable.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedMessages))]
    public void Malformed_messages_raise_errors(string type, byte[] bytes, string error)
    {
        lua.SetBytes("bytes", bytes);
        lua.Run($$"""
            local ok, err = pcall(pb.decode, '{{type}}', bytes)
            assert(not ok and err:find([==[{{error}}]==], 1, true), err)
            assert(pb.decode('test.Inner', '\8\1').id == 1)
            """);
    }

    // Where lua-protobuf reads on: a tag that does not end ends the message, and an unknown field it cannot skip
    // (field number 0 cut short, an end-group, a group without its end) is passed over by its tag alone.
    public static TheoryData<byte[], long> ReadOnMessages => new()
    {
        { [8, 3, 0x80], 3 },
        { [8, 3, 0], 3 },
        { [8, 3, 76], 3 },
        { [75, 8, 1], 1 },
        { [8, 3, 72, 128, 128, 128, 128, 128, 128, 128, 128, 128, 128, 128, 1], 3 },
    };

    /// <summary>
    /// The id read before or after the odd bytes must survive. In { 75, 8, 1 }, 75 is 9 * 8 + 3, a
    /// group start for the unknown field 9; only that tag is passed over, so 8, 1 still sets id to
    /// 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReadOnMessages))]
    public void Malformed_messages_lua_protobuf_reads_on_decode_as_it_does(byte[] bytes, long id)
    {
        lua.SetBytes("bytes", bytes);
        lua.Run($"assert(pb.decode('test.Inner', bytes).id == {id})");
    }

    [Fact]
    public void Deeply_nested_or_cyclic_messages_are_errors()
    {
        // The innermost message is id = 1, and the loop wraps it from the inside out.
        var nested = new List<byte> { 8, 1 };
        // Tag 26 is 3 * 8 + 2, the length-delimited field next, so the first pass gives 26, 2, 8,
        // 1. The length must be a real varint: after 63 passes the message has 128 bytes, which no
        // longer fits in one length byte.
        for (int i = 0; i < 150; i++)
            nested = [26, .. Varint(nested.Count), .. nested];
        lua.SetBytes("nested", [.. nested]);
        // The cycle tests the encoder's own limit: the table contains itself, so without a depth
        // check encoding would never reach an end.
        lua.Run("""
            local ok, err = pcall(pb.decode, 'test.Inner', nested)
            assert(not ok and err:find('nested too deeply'), err)
            local cycle = { id = 1 }
            cycle.next = cycle
            ok, err = pcall(pb.encode, 'test.Inner', cycle)
            assert(not ok and err:find('nested too deeply'), err)
            """);
    }

    [Fact]
    public void Wrong_values_and_arguments_raise_errors_with_the_script_line()
    {
        // The loop prints the case's index with the error, to tell which entry failed. The last
        // call stores its result in a local before returning it, because a plain return of the
        // call would be a tail call, which drops the calling function's frame and with it the
        // script line that the anchored pattern expects.
        lua.Run("""
            local cases = {
              { function() return pb.encode('test.Inner', { id = 'x' }) end, "number expected for field 'id', got string" },
              { function() return pb.encode('test.Inner', { id = 1.5 }) end, "number has no integer representation for field 'id'" },
              { function() return pb.encode('test.Inner', { name = {} }) end, "string expected for field 'name', got table" },
              { function() return pb.encode('test.Outer', { inner = 5 }) end, "table expected at field 'inner', got number" },
              { function() return pb.encode('test.Outer', { ints = 5 }) end, "table expected at field 'ints', got number" },
              { function() return pb.encode('test.Outer', { counts = { [true] = 1 } }) end, "string expected for field 'key', got boolean" },
              { function() return pb.encode('test.Nope', {}) end, "bad argument #1 to 'encode' (type 'test.Nope' does not exists)" },
              { function() return pb.encode('test.Inner', { name = 5 }) end, "string expected for field 'name', got number" },
              { function() return pb.defaults('test.Nope') end, "bad argument #1 to 'defaults' (type not found)" },
              { function() return pb.hook('test.Nope') end, "bad argument #1 to 'hook' (type not found)" },
              { function() return pb.encode('test.Inner') end, "bad argument #2 to 'encode' (table expected, got no value)" },
              { function() return pb.decode('test.Inner', {}) end, "bad argument #2 to 'decode' (string/buffer/slice expected, got table)" },
              { function() return pb.option('bogus') end, "invalid option 'bogus'" },
            }
            for i, case in ipairs(cases) do
              local ok, err = pcall(case[1])
              assert(not ok and err:find(case[2], 1, true), i .. ': ' .. tostring(err))
            end
            local ok, err = pcall(function() local bytes = pb.encode('test.Nope', {}) return bytes end)
            assert(err:find('^test:%d+: bad argument #1'), err)
            """);
    }

    /// <summary>
    /// Encodes seven bits at a time, lowest first, with the top bit set on all bytes but the last:
    /// 300 gives 172, 2. Zero gives a single 0 byte. The value must not be negative; the caller
    /// passes list counts.
    /// </summary>
    private static byte[] Varint(int value)
    {
        var bytes = new List<byte>();
        for (; value >= 0x80; value >>= 7)
            bytes.Add((byte)(value | 0x80));
        bytes.Add((byte)value);
        return [.. bytes];
    }
}
