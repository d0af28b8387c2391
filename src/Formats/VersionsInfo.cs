using System.Globalization;

namespace Qx.Updated;

/// <summary>
/// A three-part content version first.middle.tail, packed as first × 10000000 + middle × 10000 + tail. The first
/// two parts are the large version (a new package); the tail alone is new content (a hot update). Packed values
/// order versions only while first stays below 214, middle below 1000 and tail below 10000.
/// </summary>
public sealed class VersionsInfo
{
    public const int MaxFirst = 213;
    public const int MaxMiddle = 999;
    public const int MaxTail = 9999;

    public int version;
    public int firstVer = 1;
    public int middleVer;
    public int tailVer;

    public VersionsInfo() { }

    public VersionsInfo(string ver) => SetVersions(ver);

    public VersionsInfo(int firstVer, int middleVer, int tailVer) => SetVersions(firstVer, middleVer, tailVer);

    /// <summary>Parses "a.b.c" (pieces after the third are ignored); anything else, and a part outside the range the
    /// packed value holds (a negative one, a tail of 10000 …), reads as 1.0.0.</summary>
    public void SetVersions(string? ver)
    {
        var pieces = (ver ?? "").Split('.');
        if (pieces.Length >= 3 && TryPart(pieces[0], MaxFirst, out int a) && TryPart(pieces[1], MaxMiddle, out int b)
            && TryPart(pieces[2], MaxTail, out int c))
            SetVersions(a, b, c);
        else
            SetVersions(1, 0, 0);
    }

    private static bool TryPart(string piece, int max, out int value) =>
        int.TryParse(piece, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out value) && value >= 0 && value <= max;

    public void SetVersions(int firstVer, int middleVer, int tailVer)
    {
        this.firstVer = firstVer;
        this.middleVer = middleVer;
        this.tailVer = tailVer;
        version = unchecked(firstVer * 10000000 + middleVer * 10000 + tailVer);
    }

    public string GetVersions() => string.Create(CultureInfo.InvariantCulture, $"{firstVer}.{middleVer}.{tailVer}");

    public string GetLargeVersions() => string.Create(CultureInfo.InvariantCulture, $"{firstVer}.{middleVer}");

    /// <summary>The text of the next tail version.</summary>
    public string AddOversizeVersions() => string.Create(CultureInfo.InvariantCulture, $"{firstVer}.{middleVer}.{tailVer + 1}");

    /// <summary>The text of the next large version.</summary>
    public string AddOversizeLargeVersions() => string.Create(CultureInfo.InvariantCulture, $"{firstVer}.{middleVer + 1}.0");

    public override string ToString() => GetVersions();
}
