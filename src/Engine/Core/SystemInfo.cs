namespace Engine;

/// <summary>Facts about the device the game runs on.</summary>
public static class SystemInfo
{
    public const string DeviceIdFile = "device-id";
    private static readonly Lock Gate = new();

    /// <summary>
    /// An identifier of this installation: 32 hexadecimal digits made at random the first time and kept in the
    /// persistent-data folder, so it stays the same across runs and reveals nothing about the machine.
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            lock (Gate)
            {
                string path = Path.Combine(Application.persistentDataPath, DeviceIdFile);
                try
                {
                    if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: 32 } kept && kept.All(Uri.IsHexDigit)) return kept;
                    string made = Guid.NewGuid().ToString("N");
                    Directory.CreateDirectory(Application.persistentDataPath);
                    File.WriteAllText(path, made);
                    return made;
                }
                catch (IOException e)
                {
                    Debug.LogWarning("The device identifier could not be kept: " + e.Message);
                    return Guid.NewGuid().ToString("N");
                }
            }
        }
    }
}
