using Qx.Updated;

namespace CS;

/// <summary>
/// The start-up pipeline's pieces that the scripts' helpers reach: its message box, its loading panel and the
/// package's version. The start-up pipeline installs them when it starts; until then the message box and the panel
/// are not shown and the package version reads as missing.
/// </summary>
public static class StartupHooks
{
    /// <summary>Shows the start-up message box: title, text and button as language keys, then the button's action.</summary>
    public static Action<string, string, string, Action>? ShowMessageBox { get; set; }

    /// <summary>Hides the start-up loading panel.</summary>
    public static Action? HideLoadingPanel { get; set; }

    /// <summary>The installed package's version found by the package version check.</summary>
    public static Func<VersionsInfo?>? PacketVersion { get; set; }
}
