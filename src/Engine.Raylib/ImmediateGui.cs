/*
 * Passes the host one shared painter that keeps no state between calls; rectangles and text are
 * cut to whole pixels before raylib draws them.
 */
using Engine.Backend;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Runs the components' GUI callbacks with raylib drawing their labels and boxes in the default font.</summary>
internal sealed class ImmediateGui : IGuiPainter
{
    private static readonly ImmediateGui Instance = new();

    public static void Run(EngineHost host) => host.RunGui(Instance);

    public void DrawRect(Rect area, Color fill) =>
        RL.DrawRectangle((int)area.x, (int)area.y, (int)area.width, (int)area.height, Convert.ToRaylib(fill));

    public void DrawText(Rect area, string text, int fontSize, Color color, bool centred)
    {
        int x = (int)area.x, y = (int)area.y;
        if (centred)
        {
            // Half the spare room goes before the text: 60 wide in a 100 wide area shifts 20;
            // wider text shifts negatively and overhangs both sides.
            x += (int)((area.width - RL.MeasureText(text, fontSize)) / 2f);
            y += (int)((area.height - fontSize) / 2f);
        }
        RL.DrawText(text, x, y, fontSize, Convert.ToRaylib(color));
    }
}
