/*
 * Checks the struct module that Lua scripts load with require: pack, unpack, size and the errors
 * they raise. The constructor preloads the module into a fresh state, and the test runner builds a
 * new instance of the class for each data row, so rows do not affect one another. The theories
 * hold their arguments as Lua source text, which is spliced into a chunk and run, and the results
 * are compared as hex, joined text or numbers.
 */
using LuaRuntime;
using LuaRuntime.Modules;

namespace Lua.Tests;

public class StructModuleTests : IDisposable
{
    private readonly LuaState lua = new();

    /// <summary>
    /// Preloading has to come first, since the chunks reach the module only through
    /// require('struct').
    /// </summary>
    public StructModuleTests() => NativeModules.Preload(lua, "struct");

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// The arguments are pasted in as Lua code, so a format needs its own quotes inside the C#
    /// string. The result is fetched as byte[] because packed data is not valid text in general.
    /// </summary>
    private byte[] Pack(string args) => (byte[])lua.Load($"return require('struct').pack({args})", "t").Invoke<byte[]>()!;

    /// <summary>
    /// Without '!' items are packed tightly: 'b i' takes 5 bytes. With '!4' the int moves to offset
    /// 4 after three zero bytes, and with '!2' a double is aligned to 2 only, so one byte of
    /// padding follows the b. A 'c0' writes the whole string, 'c3' cuts it to three bytes, and 3.9
    /// loses its fraction.
    /// </summary>
    [Theory]
    [InlineData("'<i', 1", "01 00 00 00")]
    [InlineData("'>i', 1", "00 00 00 01")]
    [InlineData("'<h', -2", "FE FF")]
    [InlineData("'>I2', 258", "01 02")]
    [InlineData("'<I3', 0x010203", "03 02 01")]
    [InlineData("'b', -1", "FF")]
    [InlineData("'<l', -1", "FF FF FF FF FF FF FF FF")]
    [InlineData("'>L', 0x0102030405060708", "01 02 03 04 05 06 07 08")]
    [InlineData("'<T', 5", "05 00 00 00 00 00 00 00")]
    [InlineData("'<d', 1.5", "00 00 00 00 00 00 F8 3F")]
    [InlineData("'>f', 1.0", "3F 80 00 00")]
    [InlineData("'<f', -2.5", "00 00 20 C0")]
    [InlineData("'s', 'ab'", "61 62 00")]
    [InlineData("'c3', 'abcdef'", "61 62 63")]
    [InlineData("'c0', 'xyz'", "78 79 7A")]
    [InlineData("'bxb', 1, 2", "01 00 02")]
    [InlineData("'<!4 b i', 1, 2", "01 00 00 00 02 00 00 00")]
    [InlineData("'<!2 b d', 1, 0", "01 00 00 00 00 00 00 00 00 00")]
    [InlineData("'<!b h', 1, 2", "01 00 02 00")]
    [InlineData("'<b i', 1, 2", "01 02 00 00 00")]
    [InlineData("'<i', 3.9", "03 00 00 00")]
    public void Pack_lays_out_bytes(string args, string expected) => Assert.Equal(expected, Convert.ToHexString(Pack(args)).Chunk(2).Select(c => new string(c)).Aggregate((a, b) => a + " " + b));

