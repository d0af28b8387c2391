namespace Quince.TinyNet;

/// <summary>The per-request settings of <see cref="UwrPost"/>.</summary>
public sealed class PropertiesInfo
{
    /// <summary>Further attempts after the first failure.</summary>
    public int retryTime = 3;
    /// <summary>Seconds of game time to wait before each further attempt.</summary>
    public int waitForSeconds = 1;
    /// <summary>Seconds each attempt may take.</summary>
    public int timeout = 6;
}
