using System.Globalization;
using Engine;

/// <summary>
/// Records crashes of the process: every exception nobody caught is written, with the application identifier, as
/// a report file in the cache folder's "crashes" folder. In debug mode the report also goes to the console.
/// </summary>
public static class CrashReporter
{
    private static string? _appId;
    private static bool _handlerEnabled;

    public static bool debug { get; set; }

    public static void Init(string appId) => _appId = appId;

    public static void EnableExceptionHandler()
    {
        if (_handlerEnabled) return;
        _handlerEnabled = true;
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Report(e.ExceptionObject as Exception);
        TaskScheduler.UnobservedTaskException += (_, e) => Report(e.Exception);
    }

    /// <summary>Writes one crash report; returns its path.</summary>
    public static string Report(Exception? e)
    {
        string folder = PathRule.AppCachePath + "crashes/";
        Directory.CreateDirectory(folder);
        string path = folder + "crash-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".txt";
        string text = $"app: {_appId}\ntime: {DateTime.UtcNow:O}\n{e}\n";
        File.WriteAllText(path, text);
        if (debug) Debug.LogError("crash report " + path + "\n" + text);
        return path;
    }
}
