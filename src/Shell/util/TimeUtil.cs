using System.Globalization;
using Quince.TinyNet;

namespace CS;

/// <summary>
/// Device-clock and server-clock values and their text forms. Server time is the shared clock of
/// <see cref="HeartBeat"/>; "local" is the device's time zone.
/// </summary>
public static class TimeUtil
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>How far the device clock the game reads runs ahead of the computer's: zero, unless a tester sets it
    /// (the launcher's --clock-ahead) to see what time away does.</summary>
    public static TimeSpan ClockAhead { get; set; }

    private static DateTime UtcNow => DateTime.UtcNow + ClockAhead;

    private static DateTime Now => DateTime.Now + ClockAhead;

    public static int GetTotalSeconds() => unchecked((int)Math.Floor((UtcNow - Epoch).TotalSeconds));

    public static long GetTotalMilliseconds() => (long)(UtcNow - Epoch).TotalMilliseconds;

    public static string GetTotalMillisecondsToString() =>
        Math.Round((UtcNow - Epoch).TotalMilliseconds).ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>Milliseconds from the epoch (taken in local time) to the local time now.</summary>
    public static long GetTimeStamp() => (long)(Now - Epoch.ToLocalTime()).TotalMilliseconds;

    /// <summary>The server clock (kept by the heartbeat) as milliseconds since 1970-01-01 UTC.</summary>
    public static long GetServerTimeStamp() => HeartBeat.GetMillisecondsTime();

    /// <summary>Local date-time of <paramref name="unix"/> milliseconds after the epoch.</summary>
    public static DateTime ToDateTime(long unix) => Epoch.ToLocalTime().AddMilliseconds(unix);

    /// <summary>Local date-time of <paramref name="unix"/> seconds after the epoch.</summary>
    public static DateTime ToDateTime(int unix) => Epoch.ToLocalTime().AddSeconds(unix);

    /// <summary>The server clock as "hh:mm:ss-fff" in local time; the stamp of every log line.</summary>
    public static string GetNowTimer() => GetNowTimer(HeartBeat.GetMillisecondsTime());

    public static string GetNowTimer(long unix)
    {
        var d = ToDateTime(unix);
        return string.Create(CultureInfo.InvariantCulture, $"{d.Hour:D2}:{d.Minute:D2}:{d.Second:D2}-{d.Millisecond:D3}");
    }

    public static string GetNowTimer1()
    {
        var d = Now;
        return string.Create(CultureInfo.InvariantCulture, $"{d.Month}.{d.Day} {d.Hour:D2}:{d.Minute:D2}");
    }

    public static string GetNowTimer2()
    {
        var d = Now;
        return string.Create(CultureInfo.InvariantCulture, $"{d.Month}.{d.Day} {d.Hour:D2}:{d.Minute:D2}:{d.Millisecond:D3}");
    }

    public static string GetNowTimer3()
    {
        var d = Now;
        return string.Create(CultureInfo.InvariantCulture, $"{d.Month}.{d.Day} {d.Hour:D2}.{d.Minute:D2}.{d.Millisecond:D3}");
    }

    public static string GetNowTimer4()
    {
        var d = Now;
        return string.Create(CultureInfo.InvariantCulture, $"{d.Month}.{d.Day} {d.Hour:D2}.{d.Minute:D2}");
    }

    /// <summary>Whole seconds as "hh:mm:ss"; hours are not wrapped at 24.</summary>
    public static string toTimeString(double time)
    {
        long t = (long)time;
        return string.Create(CultureInfo.InvariantCulture, $"{t / 3600:D2}:{t % 3600 / 60:D2}:{t % 60:D2}");
    }

    /// <summary>Whole seconds as "mm:ss"; minutes are not wrapped at 60.</summary>
    public static string ToTimeStringMS(double time)
    {
        long t = (long)time;
        return string.Create(CultureInfo.InvariantCulture, $"{t / 60:D2}:{t % 60:D2}");
    }

    public static int timeDifferenceInt(long endTime) => unchecked((int)(endTime - HeartBeat.GetSecondsTime()));

    public static string timeDifference(long endTime) => timeDifferenceInt(endTime).ToString("D2", CultureInfo.InvariantCulture);

    public static DateTime GetServerTime() => Epoch.ToLocalTime().AddSeconds(HeartBeat.GetSecondsTime());

    public static DateTime GetServerMescTime() => ToDateTime(HeartBeat.GetMillisecondsTime());

    public static string GetServerTimeString() => GetServerTime().ToString("HH:mm:ss", CultureInfo.InvariantCulture);

    public static string GetLocalNowDayData() => Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    public static string GetLocalNowHourData() => Now.ToString("yyyyMMdd-hh", CultureInfo.InvariantCulture);
}