    /// <summary>
    /// The last value is the 1-based position after the data read: two bytes give 3. The bytes 254,
    /// 255 read as little-endian 0xFFFE, which is -2 when signed. A third argument sets the start
    /// position, and 'c0' uses the number read just before it as its length, which then disappears
    /// from the results: '\3abcdef' gives abc and 5.
    /// </summary>
    [Theory]
    [InlineData("'<h', '\\254\\255'", "-2,3")]
    [InlineData("'<B', '\\255'", "255,2")]
    [InlineData("'<b', '\\255'", "-1,2")]
    [InlineData("'>i', '\\255\\255\\255\\254'", "-2,5")]
    [InlineData("'<I4', '\\255\\255\\255\\255'", "4294967295,5")]
    [InlineData("'<h', '\\0\\0\\5\\0', 3", "5,5")]
    [InlineData("'s', 'ab\\0cd'", "ab,4")]
    [InlineData("'<Bc0', '\\3abcdef'", "abc,5")]
    [InlineData("'c2c2', 'abcd'", "ab,cd,5")]
    [InlineData("'<!4 b i', '\\1\\0\\0\\0\\2\\0\\0\\0'", "1,2,9")]
    [InlineData("'<d', '\\0\\0\\0\\0\\0\\0\\248\\63'", "1.5,9")]
    [InlineData("'bxb', '\\1\\0\\2'", "1,2,4")]
    public void Unpack_reads_values_and_the_next_position(string args, string expected) =>
        Assert.Equal(expected, lua.DoString($"local r = table.pack(require('struct').unpack({args})) for i = 1, r.n do r[i] = tostring(r[i]) end return table.concat(r, ',')")[0]);

    [Fact]
    public void Unpacked_integers_are_integers_and_pack_round_trips()
    {
        Assert.Equal(new object?[] { "integer", "float", true }, lua.DoString("""
            local struct = require('struct')
            local fmt = '>!4 b B h H i I l d f s c4'
            local s = struct.pack(fmt, -1, 255, -300, 65000, -70000, 4000000000, -5, 0.25, 1.5, 'str', 'abcd')
            local r = { struct.unpack(fmt, s) }
            local same = r[1] == -1 and r[2] == 255 and r[3] == -300 and r[4] == 65000 and r[5] == -70000 and r[6] == 4000000000
              and r[7] == -5 and r[8] == 0.25 and r[9] == 1.5 and r[10] == 'str' and r[11] == 'abcd' and r[12] == #s + 1
            return math.type(r[1]), math.type(r[8]), same
            """));
    }

    /// <summary>
    /// Padding counts towards the size. A bare '!' aligns the double to 8, giving 1 + 7 + 8 = 16,
    /// '!2' gives 1 + 1 + 8 = 10, and 'c10 x h' without alignment is 10 + 1 + 2 = 13.
    /// </summary>
    [Theory]
    [InlineData("'<i'", 4L)]
    [InlineData("'b i'", 5L)]
    [InlineData("'!4 b i'", 8L)]
    [InlineData("'!bd'", 16L)]
    [InlineData("'!2bd'", 10L)]
    [InlineData("'c10 x h'", 13L)]
    [InlineData("'i8I16'", 24L)]
    public void Size_counts_items_and_padding(string fmt, long expected) =>
        Assert.Equal(expected, lua.DoString($"return require('struct').size({fmt})")[0]);

    /// <summary>
    /// Options whose length depends on the data, s and c0, have no fixed size, so size refuses
    /// them; c0 in unpack likewise needs a number read before it.
    /// </summary>
    [Theory]
    [InlineData("struct.size('s')", "options 's' have variable size")]
    [InlineData("struct.size('c0')", "options 'c0' have variable size")]
    [InlineData("struct.pack('z', 1)", "bad argument #1 to 'pack' (invalid format option 'z')")]
    [InlineData("struct.pack('c5', 'ab')", "string too short")]
    [InlineData("struct.pack('i', 'x')", "bad argument #2 to 'pack' (number expected, got string)")]
    [InlineData("struct.unpack('<i', '\\1\\2')", "data string too short")]
    [InlineData("struct.unpack('s', 'abc')", "unfinished string in data")]
    [InlineData("struct.unpack('c0', 'abc')", "format 'c0' needs a previous size")]
    [InlineData("struct.unpack('b', 'a', 5)", "offset out of range")]
    [InlineData("struct.pack('!3 b', 1)", "alignment 3 is not a power of 2")]
    [InlineData("struct.pack('i33', 1)", "integral size 33 is larger than limit of 32")]
    public void Bad_formats_and_data_raise_errors(string call, string message)
    {
        var e = Assert.Throws<LuaException>(() => lua.DoString("local struct = require('struct')\n" + call, "Game/S"));
        Assert.StartsWith("Game/S:2: ", e.Message);
        Assert.Contains(message, e.Message);
    }
}
