using Engine.Backend;

namespace Engine;

/// <summary>
/// Immediate-mode drawing for <c>OnGUI</c>: labels and boxes placed in GUI coordinates (pixels, origin at the top-left
/// corner of the screen, y down). The window draws them while it runs the GUI callbacks; without a window there is
/// nothing to draw on and the calls do nothing.
/// </summary>
public static class GUI
{
    private static readonly Color BoxFill = new(0.1f, 0.1f, 0.1f, 0.6f);

    /// <summary>Tints everything drawn after it (background and text).</summary>
    public static Color color { get; set; } = Color.white;
    public static Color backgroundColor { get; set; } = Color.white;
    public static Color contentColor { get; set; } = Color.white;
    public static GUISkin skin { get; } = new();

    /// <summary>What draws the calls while the window runs the GUI callbacks; null otherwise.</summary>
    internal static IGuiPainter? Painter { get; set; }

    public static void Label(Rect position, string? text) => Label(position, text, skin.label);

    public static void Label(Rect position, string? text, GUIStyle style)
    {
        if (Painter is null || string.IsNullOrEmpty(text)) return;
        Painter.DrawText(position, text, style.EffectiveFontSize, contentColor * color, centred: false);
    }

    /// <summary>Draws a button; true in the frame the primary pointer is released over it.</summary>
    public static bool Button(Rect position, string? text) => Button(position, text, skin.button);

    public static bool Button(Rect position, string? text, GUIStyle style)
    {
        Box(position, text, style);
        if (!Input.GetMouseButtonUp(0)) return false;
        var pointer = Input.mousePosition;
        return position.Contains(new Vector2(pointer.x, Screen.height - pointer.y));
    }

    public static void Box(Rect position, string? text) => Box(position, text, skin.box);

    public static void Box(Rect position, string? text, GUIStyle style)
    {
        if (Painter is null) return;
        Painter.DrawRect(position, BoxFill * backgroundColor * color);
        if (!string.IsNullOrEmpty(text)) Painter.DrawText(position, text, style.EffectiveFontSize, contentColor * color, centred: true);
    }
}

/// <summary>The look of one kind of GUI element; a font size of 0 means the default size.</summary>
public sealed class GUIStyle
{
    public const int DefaultFontSize = 13;

    public int fontSize { get; set; }
    internal int EffectiveFontSize => fontSize > 0 ? fontSize : DefaultFontSize;
}

public sealed class GUISkin
{
    public GUIStyle label { get; } = new();
    public GUIStyle box { get; } = new();
    public GUIStyle button { get; } = new();
}
