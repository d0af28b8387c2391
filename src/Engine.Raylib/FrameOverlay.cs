using System.Globalization;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The frame-time overlay, for players and developers: in the window's top-left corner, over everything else, the
/// frame time (and the rate it makes), the main thread's CPU time for the frame's own work, the draw calls of the last
/// frame and the bundles loaded. The figures are averages of the last frames, refreshed four times a second so they
/// can be read.
/// </summary>
public sealed class FrameOverlay
{
    private const double RefreshSeconds = 0.25;
    private const int FontSize = 16, LineHeight = 20, Margin = 8, Width = 250;

    private readonly FrameStats _stats;
    private readonly RaylibRenderer _renderer;
    private string[] _lines = [];
    private double _refreshedAt = double.NegativeInfinity;

    internal FrameOverlay(FrameStats stats, RaylibRenderer renderer)
    {
        _stats = stats;
        _renderer = renderer;
    }

    public bool Visible { get; set; }

    /// <summary>What the overlay shows now, one line each.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Refreshes the figures when their time has come; <paramref name="now"/> is in seconds.</summary>
    internal void Update(double now)
    {
        if (!Visible || now - _refreshedAt < RefreshSeconds) return;
        _refreshedAt = now;
        var (wall, work) = _stats.Recent();
        var c = CultureInfo.InvariantCulture;
        _lines =
        [
            string.Format(c, "frame {0:F1} ms ({1:F0} fps)", wall * 1000, wall > 0 ? 1 / wall : 0),
            string.Format(c, "our work {0:F1} ms CPU", work * 1000),
            string.Format(c, "draw calls {0} ({1} interface)", _renderer.DrawCalls + _renderer.UiDrawCalls, _renderer.UiDrawCalls),
            string.Format(c, "bundles loaded {0}", AssetBundle.LoadedCount),
        ];
    }

    /// <summary>Draws the overlay into the frame being drawn, when it is shown.</summary>
    internal void Draw()
    {
        if (!Visible || _lines.Length == 0) return;
        RL.DrawRectangle(Margin, Margin, Width, Margin * 2 + LineHeight * _lines.Length, new Raylib_cs.Color(0, 0, 0, 170));
        for (int i = 0; i < _lines.Length; i++)
            RL.DrawText(_lines[i], Margin * 2, Margin * 2 + LineHeight * i, FontSize, Raylib_cs.Color.White);
    }
}
