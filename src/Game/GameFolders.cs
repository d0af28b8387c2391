using Engine;

namespace Game;

/// <summary>Where the game reads its package and the built-in server's tree, and where it writes its data.</summary>
public static class GameFolders
{
    public const string AppFolderName = "FactoryShell";

    /// <summary>The per-user data folder: the platform's local application data (on Linux $XDG_DATA_HOME or ~/.local/share).</summary>
    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), AppFolderName);

    public static string DefaultPackageDir() => Path.Combine(AppContext.BaseDirectory, "package");

    /// <summary>The resource server's tree the build puts next to the program, served by the built-in server.</summary>
    public static string ServerTree() => Path.Combine(AppContext.BaseDirectory, "server");

    /// <summary>
    /// Makes this start a first run: removes what the game keeps in the data folder (the cache folder with the
    /// downloaded bundles, the settings stores and the log, and the stored preferences) and nothing else there.
    /// Call it once the data folder is set and before the game starts.
    /// </summary>
    public static void Forget()
    {
        string cache = PathRule.AppCachePath;
        if (Directory.Exists(cache)) Directory.Delete(cache, true);
        string prefs = Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName);
        if (File.Exists(prefs)) File.Delete(prefs);
    }
}
