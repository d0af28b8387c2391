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

    public static TheoryData<string, byte[], string> MalformedMessages => new()
    {
        { "test.Inner", [8], "truncated varint at offset 2" },
        { "test.Inner", [8, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 1], "invalid varint" },
        { "test.Inner", [18, 5, 97, 98], "truncated bytes" },
        { "test.Inner", [10, 1, 1], "type mismatch for field 'id' at offset 1, varint expected for type int32, got bytes" },
        { "test.Inner", [15], "invalid tag" },
        { "test.Inner", [0], "invalid tag" },
        { "test.Inner", [75, 8, 1], "unterminated group" },
        { "test.Inner", [76], "unexpected group end" },
        { "test.Outer", [10, 1, 8], "truncated varint" },
        { "test.Outer", [42, 3, 0, 0, 0], "truncated 64bit value" },
        { "test.Scalars", [21, 1, 2], "truncated 32bit value" },
    };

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

    [Fact]
    public void Deeply_nested_or_cyclic_messages_are_errors()
    {
        var nested = new List<byte> { 8, 1 };
        for (int i = 0; i < 150; i++)
            nested = [26, .. Varint(nested.Count), .. nested];
        lua.SetBytes("nested", [.. nested]);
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
        lua.Run("""
            local cases = {
              { function() return pb.encode('test.Inner', { id = 'x' }) end, "integer expected for field 'id', got string" },
              { function() return pb.encode('test.Inner', { id = 1.5 }) end, "number has no integer representation for field 'id'" },
              { function() return pb.encode('test.Inner', { name = {} }) end, "string expected for field 'name', got table" },
              { function() return pb.encode('test.Outer', { inner = 5 }) end, "table expected for field 'inner', got number" },
              { function() return pb.encode('test.Outer', { ints = 5 }) end, "table expected for field 'ints', got number" },
              { function() return pb.encode('test.Outer', { counts = { [true] = 1 } }) end, "string expected for field 'key', got boolean" },
              { function() return pb.encode('test.Scalars', { b = 'yes' }) end, "boolean expected for field 'b', got string" },
              { function() return pb.encode('test.Nope', {}) end, "type '.test.Nope' does not exist" },
              { function() return pb.encode('test.Inner') end, "bad argument #2 to 'encode' (table expected, got no value)" },
              { function() return pb.decode('test.Inner', {}) end, "bad argument #2 to 'decode' (string expected, got table)" },
              { function() return pb.option('bogus') end, "invalid option 'bogus'" },
            }
            for i, case in ipairs(cases) do
              local ok, err = pcall(case[1])
              assert(not ok and err:find(case[2], 1, true), i .. ': ' .. tostring(err))
            end
            local ok, err = pcall(function() local bytes = pb.encode('test.Nope', {}) return bytes end)
            assert(err:find('^test:%d+: type'), err)
            """);
    }

    private static byte[] Varint(int value)
    {
        var bytes = new List<byte>();
        for (; value >= 0x80; value >>= 7)
            bytes.Add((byte)(value | 0x80));
        bytes.Add((byte)value);
        return [.. bytes];
    }
}
