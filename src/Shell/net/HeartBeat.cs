using System.Globalization;
using CS;
using Engine;

namespace Quince.TinyNet;

/// <summary>
/// Keeps the shell's shared clock: milliseconds since 1970-01-01 UTC, set to server time by the scripts and
/// advanced every frame by the unscaled frame time. Log stamps, cache busters and reports read it.
/// </summary>
public sealed class HeartBeat : MonoBehaviour
{
    public static HeartBeat? Instance { get; private set; }

    // Starts from the device clock so that stamps taken before the component exists are already meaningful.
    private static double _milliseconds = TimeUtil.GetTotalMilliseconds();

    protected override void Awake()
    {
        Instance = this;
        _milliseconds = TimeUtil.GetTotalMilliseconds();
    }

    protected override void Update() => _milliseconds += Time.unscaledDeltaTime * 1000f;

    /// <summary>Sets the clock to the server's time in milliseconds.</summary>
    public static void SetServerTime(double time) => _milliseconds = time;

    public static void OnUpdateTime(double time) => SetServerTime(time);

    public static long GetMillisecondsTime() => (long)_milliseconds;

    public static long GetSecondsTime() => GetMillisecondsTime() / 1000;

    public static string GetLuaMillisecondsTime() => GetMillisecondsTime().ToString(CultureInfo.InvariantCulture);

    public static string GetLuaSecondsTime() => GetSecondsTime().ToString(CultureInfo.InvariantCulture);
}
