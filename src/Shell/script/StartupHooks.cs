using Qx.Updated;

namespace CS;

/// <summary>
/// What the scripts' helpers read from the start-up pipeline: the installed package's version found by the package
/// version check. The pipeline installs it when it runs; until then the package version reads as missing.
/// </summary>
public static class StartupHooks
{
    public static Func<VersionsInfo?>? PacketVersion { get; set; }
}
