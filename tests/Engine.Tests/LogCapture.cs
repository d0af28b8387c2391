/*
 * Subscribes to the engine's log event around an action and returns the lines whose type passes a
 * filter.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Collects the console's error lines logged while an action runs (on any thread).</summary>
public static class LogCapture
{
    public static List<string> Errors(Action action) => Collect(action, static t => t is LogType.Error or LogType.Exception);

    public static List<string> Collect(Action action, Func<LogType, bool> which)
    {
        var lines = new List<string>();
        void Handler(string text, string stack, LogType type)
        {
            if (!which(type)) return;
            // Messages can arrive from several threads at once, and List is not built for
            // concurrent adds.
            lock (lines) lines.Add(text);
        }
        Application.logMessageReceived += Handler;
        try { action(); }
        finally { Application.logMessageReceived -= Handler; }
        return lines;
    }
}
