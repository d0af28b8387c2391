using Qx.LocalCache;

namespace CS;

/// <summary>
/// The player's sound settings in the user settings store. What the manager is told to set is written back here, so
/// the value it re-reads when it starts music or opens a channel is the one the player chose last, and it survives a
/// restart.
/// </summary>
internal static class SoundSettings
{
    private static CSUserSettings Store => CSUserSettings.Instance;

    public static bool MusicMute { get => Store.GetBool(nameof(ESettingType.musicMute), false); set => Store.SetBool(nameof(ESettingType.musicMute), value); }
    public static bool SoundMute { get => Store.GetBool(nameof(ESettingType.soundMute), false); set => Store.SetBool(nameof(ESettingType.soundMute), value); }
    public static double MusicVolume { get => Volume(nameof(ESettingType.musicVolume)); set => Store.SetDouble(nameof(ESettingType.musicVolume), value); }
    public static double SoundVolume { get => Volume(nameof(ESettingType.soundVolume)); set => Store.SetDouble(nameof(ESettingType.soundVolume), value); }

    // A volume a script stored as a whole number reads back as an integer; it is still the volume it set.
    private static double Volume(string key) => Store.GetDouble(key, Store.GetInt(key, 1));
}
