namespace Engine.Backend;

/// <summary>
/// Draws the immediate-mode GUI's labels and boxes, in GUI coordinates (pixels, origin at the top-left, y down). A
/// backend passes one to <c>host.RunGui(painter)</c>; outside that call the GUI draws nothing.
/// </summary>
public interface IGuiPainter
{
    void DrawRect(Rect area, Color fill);
    void DrawText(Rect area, string text, int fontSize, Color color, bool centred);
}

public static class GuiPainting
{
    extension(EngineHost host)
    {
        /// <summary>Runs the components' GUI callbacks with <paramref name="painter"/> drawing what they ask for.</summary>
        public void RunGui(IGuiPainter painter)
        {
            GUI.Painter = painter;
            try { host.RunGui(); }
            finally { GUI.Painter = null; }
        }
    }
}
