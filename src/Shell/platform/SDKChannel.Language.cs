using Qx.LocalCache;

namespace Qx.SDK;

/// <summary>The shell's language choice, shared by the language tables and the channel.</summary>
public static partial class SDKChannel
{
    /// <summary>The stored user setting "language" when it is not 0, else the language of the device's system language.</summary>
    public static int GetLanguage()
    {
        int stored = CSUserSettings.Instance.GetInt(nameof(ESettingType.language), 0);
        return stored != 0 ? stored : SystemLanguageCfgHelper.Instance.GetLanguage();
    }
}
