/*
 * Builds the dialog prefab in memory and saves it to the interface folder when the art is
 * generated. Write calls Build, which lays out the backdrop, panel, title and close button, then
 * passes each container made by Body to the method that fills it. The blur, the bodies and the
 * dialog itself are saved inactive, so nothing shows until something switches it on. Parts are
 * told apart by object name, so a rename here must be matched wherever the name is looked up.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using static Bundler.TemplateParts;

namespace Bundler;

/// <summary>
/// The dialog template "UI/Prefab/DialogUI": a blurred picture of the game behind a shade that takes the clicks, and a
/// panel with a gradient title, a close button and one body per dialog — the shop's drag-scrolled list (its row
/// "Item" is the template the scripts copy), the settings' music and sound volume, a message with an OK button, and
/// the news with its detail view. The scripts show one body at a time.
/// </summary>
public static class DialogTemplates
{
    /// <summary>
    /// Names both the prefab file and its root object, so the two stay equal.
    /// </summary>
    public const string DialogUi = "DialogUI";

    private static readonly Color Panel = new(0.13f, 0.16f, 0.23f, 0.98f);
    /// <summary>
    /// White at 7% opacity lightens what lies behind it, so a shop row still stands out over the
    /// viewport, which has the same tint.
    /// </summary>
    private static readonly Color Row = new(1f, 1f, 1f, 0.07f);
    private static readonly Color Accept = new(0.18f, 0.58f, 0.34f);
    private static readonly Color Neutral = new(0.35f, 0.42f, 0.55f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Write(ArtFolder art) =>
        art.Write(ArtFolder.Interface, DialogUi + ".prefab", ShellComponents.WriteTemplate(Build()));

    /// <summary>
    /// Later siblings draw over earlier ones, so the order blur, shade, panel matters: a shade
    /// added after the panel would darken it and take its clicks.
    /// </summary>
    private static GameObject Build()
    {
        var root = Node(DialogUi, null, Vector2.zero, Vector2.one, Centre, Vector2.zero, Vector2.zero);
        var blur = Fill("Blur", root);
        var picture = blur.gameObject.AddComponent<RawImage>();
        picture.raycastTarget = true;
        // The blur goes in by type name with JSON fields, as does the title's gradient, so the
        // compiler checks neither the names nor the values.
        ShellComponents.Add(blur.gameObject, "RawImageGaussianBlur", new JsonObject { ["iteration"] = 3 });
        blur.gameObject.SetActive(false);
        Paint(Fill("Shade", root), new Color(0f, 0f, 0f, 0.35f), raycast: true);

        var panel = Node("Panel", root, Centre, Centre, Centre, new Vector2(620, 470), Vector2.zero);
        Paint(panel, Panel, raycast: true);
        var top = new Vector2(0.5f, 1);
        var title = Label(Node("Title", panel, new Vector2(0, 1), Vector2.one, top, new Vector2(-120, 64), new Vector2(0, -8)),
            36, Color.white, TextAnchor.MiddleCenter, style: FontStyle.Bold);
        // These channels run from 0 to 255, unlike the 0 to 1 of the Color values around them.
        ShellComponents.Add(title.gameObject, "TextGradient", new JsonObject
        {
            ["topColor"] = new JsonArray(255, 236, 140, 255),
            ["bottomColor"] = new JsonArray(240, 120, 30, 255),
        });
        // The null means no language key: the caption is a fixed "X", the same in every language.
        Button(Node("Close", panel, Vector2.one, Vector2.one, Vector2.one, new Vector2(52, 52), new Vector2(-10, -10)),
            new Color(0.75f, 0.25f, 0.22f), null, 26).GetComponentInChildren<Text>()!.text = "X";

        Shop(Body("Shop", panel));
        Settings(Body("Settings", panel));
        Message(Body("Message", panel));
        News(Body("News", panel));
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    /// <summary>A body under the title: the panel's area below it, hidden until the scripts show it.</summary>
    private static RectTransform Body(string name, RectTransform panel)
    {
        // The negative size insets the body from the stretched anchors. In the 620 by 470 panel it
        // becomes 580 by 370, and the shift of -30 puts it 80 below the top and 20 above the
        // bottom, clear of the title, which ends at 72.
        var body = Node(name, panel, Vector2.zero, Vector2.one, Centre, new Vector2(-40, -100), new Vector2(0, -30));
        body.gameObject.SetActive(false);
        return body;
    }

    /// <summary>
    /// Nests list, viewport and content as ScrollRect expects: the viewport clips and the content
    /// moves inside it. The viewport's raycast graphic lets a drag start between rows too.
    /// </summary>
    private static void Shop(RectTransform body)
    {
        var list = Fill("List", body);
        var scroll = list.gameObject.AddComponent<ScrollRect>();
        var viewport = Fill("Viewport", list);
        Paint(viewport, Row, raycast: true);
        viewport.gameObject.AddComponent<RectMask2D>();
        var top = new Vector2(0.5f, 1);
        // The content hangs from the viewport's top with zero height, so it has to be given the
        // height of its rows before there is anything to scroll.
        var content = Node("Content", viewport, new Vector2(0, 1), Vector2.one, top, new Vector2(0, 0), Vector2.zero);
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.movementType = ScrollRect.MovementType.Elastic;

        // The row spans the content less 8 units a side and is saved inactive, so only its copies
        // appear, and a copy must be activated. "Name" and "Buy" get no language key because their
        // text differs per row.
        var item = Node("Item", content, new Vector2(0, 1), Vector2.one, top, new Vector2(-16, 84), Vector2.zero);
        Paint(item, Row, raycast: true);
        var left = new Vector2(0, 0.5f);
        Paint(Node("Icon", item, left, left, left, new Vector2(64, 64), new Vector2(12, 0)), Color.white);
        Label(Node("Name", item, left, left, left, new Vector2(300, 64), new Vector2(90, 0)), 24, Color.white, TextAnchor.MiddleLeft);
        var right = new Vector2(1, 0.5f);
        Button(Node("Buy", item, right, right, right, new Vector2(150, 56), new Vector2(-12, 0)), Accept, null, 22);
        item.gameObject.SetActive(false);
    }

    /// <summary>The rows "Music" and "Sound": a caption, "Minus", the volume "Value" and "Plus".</summary>
    private static void Settings(RectTransform body)
    {
        string[] rows = ["Music", "Sound"];
        var top = new Vector2(0.5f, 1);
        for (int i = 0; i < rows.Length; i++)
        {
            // A row is 90 high and the pitch 110, which leaves a gap of 20: "Music" starts 20
            // below the body's top and "Sound" 130 below.
            var row = Node(rows[i], body, new Vector2(0, 1), Vector2.one, top, new Vector2(0, 90), new Vector2(0, -20 - 110 * i));
            Paint(row, Row);
            var left = new Vector2(0, 0.5f);
            // The row name also forms the language key, so "Music" gives "ui_volume_music"; a new
            // row needs a matching text.
            Label(Node("Caption", row, left, left, left, new Vector2(220, 60), new Vector2(16, 0)), 26, Color.white,
                TextAnchor.MiddleLeft, "ui_volume_" + rows[i].ToLowerInvariant(), FontStyle.Bold);
            Button(Node("Minus", row, left, left, left, new Vector2(64, 64), new Vector2(250, 0)), Neutral, null, 32)
                .GetComponentInChildren<Text>()!.text = "-";
            Label(Node("Value", row, left, left, left, new Vector2(120, 60), new Vector2(320, 0)), 28, Color.white, TextAnchor.MiddleCenter);
            Button(Node("Plus", row, left, left, left, new Vector2(64, 64), new Vector2(446, 0)), Neutral, null, 32)
                .GetComponentInChildren<Text>()!.text = "+";
        }
    }

    /// <summary>
    /// In the body's 370 units the text gets 280 and ends 85 above the bottom, while the button
    /// covers 6 to 66, so a long message stays clear of it.
    /// </summary>
    private static void Message(RectTransform body)
    {
        Label(Node("Text", body, Vector2.zero, Vector2.one, Centre, new Vector2(-20, -90), new Vector2(0, 40)), 28, Color.white,
            TextAnchor.MiddleCenter);
        var bottom = new Vector2(0.5f, 0);
        Button(Node("Ok", body, bottom, bottom, bottom, new Vector2(200, 60), new Vector2(0, 6)), Accept, "ui_ok", 26);
    }

    /// <summary>The news: "Body" for the rich text the scripts put there (with coin icons and links), "Detail" behind a link.</summary>
    private static void News(RectTransform body)
    {
        Node("Body", body, Vector2.zero, Vector2.one, Centre, new Vector2(-20, -20), Vector2.zero);
        // Added after "Body", the detail draws over it, and its nearly opaque raycast background
        // keeps clicks from the links underneath.
        var detail = Node("Detail", body, Vector2.zero, Vector2.one, Centre, Vector2.zero, Vector2.zero);
        Paint(detail, Panel, raycast: true);
        Label(Node("Text", detail, Vector2.zero, Vector2.one, Centre, new Vector2(-20, -90), new Vector2(0, 40)), 26, Color.white,
            TextAnchor.UpperLeft);
        var bottom = new Vector2(0.5f, 0);
        Button(Node("Back", detail, bottom, bottom, bottom, new Vector2(200, 60), new Vector2(0, 6)), Neutral, "ui_back", 26);
        detail.gameObject.SetActive(false);
    }
}
