using System.Text;
using CS;
using Engine;

/// <summary>
/// The shell's logging facade, also used by the scripts. Messages below <see cref="logLevel"/> are dropped before
/// any formatting; the rest are stamped with the shared clock and sent to the engine console. From <see cref="Init"/>
/// on, what the console receives at or above the threshold is saved to "Log.txt": errors at once, info messages
/// through a buffer of <see cref="MAX_BUFF_SIZE"/> characters. A message longer than <see cref="MAX_LINE_LENGTH"/>
/// characters (a whole file a server sent, say) is cut to its start with a note of its length, on the console and in
/// the file alike.
/// </summary>
public static class Logger
{
    public static class LogerLevel
    {
        public const int NONE = 0;
        public const int INFO = 1;
        public const int WARNING = 2;
        public const int FILTER = 3;
        public const int RELEASE = 4;
        public const int WATCH = 5;
        public const int ERROR = 6;
        public const int EXCEPTION = 7;
    }

    public const int MAX_BUFF_SIZE = 2048;
    public const int MAX_LINE_LENGTH = 8192;

    /// <summary>Threshold: 7 until <see cref="Init"/>, then 4. The scripts read and set it.</summary>
    public static int logLevel = LogerLevel.EXCEPTION;

    private static readonly StringBuilder Buffer = new(MAX_BUFF_SIZE);

    // Console callbacks arrive one at a time, but the uncaught-exception handler runs on whichever thread failed:
    // the buffer and the writer are only touched under this lock.
    private static readonly Lock FileGate = new();

    public static string LogFileName { get; private set; } = "";

    private static StreamWriter? Writer;

    public static void Init(string path)
    {
        if (Writer is not null) return;
        logLevel = LogerLevel.RELEASE;
        LogFileName = path + "/Log.txt";
        Directory.CreateDirectory(path);
        var writer = new StreamWriter(LogFileName, append: false, new UTF8Encoding(false));
        lock (FileGate) Writer = writer;
        Application.logMessageReceived += HandleLogCallback;
        AppDomain.CurrentDomain.UnhandledException += HandleUnCatchException;
    }

    public static void OnApplicationQuit()
    {
        SaveLogFile("应用程序结束", true);
        Application.logMessageReceived -= HandleLogCallback;
        AppDomain.CurrentDomain.UnhandledException -= HandleUnCatchException;
        lock (FileGate)
        {
            Writer?.Dispose();
            Writer = null;
        }
    }

    /// <summary>Whether a message at <paramref name="level"/> is dropped.</summary>
    public static bool IsFiltered(int level) => level < logLevel;

    /// <summary>The core filter and output: level test, placeholder expansion, time stamp, console.</summary>
    public static void LogDebug(int level, string? str, params object?[]? args)
    {
        if (level < logLevel) return;
        Emit(level, str is null ? null : StringUtil.ToFormat(str, args));
    }

    private static void Emit(int level, string? text)
    {
        string line = "[" + TimeUtil.GetNowTimer() + "]:" + Excerpt(text);
        switch (level)
        {
            case LogerLevel.WARNING: Debug.LogWarning(line); break;
            case LogerLevel.ERROR: Debug.LogError(line); break;
            default: Debug.Log(line); break;
        }
    }

    public static void Log(string? str)
    {
        if (LogerLevel.INFO < logLevel) return;
        Emit(LogerLevel.INFO, str);
    }

    public static void LogFormat(string? str, params object?[]? args) => LogDebug(LogerLevel.INFO, str, args);

    public static void LogWarning(string? str)
    {
        if (LogerLevel.WARNING < logLevel) return;
        Emit(LogerLevel.WARNING, str);
    }

    public static void LogWarning(string? str, params object?[]? args) => LogDebug(LogerLevel.WARNING, str, args);

    public static void LogRelease(string? str)
    {
        if (LogerLevel.RELEASE < logLevel) return;
        Emit(LogerLevel.RELEASE, str);
    }

    public static void LogReleaseFormat(string? str, params object?[]? args) => LogDebug(LogerLevel.RELEASE, str, args);

    public static void LogWatch(string? str)
    {
        if (LogerLevel.WATCH < logLevel) return;
        Emit(LogerLevel.WATCH, str);
    }

    public static void LogCustomKey(string key, string? str)
    {
        if (LogerLevel.WATCH < logLevel) return;
        Emit(LogerLevel.WATCH, "[" + key + "]" + str);
    }

