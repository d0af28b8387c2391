namespace Qx.Updated;

/// <summary>The version of the installed content, set by the version check, and the version comparisons.</summary>
public sealed class VersionsData : PureSingleton<VersionsData>
{
    public VersionsInfo? verInfo;

    public bool IsEmpty() => verInfo is null;

    public void SetVersions(VersionsInfo verInfo) => this.verInfo = verInfo;

    public void SetVersions(string ver) => verInfo = new VersionsInfo(ver);

    public string GetVersions() => Current.GetVersions();

    public string GetLargeVersions() => Current.GetLargeVersions();

    public VersionsInfo GetVersionInfo() => Current;

    private VersionsInfo Current => verInfo ?? throw new InvalidOperationException("no content version has been set yet");

    /// <summary>A higher first part: a new package is required.</summary>
    public static bool IsFirstGoup(VersionsInfo newInfo) => IsFirstGoup(Instance.Current, newInfo);

    /// <summary>The same first part and a higher middle part: a new package is required.</summary>
    public static bool IsMiddleGoup(VersionsInfo newInfo) => IsMiddleGoup(Instance.Current, newInfo);

    /// <summary>The same large version and a higher tail: new content to download.</summary>
    public static bool IsTailGoup(VersionsInfo newInfo) => IsTailGoup(Instance.Current, newInfo);

    public static bool IsFirstGoup(VersionsInfo oldInfo, VersionsInfo newInfo) => oldInfo.firstVer < newInfo.firstVer;

    public static bool IsMiddleGoup(VersionsInfo oldInfo, VersionsInfo newInfo) =>
        oldInfo.firstVer == newInfo.firstVer && oldInfo.middleVer < newInfo.middleVer;

    public static bool IsTailGoup(VersionsInfo oldInfo, VersionsInfo newInfo) =>
        oldInfo.firstVer == newInfo.firstVer && oldInfo.middleVer == newInfo.middleVer && oldInfo.tailVer < newInfo.tailVer;

    /// <summary>Whether <paramref name="a"/> packs strictly higher than <paramref name="b"/>.</summary>
    public static bool Compare(VersionsInfo a, VersionsInfo b) => a.version > b.version;

    public static bool Compare(int a, int b) => a > b;

    public static bool Compare(string a, string b) => Compare(new VersionsInfo(a), new VersionsInfo(b));

    /// <summary>The higher of the two; <paramref name="b"/> when they pack equal.</summary>
    public static VersionsInfo GetCompareVersion(VersionsInfo a, VersionsInfo b) => Compare(a, b) ? a : b;
}
