using Qx.LocalCache;
using Qx.Updated;
using Quince.Loader;

/// <summary>
/// Returns the shell's process-wide state to what a fresh process starts with, so a new engine host in the same
/// process starts as a first run would: singletons, tables, remote paths, timers, start-up and loader state.
/// </summary>
internal static class ShellState
{
    public static void Reset()
    {
        StartupState.Reset();
        LoaderState.Reset();
        PathRule.ResetRemotePaths();
        AppConfig.Instance = null!;
        CSUserSettings.Instance = null!;
        CSPacketSettings.Instance = null;
        LuaFunManager.Instance = null!;
        LanguageCfgHelper.Instance = null!;
        LanguageTypeCfgHelper.Instance = null!;
        SystemLanguageCfgHelper.Instance = null!;
        ChannelCfgHelper.Instance = null!;
        TimerManager.ResetInstance();
        TimerScaleManager.ResetInstance();
        VersionCheckTolua.Instance = null!;
        Qx.SDK.SDKChannel.Reset();
        Qx.SDK.SDKChannelNormalAndroid.Reset();
        Qx.SDK.CellphoneVibrate.Reset();
        Qx.SDK.HostBridge.Reset();
        Qx.DollyCart.HCinemachineUtil.Reset();
    }
}