    public static void LogCustomKey(string key, string? str, params object?[]? args) =>
        LogDebug(LogerLevel.WATCH, "[" + key + "]" + str, args);

    public static void LogError(string? str)
    {
        if (LogerLevel.ERROR < logLevel) return;
        Emit(LogerLevel.ERROR, str);
    }

    public static void LogErrorFormat(string? str, params object?[]? args) => LogDebug(LogerLevel.ERROR, str, args);

    /// <summary>
    /// Logs the failure of a callback the shell made (a looper, a timer, a script function handed to the loader) as
    /// an error: <paramref name="context"/>, the exception's message and directly after it its stack, which for a
    /// script error is the script's traceback. Every callback the shell catches is reported through here, so script
    /// errors reach the console as errors and "Log.txt" alike.
    /// </summary>
    public static void LogCallbackError(Exception e, string? context = null)
    {
        if (LogerLevel.ERROR < logLevel) return;
        string stack = e is LuaRuntime.LuaException { LuaTraceback.Length: > 0 } lua ? "\n" + lua.LuaTraceback : e.StackTrace ?? "";
        Emit(LogerLevel.ERROR, context + e.Message + stack);
    }

    public static void LogException(Exception e)
    {
        if (LogerLevel.EXCEPTION < logLevel) return;
        Emit(LogerLevel.EXCEPTION, e.Message);
    }

    public static void LogException(Exception e, string? str)
    {
        if (LogerLevel.EXCEPTION < logLevel) return;
        Emit(LogerLevel.EXCEPTION, str + e.Message);
    }

    public static void LogColor(Color color, string? str)
    {
        if (LogerLevel.INFO < logLevel) return;
        Emit(LogerLevel.INFO, "<color=" + ColorUtil.ToColor16(color) + ">" + str + "</color>");
    }

    public static void LogColorFormat(Color color, string str, params object?[] args)
    {
        if (LogerLevel.INFO < logLevel) return;
        LogColor(color, string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args));
    }

    /// <summary>Logs when <paramref name="cond"/> is true: callers pass whether to log.</summary>
    public static void Assert(bool cond, string? str, params object?[]? args)
    {
        if (cond) LogFormat(str, args);
    }

    public static void AssertFormat(bool cond, string? str, params object?[]? args)
    {
        if (cond) LogFormat(str, args);
    }

    public static void AssertError(bool cond, string? str, params object?[]? args)
    {
        if (cond) LogErrorFormat(str, args);
    }

    /// <summary>Kept for the scripts; the desktop build has no per-user log service.</summary>
    public static void SetUserId(string id) { }

    /// <summary>Kept for the scripts; there are no further log files to clear.</summary>
    public static void ClearLog(string name) { }

    /// <summary>Kept for the scripts; there are no further log files to clear.</summary>
    public static void ClearAllLog() { }

    public static int GetLogLevel(LogType type) => type switch
    {
        LogType.Error or LogType.Assert or LogType.Exception => LogerLevel.ERROR,
        LogType.Warning => LogerLevel.WARNING,
        _ => LogerLevel.INFO,
    };

    private static void HandleLogCallback(string logString, string stackTrace, LogType type)
    {
        if (GetLogLevel(type) >= logLevel) SaveLogFile(Excerpt(logString) + "\r\n" + stackTrace, type != LogType.Log);
    }

    /// <summary>The text, or its first <see cref="MAX_LINE_LENGTH"/> characters and a note of how long it was.</summary>
    private static string? Excerpt(string? text)
    {
        if (text is null || text.Length <= MAX_LINE_LENGTH) return text;
        int cut = char.IsHighSurrogate(text[MAX_LINE_LENGTH - 1]) ? MAX_LINE_LENGTH - 1 : MAX_LINE_LENGTH;
        return text[..cut] + $"…[已截断，共{text.Length}字符]";
    }

    private static void HandleUnCatchException(object sender, UnhandledExceptionEventArgs e) =>
        SaveLogFile(e.ExceptionObject.ToString() ?? "", true);

    private static void SaveLogFile(string msg, bool force)
    {
        lock (FileGate)
        {
            Buffer.Append(msg).Append("\r\n");
            if (!force && Buffer.Length <= MAX_BUFF_SIZE) return;
            if (Writer is null)
            {
                Buffer.Clear();
                return;
            }
            Writer.Write(Buffer);
            Buffer.Clear();
            Writer.Flush();
        }
    }
}
