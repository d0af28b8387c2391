namespace Qx.LocalCache;

/// <summary>General user settings; the shared instance is the encrypted "SystemSettings.json" in the cache folder.</summary>
public class CSUserSettings : UserSettings
{
    private static CSUserSettings? _instance;

    static CSUserSettings() => ShellState.Register(static () => _instance = null);

    public static CSUserSettings Instance
    {
        get => _instance ??= new CSUserSettings("SystemSettings.json", true);
        internal set => _instance = value;
    }

    public CSUserSettings(string fileName, bool isEncrypt) : base(PathRule.AppCachePath, fileName, isEncrypt) { }

    public CSUserSettings(string path, string fileName, bool isEncrypt) : base(path, fileName, isEncrypt) { }

    /// <summary>The bytes stored under <paramref name="key"/> as Base64; an absent key gives no bytes.</summary>
    public byte[] GetBytes(string key) => Convert.FromBase64String(GetString(key, ""));

    public void SetString(string key, string value) => SetValue(key, value);
    public void SetInt(string key, int value) => SetValue(key, value);
    public void SetDouble(string key, double value) => SetValue(key, value);
    public void SetBool(string key, bool value) => SetValue(key, value);
    public void SetBytes(string key, byte[] bytes) => SetValue(key, Convert.ToBase64String(bytes));
}
