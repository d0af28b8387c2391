using System.Diagnostics;

namespace Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

public enum SystemLanguage
{
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English, Estonian,
    Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian, Japanese, Korean,
    Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian, Slovak, Slovenian, Spanish,
    Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified, ChineseTraditional, Unknown,
}

/// <summary>Process-wide facts and services: data and package paths, opening URLs, quitting, the log event.</summary>
public static class Application
{
    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    private static string? _persistentDataPath;
    private static string? _streamingAssetsPath;

    /// <summary>Every console message, on the thread that logged it (messages are delivered one at a time).</summary>
    public static event LogCallback? logMessageReceived;

    /// <summary>Raised once when the application is about to end.</summary>
    public static event Action? quitting;

    /// <summary>The writable per-user data folder; set from the command line or by tests, created on first use.</summary>
    public static string persistentDataPath
    {
        get
        {
            var p = _persistentDataPath ??= DefaultDataPath();
            Directory.CreateDirectory(p);
            return p;
        }
        set => _persistentDataPath = Path.GetFullPath(value);
    }

    /// <summary>The package's read-only content folder (the built package by default).</summary>
    public static string streamingAssetsPath
    {
        get => _streamingAssetsPath ??= Path.Combine(AppContext.BaseDirectory, "package");
        set => _streamingAssetsPath = Path.GetFullPath(value);
    }

    public static string dataPath => AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
    public static string temporaryCachePath => Path.Combine(Path.GetTempPath(), productName);
    public static string productName { get; set; } = "FactoryShell";
    public static string identifier { get; set; } = "com.quince.factoryshell";
    public static string version { get; set; } = "1.0.0";
    public static RuntimePlatform platform => OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    public static bool isMobilePlatform => false;
    public static bool isEditor => false;
    public static bool isPlaying => EngineHost.TryGetCurrent(out _);
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>
    /// Whether the frame loop waits between frames to hold <see cref="targetFrameRate"/>. Work that runs as a chain of
    /// steps each waiting one frame (the game's start-up) turns it off while it runs, so it is not slowed to one step
    /// per sixtieth of a second.
    /// </summary>
    public static bool paceFrames { get; set; } = true;
    public static bool runInBackground { get; set; } = true;
    public static bool isFocused { get; internal set; } = true;
    public static SystemLanguage systemLanguage { get; set; } = DetectLanguage();

    /// <summary>Opens a URL with the desktop's handler; tests and the launcher may replace the handler.</summary>
    public static Action<string> UrlOpener { get; set; } = OpenWithDesktop;

    public static void OpenURL(string url)
    {
        try { UrlOpener(url); }
        catch (Exception e) { Debug.LogError($"OpenURL failed for {url}: {e.Message}"); }
    }

    /// <summary>Asks the running host to end after the current frame.</summary>
    public static void Quit()
    {
        if (EngineHost.TryGetCurrent(out var host)) host.RequestQuit();
    }

    internal static void RaiseLog(string text, string stack, LogType type)
    {
        var handlers = logMessageReceived;
        if (handlers is null) return;
        foreach (LogCallback h in handlers.GetInvocationList())
        {
            try { h(text, stack, type); }
            catch (Exception e) { Console.Error.WriteLine($"log handler failed: {e}"); }
        }
    }

    internal static void RaiseQuitting()
    {
        try { quitting?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static string DefaultDataPath()
    {
        string baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "userdata");
        return Path.Combine(baseDir, productName);
    }

    private static void OpenWithDesktop(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "market" or "mailto"))
        {
            Debug.LogWarning($"OpenURL: not opening '{url}': only http, https, market and mailto links are handed to the desktop");
            return;
        }
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        using var _ = Process.Start(psi);
    }

    private static SystemLanguage DetectLanguage()
    {
        string lang = Environment.GetEnvironmentVariable("LANG") ?? "";
        if (lang.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
            return lang.Contains("TW", StringComparison.OrdinalIgnoreCase) || lang.Contains("HK", StringComparison.OrdinalIgnoreCase)
                ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        foreach (SystemLanguage l in Enum.GetValues<SystemLanguage>())
            if (lang.Length >= 2 && l.ToString().StartsWith(char.ToUpperInvariant(lang[0]) + lang[1..2], StringComparison.Ordinal)) return l;
        return SystemLanguage.English;
    }
}
