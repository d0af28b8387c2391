/*
 * Runs one plain match and one capture, enough to show that the module answers.
 */
namespace Lua.Tests.Lpeg;

public sealed class LpegSmokeTests
{
    [Fact]
    public void Smoke()
    {
        using var lua = new LpegState();
        Assert.Equal("4", lua.Show("lpeg.match('abc', 'abcd')"));
        Assert.Equal("\"b\"", lua.Show("lpeg.match(lpeg.P'a' * lpeg.C'b', 'abc')"));
    }
}
