using Engine;

namespace TestSupport;

/// <summary>The engine console's lines logged while it lives, from any thread, in order.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly record struct Line(string Text, string Stack, LogType Type);

    private readonly List<Line> _lines = new();

    public LogCapture() => Application.logMessageReceived += OnLog;

    /// <summary>A copy of every line so far.</summary>
    public IReadOnlyList<Line> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    /// <summary>The texts of the lines so far, of one type when given.</summary>
    public IReadOnlyList<string> Texts(LogType? type = null)
    {
        lock (_lines) return _lines.Where(l => type is null || l.Type == type).Select(l => l.Text).ToArray();
    }

    /// <summary>The texts of the error, exception and assertion lines so far.</summary>
    public IReadOnlyList<string> ErrorTexts
    {
        get { lock (_lines) return _lines.Where(l => IsError(l.Type)).Select(l => l.Text).ToArray(); }
    }

    public IReadOnlyList<string> Containing(string part)
    {
        lock (_lines) return _lines.Select(l => l.Text).Where(t => t.Contains(part, StringComparison.Ordinal)).ToArray();
    }

    /// <summary>The last <paramref name="count"/> texts, one a line, for a failure message.</summary>
    public string Last(int count = 15) => string.Join("\n", Texts().TakeLast(count));

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    /// <summary>The error lines logged while <paramref name="action"/> runs.</summary>
    public static List<string> Errors(Action action) => Collect(action, IsError);

    /// <summary>The texts of the lines of the chosen types logged while <paramref name="action"/> runs.</summary>
    public static List<string> Collect(Action action, Func<LogType, bool> which)
    {
        using var capture = new LogCapture();
        action();
        return capture.Lines.Where(l => which(l.Type)).Select(l => l.Text).ToList();
    }

    private static bool IsError(LogType type) => type is LogType.Error or LogType.Exception or LogType.Assert;

    private void OnLog(string text, string stack, LogType type)
    {
        lock (_lines) _lines.Add(new Line(text, stack, type));
    }

    public void Dispose() => Application.logMessageReceived -= OnLog;
}
