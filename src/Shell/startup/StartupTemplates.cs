using Engine;
using Engine.UI;

namespace Qx.Updated;

/// <summary>
/// The two built-in object templates of start-up, made in code and registered as built-in resources: the message box
/// "UI/UIMsgBoxPanel" (a dimmed screen, a framed box with "title", "content" and the button "btn" with its label
/// "btn/Text") and the loading panel "UI/UILoading" (a bar "slider" with its fill "slider/front" and the percentage
/// "slider/progress", and a line "Tips" below it). Their texts draw with the package's built-in font "UI/Font".
/// </summary>
public static class StartupTemplates
{
    public const string MsgBoxPath = "UI/UIMsgBoxPanel";
    public const string LoadingPath = "UI/UILoading";
    public const string FontPath = UiBuilder.FontPath;

    private static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    private static readonly Color Frame = new(0.96f, 0.94f, 0.89f, 1f);
    private static readonly Color Ink = new(0.16f, 0.14f, 0.12f, 1f);
    private static readonly Color ButtonFace = new(0.18f, 0.52f, 0.32f, 1f);
    private static readonly Color BarBack = new(0.12f, 0.12f, 0.14f, 0.85f);
    private static readonly Color BarFill = new(0.36f, 0.78f, 0.38f, 1f);

    /// <summary>Registers both templates (again: a later call replaces the earlier ones).</summary>
    public static void Register()
    {
        Resources.Register(MsgBoxPath, () => BuildMsgBox());
        Resources.Register(LoadingPath, () => BuildLoading());
    }

    private static GameObject BuildMsgBox()
    {
        var root = Node("UIMsgBoxPanel", null, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        Paint(root, Dim);
        var frame = Node("frame", root, Centre, Centre, new Vector2(620, 400), Vector2.zero);
        Paint(frame, Frame);
        Label(Node("title", root, Centre, Centre, new Vector2(560, 60), new Vector2(0, 140)), 34, FontStyle.Bold, Ink);
        var content = Label(Node("content", root, Centre, Centre, new Vector2(560, 180), new Vector2(0, 15)), 28, FontStyle.Normal, Ink);
        content.horizontalOverflow = HorizontalWrapMode.Wrap;
        var btn = Node("btn", root, Centre, Centre, new Vector2(260, 76), new Vector2(0, -130));
        btn.gameObject.AddComponent<Button>().targetGraphic = Paint(btn, ButtonFace);
        Label(Node("Text", btn, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero), 30, FontStyle.Bold, Color.white);
        root.gameObject.AddComponent<MsgBoxPanel>();
        return root.gameObject;
    }

    private static GameObject BuildLoading()
    {
        var root = Node("UILoading", null, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        var bottom = new Vector2(0.5f, 0f);
        var slider = Node("slider", root, bottom, bottom, new Vector2(900, 40), new Vector2(0, 140));
        Paint(slider, BarBack);
        var front = Paint(Node("front", slider, Vector2.zero, Vector2.one, new Vector2(-8, -8), Vector2.zero), BarFill);
        // A fill needs a sprite to cut: a plain white one, tinted by the image's colour.
        var white = Texture2D.whiteTexture;
        front.sprite = Sprite.Create(white, new Rect(0, 0, white.width, white.height), new Vector2(0.5f, 0.5f));
        front.type = Image.Type.Filled;
        front.fillMethod = Image.FillMethod.Horizontal;
        front.fillAmount = 0f;
        Label(Node("progress", slider, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero), 26, FontStyle.Bold, Color.white);
        Label(Node("Tips", root, bottom, bottom, new Vector2(900, 40), new Vector2(0, 90)), 24, FontStyle.Normal, Color.white);
        root.gameObject.AddComponent<LoadingPanel>();
        return root.gameObject;
    }

    private static Vector2 Centre => UiBuilder.Centre;

    private static RectTransform Node(string name, RectTransform? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position) =>
        UiBuilder.Templates.Node(name, parent, anchorMin, anchorMax, size, position);

    private static Image Paint(RectTransform node, Color color) => UiBuilder.Paint(node, color);

    private static Text Label(RectTransform node, int size, FontStyle style, Color color) => UiBuilder.Label(node, size, style, color);
}
