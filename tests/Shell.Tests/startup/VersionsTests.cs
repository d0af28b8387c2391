/*
 * Checks how version texts are parsed, packed into one integer, written back and compared. The
 * packed value is first * 10,000,000 + middle * 10,000 + tail, so 1.4.27 becomes 10,040,027 and
 * ordinary integer order is version order. The tests of the kind of change go through the shared
 * VersionsData instance, which holds the current version.
 */
using Qx.Updated;

namespace Shell.Tests.startup;

public sealed class VersionsTests
{
    /// <summary>
    /// Spaces around parts, a trailing newline and a fourth part are tolerated; other unusable text
    /// falls back to 1.0.0 as a whole. The middle part may reach 999 and the tail 9999, or they
    /// would spill into the part above. The first part stops at 213, because 214.999.9999 would
    /// pack to 2,149,999,999, above the largest int.
    /// </summary>
    [Theory]
    [InlineData("1.4.27", 1, 4, 27, 10040027)]
    [InlineData("1.2.3.4", 1, 2, 3, 10020003)]
    [InlineData("1.2.3\n", 1, 2, 3, 10020003)]
    [InlineData(" 2 . 10 . 7 ", 2, 10, 7, 20100007)]
    [InlineData("2", 1, 0, 0, 10000000)]
    [InlineData("a.b.c", 1, 0, 0, 10000000)]
    [InlineData("", 1, 0, 0, 10000000)]
    [InlineData(null, 1, 0, 0, 10000000)]
    [InlineData("213.999.9999", 213, 999, 9999, 2139999999)]
    [InlineData("1.0.2147483647", 1, 0, 0, 10000000)]
    [InlineData("1.0.10000", 1, 0, 0, 10000000)]
    [InlineData("1.1000.0", 1, 0, 0, 10000000)]
    [InlineData("214.0.0", 1, 0, 0, 10000000)]
    [InlineData("1.-1.5", 1, 0, 0, 10000000)]
    public void Parsing(string? text, int first, int middle, int tail, int packed)
    {
        var v = new VersionsInfo(text!);
        Assert.Equal((first, middle, tail, packed), (v.firstVer, v.middleVer, v.tailVer, v.version));
    }

    [Fact]
    public void Text_forms()
    {
        var v = new VersionsInfo(3, 10, 7);
        Assert.Equal("3.10.7", v.ToString());
        Assert.Equal("3.10", v.GetLargeVersions());
        // The large step raises the middle part and resets the tail, while the small step below
        // raises the tail only.
        Assert.Equal("3.11.0", v.AddOversizeLargeVersions());
        Assert.Equal("3.10.8", v.AddOversizeVersions());
        // Without arguments the parts read 1.0.0 but the packed value stays 0, unlike the
        // 10,000,000 that unusable text gives.
        var empty = new VersionsInfo();
        Assert.Equal((1, 0, 0, 0), (empty.firstVer, empty.middleVer, empty.tailVer, empty.version));
    }

    /// <summary>
    /// The highest part that differs decides, so at most one flag is set: 1.2.3 to 1.3.9 is a
    /// middle change only, and 2.2.3 to 1.5.9 is none because the first part is lower.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "2.0.0", true, false, false)]
    [InlineData("1.2.3", "1.3.0", false, true, false)]
    [InlineData("1.2.3", "1.2.4", false, false, true)]
    [InlineData("2.2.3", "1.5.9", false, false, false)]
    [InlineData("1.2.3", "1.3.9", false, true, false)]
    [InlineData("1.3.3", "1.2.9", false, false, false)]
    [InlineData("1.2.3", "1.2.3", false, false, false)]
    public void Kinds_of_change(string current, string server, bool first, bool middle, bool tail)
    {
        // The static checks compare against this shared current version, so it must be set before
        // they are called.
        VersionsData.Instance.SetVersions(current);
        var s = new VersionsInfo(server);
        Assert.Equal((first, middle, tail), (VersionsData.IsFirstGoup(s), VersionsData.IsMiddleGoup(s), VersionsData.IsTailGoup(s)));
    }

    [Fact]
    public void Comparisons_use_the_packed_value_and_ties_give_the_second()
    {
        var a = new VersionsInfo("1.2.3");
        var b = new VersionsInfo("1.2.3");
        Assert.Same(b, VersionsData.GetCompareVersion(a, b));
        Assert.Same(a, VersionsData.GetCompareVersion(a, new VersionsInfo("1.2.2")));
        // Packed, these are 10,100,000 and 10,090,099; a comparison as text would order them the
        // other way.
        Assert.True(VersionsData.Compare("1.10.0", "1.9.99"));
        Assert.False(VersionsData.Compare("1.2.3", "1.2.3"));
        Assert.True(VersionsData.Compare(2, 1));
    }

    [Fact]
    public void The_current_version_is_empty_until_set()
    {
        var data = new VersionsData();
        Assert.True(data.IsEmpty());
        data.SetVersions(new VersionsInfo("1.5.2"));
        Assert.False(data.IsEmpty());
        Assert.Equal("1.5", data.GetLargeVersions());
    }
}
