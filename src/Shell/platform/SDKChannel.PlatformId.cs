namespace Qx.SDK;

public static partial class SDKChannel
{
    /// <summary>The platform id the servers know this build by.</summary>
    public static int GetPlatformId() => 2;
}
