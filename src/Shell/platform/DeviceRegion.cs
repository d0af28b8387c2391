using System.Text.RegularExpressions;

namespace Qx.SDK;

/// <summary>
/// The device's region, from the user's locale ("zh_CN.UTF-8" is CN; LC_ALL before LANG, as the C library reads
/// them), US when the locale names none. The shell runs with culture-independent formatting, so the platform's
/// region information only knows the invariant region; this carries the region the device is set to.
/// </summary>
public sealed partial class DeviceRegion
{
    private DeviceRegion(string code) => TwoLetterISORegionName = code;

    /// <summary>The two-letter code, upper case ("CN").</summary>
    public string TwoLetterISORegionName { get; }

    /// <summary>The region's name, as the platform names a region made from its code: the two-letter code.</summary>
    public string Name => TwoLetterISORegionName;

    public static DeviceRegion Current =>
        FromLocale(Environment.GetEnvironmentVariable("LC_ALL") is { Length: > 0 } all ? all : Environment.GetEnvironmentVariable("LANG"));

    /// <summary>The region a locale name gives ("en_GB.UTF-8", "pt_BR", "zh_CN@stroke"); US without one ("C", "POSIX", none).</summary>
    public static DeviceRegion FromLocale(string? locale)
    {
        var m = LocaleRegion().Match(locale ?? "");
        return new DeviceRegion(m.Success ? m.Groups[1].Value.ToUpperInvariant() : "US");
    }

    public override string ToString() => Name;

    [GeneratedRegex("^[a-zA-Z]{2,3}_([a-zA-Z]{2})(?![a-zA-Z])")]
    private static partial Regex LocaleRegion();
}
