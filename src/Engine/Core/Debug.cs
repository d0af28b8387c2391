using System.Diagnostics;

namespace Engine;

public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

/// <summary>
/// The engine console. Every message goes to standard output (unless switched off) and to
/// <see cref="Application.logMessageReceived"/>, with a stack trace for errors and exceptions. Messages from several
/// threads are delivered one at a time.
/// </summary>
public static class Debug
{
    private static readonly Lock Gate = new();

    /// <summary>Whether messages are echoed to the process's standard output.</summary>
    public static bool EchoToConsole { get; set; } = true;

    public static void Log(object? message) => Write(LogType.Log, message);
    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, string.Format(format, args));
    public static void LogWarning(object? message) => Write(LogType.Warning, message);
    public static void LogWarningFormat(string format, params object?[] args) => Write(LogType.Warning, string.Format(format, args));
    public static void LogError(object? message) => Write(LogType.Error, message);
    public static void LogErrorFormat(string format, params object?[] args) => Write(LogType.Error, string.Format(format, args));

    public static void LogException(Exception exception) =>
        Deliver(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.ToString());

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogType.Assert, message ?? "Assertion failed");
    }

    private static void Write(LogType type, object? message)
    {
        string text = message?.ToString() ?? "Null";
        string stack = type is LogType.Error or LogType.Assert ? new StackTrace(2, false).ToString() : "";
        Deliver(type, text, stack);
    }

    private static void Deliver(LogType type, string text, string stack)
    {
        lock (Gate)
        {
            if (EchoToConsole)
            {
                var writer = type is LogType.Log ? Console.Out : Console.Error;
                writer.WriteLine(type is LogType.Log ? text : $"[{type}] {text}");
            }
            Application.RaiseLog(text, stack, type);
        }
    }
}
