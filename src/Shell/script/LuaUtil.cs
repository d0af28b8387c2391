using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Qx.SDK;
using Qx.Updated;

namespace CS;

/// <summary>Helpers that exist only for the scripts: versions, the device's address and language, the scripts' own
/// encryption key, the loading panel, and the major-failure path.</summary>
public static class LuaUtil
{
    private const string NoAddress = "未获取到IP";

    /// <summary>Forces a collection of the shell's managed memory.</summary>
    public static void GC() => System.GC.Collect();

    /// <summary>Milliseconds since 1970 (UTC) as a decimal string.</summary>
    public static string GetTotalMilliseconds() => TimeUtil.GetTotalMillisecondsToString();

    /// <summary>The content version, "1.0.0" before the version check has set one.</summary>
    public static string GetVersion() => VersionsData.Instance.IsEmpty() ? "1.0.0" : VersionsData.Instance.GetVersions();

    /// <summary>The large (first.middle) content version, "1.0" before the version check has set one.</summary>
    public static string GetLargeVersions() => VersionsData.Instance.IsEmpty() ? "1.0" : VersionsData.Instance.GetLargeVersions();

    /// <summary>The installed package's version, "1.0.0" when it is not known.</summary>
    public static string GetPacketVersion() => GIController.packetVersions?.GetVersions() ?? "1.0.0";

    /// <summary>The first address the device's host name resolves to; "未获取到IP" when there is none.</summary>
    public static string GetIP()
    {
        try
        {
            var addresses = Dns.GetHostAddresses(Dns.GetHostName());
            return addresses.Length > 0 ? addresses[0].ToString() : NoAddress;
        }
        catch (SocketException)
        {
            return NoAddress;
        }
    }

    /// <summary>The key the scripts encrypt their own data with, from the build settings.</summary>
    public static string GetEncryptionKey() => BuildSettings.Current.ScriptEncryptionKey;

    /// <summary>Hides the start-up loading panel.</summary>
    public static void CloseInitPanel() => LoadingLogic.HidePanel();

    public static string ASCIIArrayToString(byte[] bytes) => Encoding.ASCII.GetString(bytes);

    /// <summary>
    /// The path of a failure that leaves the game unusable: logs it, marks the stored preference "MajorException"
    /// (saved at once, so the mark survives a run that dies before it quits) so the next start clears the bundle
    /// cache, and shows the start-up message box whose button ends the game.
    /// </summary>
    public static void MajorException(string msg)
    {
        Logger.LogErrorFormat("重大异常错误：{0}", msg);
        PlayerPrefs.SetInt(Main.MajorException, 1);
        PlayerPrefs.Save();
        MsgBoxLogic.ShowPanel("major_exception_title", "major_exception_error", "ui_confirm", SDKChannel.ExitGame);
    }

    /// <summary>The device's system language as the engine names it ("ChineseSimplified", "English" …).</summary>
    public static string GetSystemLanguage() => Application.systemLanguage.ToString();

    /// <summary>The device's current region, from its locale.</summary>
    public static DeviceRegion GetCurrentRegion() => DeviceRegion.Current;
}
