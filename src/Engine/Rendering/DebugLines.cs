namespace Engine;

/// <summary>One line segment the window draws over the scene, in world space.</summary>
public readonly record struct DebugLine(Vector3 start, Vector3 end, Color color);

/// <summary>
/// Lines drawn in world space by every camera on top of the scene, for seeing paths, bounds and aims while the game
/// runs. A line lasts for the frame it was added in (or, added between frames, the next one), or for
/// <c>duration</c> seconds of game time. Headless, lines are kept and dropped the same way but nobody draws them.
/// </summary>
public static class DebugLines
{
    private struct Entry
    {
        public DebugLine Line;
        public float Until;
        public long Frame;
    }

    private static Entry[] _entries = new Entry[64];
    private static DebugLine[] _lines = new DebugLine[64];
    private static int _count;

    /// <summary>Adds a line from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static void Add(Vector3 start, Vector3 end, Color color, float duration = 0f)
    {
        long frame = 0;
        float now = 0f;
        if (EngineHost.TryGetCurrent(out var host))
        {
            frame = host.Time.frameCount;
            now = host.Time.time;
        }
        if (_count == _entries.Length)
        {
            Array.Resize(ref _entries, _count * 2);
            Array.Resize(ref _lines, _count * 2);
        }
        _entries[_count] = new Entry { Line = new DebugLine(start, end, color), Until = now + Math.Max(0f, duration), Frame = frame };
        _lines[_count] = _entries[_count].Line;
        _count++;
    }

    /// <summary>The lines to draw now (backends: <c>Engine.Backend.DrawViews.CurrentDebugLines</c>).</summary>
    internal static ReadOnlySpan<DebugLine> Current => _lines.AsSpan(0, _count);

    /// <summary>Drops the lines whose time is up once frame <paramref name="frame"/> has been drawn.</summary>
    internal static void EndFrame(long frame, float time)
    {
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            var e = _entries[i];
            if (e.Frame <= frame && e.Until <= time) continue;
            _entries[kept] = e;
            _lines[kept] = e.Line;
            kept++;
        }
        _count = kept;
    }

    internal static void Clear() => _count = 0;
}
