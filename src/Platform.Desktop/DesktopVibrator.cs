using Qx.SDK;

namespace Platform.Desktop;

/// <summary>The vibrator on the desktop: a shaking indicator in the window for the given length.</summary>
public sealed class DesktopVibrator : IVibrator
{
    private readonly DesktopHost _host;
    private readonly List<long> _lengths = new();

    internal DesktopVibrator(DesktopHost host) => _host = host;

    /// <summary>Every length asked for, in milliseconds.</summary>
    public IReadOnlyList<long> Lengths => _lengths;

    public void vibrate(long milliseconds)
    {
        _lengths.Add(milliseconds);
        _host.Window.Vibrate(milliseconds);
    }
}
