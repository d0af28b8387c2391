/*
 * Subscribes to the engine's log event from construction to disposal and queues the lines with
 * their types for tests to search.
 */
using System.Collections.Concurrent;
using Engine;

namespace Integration.Tests.Net;

/// <summary>Collects the engine console's lines while it lives; release-level shell lines included.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(string Text, LogType Type)> lines = new();

    public LogCapture()
    {
        // Lowers the threshold only when it is above RELEASE; a more detailed level stays.
        if (Logger.logLevel > Logger.LogerLevel.RELEASE) Logger.logLevel = Logger.LogerLevel.RELEASE;
        Application.logMessageReceived += OnLog;
    }

    public IReadOnlyList<(string Text, LogType Type)> Lines => lines.ToArray();

    /// <summary>
    /// Evaluated when enumerated, so lines logged after the call can still match.
    /// </summary>
    public IEnumerable<string> Containing(string part) => lines.Select(l => l.Text).Where(t => t.Contains(part, StringComparison.Ordinal));

    private void OnLog(string condition, string stackTrace, LogType type) => lines.Enqueue((condition, type));

    public void Dispose() => Application.logMessageReceived -= OnLog;
}
