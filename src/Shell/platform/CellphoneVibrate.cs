namespace Qx.SDK;

/// <summary>Haptic feedback through the host activity's vibrator service, taken once and kept for the process.</summary>
public static class CellphoneVibrate
{
    private static IVibrator? _vibrator;

    public static void HapticLight() => Vibrate(100);
    public static void HapticMedium() => Vibrate(300);
    public static void HapticHeavy() => Vibrate(500);

    /// <summary>Vibrates for <paramref name="haptic"/> milliseconds; a negative length counts as 0.</summary>
    public static void CustomizeHaptic(int haptic) => Vibrate(Math.Max(0, haptic));

    private static void Vibrate(long milliseconds)
    {
        _vibrator ??= HostBridge.currentActivity?.getSystemService(HostBridge.VIBRATOR_SERVICE) as IVibrator;
        HostBridge.Available(_vibrator, "vibrate")?.vibrate(milliseconds);
    }

    static CellphoneVibrate() => ShellState.Register(Reset);

    /// <summary>Forgets the vibrator, as a new process starts.</summary>
    private static void Reset() => _vibrator = null;
}
