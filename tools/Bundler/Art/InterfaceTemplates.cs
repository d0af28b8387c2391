/*
 * Builds the main interface prefab and saves it when the art is generated. Write calls Build,
 * which places the top bar, clock, banner and status line itself, then has Machines and Actions
 * add their panels to the same root. Those two loop over the public arrays MachineRows and
 * ActionButtons, which supply object names, language keys and panel sizes together. Positions are
 * fixed offsets that depend on one another, so a change in one height or width usually means
 * moving its neighbours.
 */
using Engine;
using Engine.UI;
using static Bundler.TemplateParts;

namespace Bundler;

/// <summary>
/// The game's interface template "UI/Prefab/MainUI": a top bar (title, content version, money counter, language
/// switch, connect button), the server clock below it, a banner the scripts show for news, a status line, the
/// machines panel on the left (one row per machine with its level and an upgrade button) and the action bar at the
/// bottom right (shop, rewarded ad, news, settings, and the new hall with its download bar).
/// </summary>
public static class InterfaceTemplates
{
    /// <summary>
    /// Names both the prefab file and its root object, so the two stay equal.
    /// </summary>
    public const string MainUi = "MainUI";

    private static readonly Color Bar = new(0.11f, 0.14f, 0.2f, 0.94f);
    private static readonly Color Gold = new(1f, 0.82f, 0.28f);
    private static readonly Color Pale = new(0.72f, 0.8f, 0.92f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Write(ArtFolder art) =>
        art.Write(ArtFolder.Interface, MainUi + ".prefab", ShellComponents.WriteTemplate(Build()));

    /// <summary>
    /// The parts under the top bar are stacked by hand from the screen's top: bar 0 to 72, clock 84
    /// to 122, banner 132 to 188, machines panel from 200. Making one taller means moving those
    /// below it.
    /// </summary>
    private static GameObject Build()
    {
        var root = Node(MainUi, null, Vector2.zero, Vector2.one, Centre, Vector2.zero, Vector2.zero);

        var bar = Node("TopBar", root, new Vector2(0, 1), Vector2.one, new Vector2(0.5f, 1), new Vector2(0, 72), Vector2.zero);
        Paint(bar, Bar, raycast: true);
        var left = new Vector2(0, 0);
        var leftEdge = new Vector2(0, 1);
        Label(Node("Title", bar, left, leftEdge, new Vector2(0, 0.5f), new Vector2(340, 0), new Vector2(24, 0)),
            30, Color.white, TextAnchor.MiddleLeft, "game_title", FontStyle.Bold);
        Label(Node("Version", bar, left, leftEdge, new Vector2(0, 0.5f), new Vector2(180, 0), new Vector2(370, 0)),
            22, Pale, TextAnchor.MiddleLeft);

        // The coin fills the first 44 units of this 280 wide box; the value starts at 56 and runs
        // to the right edge, so a longer amount grows away from the coin.
        var money = Node("Money", bar, new Vector2(0.5f, 0), new Vector2(0.5f, 1), Centre, new Vector2(280, 0), new Vector2(40, 0));
        Paint(Node("Coin", money, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Centre, new Vector2(44, 44), new Vector2(22, 0)), Gold);
        Label(Node("Value", money, Vector2.zero, Vector2.one, new Vector2(0, 0.5f), new Vector2(-56, 0), new Vector2(56, 0)),
            32, Gold, TextAnchor.MiddleLeft, style: FontStyle.Bold);

        var right = new Vector2(1, 0.5f);
        // The offset of -236 is the connect button's margin of 20, its width of 196 and a gap of
        // 20; widening that button means moving this one.
        var lang = Node("LangButton", bar, right, right, right, new Vector2(170, 48), new Vector2(-236, 0));
        Button(lang, new Color(0.25f, 0.42f, 0.68f), null, 22);
        // Button has to run first, since it creates the "Text" child looked up here. The caption
        // gives up 48 units and shifts by half of that, which makes room on the left for the flag,
        // drawn from 8 to 44.
        var caption = (RectTransform)lang.Find("Text")!;
        caption.sizeDelta = new Vector2(-48, 0);
        caption.anchoredPosition = new Vector2(24, 0);
        Paint(Node("Flag", lang, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Centre, new Vector2(36, 24), new Vector2(26, 0)), Color.white);
        Button(Node("ConnectButton", bar, right, right, right, new Vector2(196, 48), new Vector2(-20, 0)),
            new Color(0.18f, 0.58f, 0.34f), "ui_connect", 22);

        // The text starts with the key for "no server time", so the clock has something to show
        // before a time arrives.
        var clock = Node("Clock", root, Vector2.one, Vector2.one, Vector2.one, new Vector2(470, 38), new Vector2(-20, -84));
        Paint(clock, new Color(0f, 0f, 0f, 0.45f));
        Label(Node("Text", clock, Vector2.zero, Vector2.one, Centre, new Vector2(-24, 0), Vector2.zero),
            22, Color.white, TextAnchor.MiddleRight, "ui_server_time_none");

        var top = new Vector2(0.5f, 1);
        // Saved inactive, as there is no news at the start; its text has no language key and stays
        // empty until it is set.
        var banner = Node("Banner", root, top, top, top, new Vector2(600, 56), new Vector2(0, -132));
        Paint(banner, new Color(0.93f, 0.5f, 0.12f, 0.95f));
        Label(Fill("Text", banner), 26, Color.white, TextAnchor.MiddleCenter, style: FontStyle.Bold);
        banner.gameObject.SetActive(false);

        var status = Node("Status", root, Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(760, 40), new Vector2(20, 16));
        Paint(status, new Color(0f, 0f, 0f, 0.4f));
        Label(Node("Text", status, Vector2.zero, Vector2.one, Centre, new Vector2(-24, 0), Vector2.zero),
            22, Color.white, TextAnchor.MiddleLeft);

        Machines(root);
        Actions(root);
        return root.gameObject;
    }

    /// <summary>The machine rows under the panel "Machines": each "Row_Name" has "Name", "Level" and "Upgrade".</summary>
    public static readonly string[] MachineRows = ["Smelter", "Press", "Packer"];

    /// <summary>
    /// Each name in MachineRows gives a row "Row_Smelter" and a key "machine_smelter", so adding a
    /// name adds a row and heightens the panel but also needs a text for its key.
    /// </summary>
    private static void Machines(RectTransform root)
    {
        var topLeft = new Vector2(0, 1);
        // The height is 64 for the header and margins plus 92 a row, so three rows make 340. Rows
        // are 84 high and start at 56, and the last ends at 324, leaving 16 below it.
        var panel = Node("Machines", root, topLeft, topLeft, topLeft, new Vector2(300, 64 + 92 * MachineRows.Length), new Vector2(12, -200));
        Paint(panel, Bar, raycast: true);
        Label(Node("Header", panel, topLeft, Vector2.one, new Vector2(0.5f, 1), new Vector2(-24, 48), new Vector2(0, -6)),
            24, Gold, TextAnchor.MiddleLeft, "ui_machines", FontStyle.Bold);
        for (int i = 0; i < MachineRows.Length; i++)
        {
            var row = Node("Row_" + MachineRows[i], panel, topLeft, Vector2.one, new Vector2(0.5f, 1), new Vector2(-16, 84), new Vector2(0, -56 - 92 * i));
            Paint(row, new Color(1f, 1f, 1f, 0.06f));
            Label(Node("Name", row, topLeft, topLeft, topLeft, new Vector2(150, 40), new Vector2(12, -4)),
                24, Color.white, TextAnchor.MiddleLeft, "machine_" + MachineRows[i].ToLowerInvariant(), FontStyle.Bold);
            Label(Node("Level", row, Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(150, 36), new Vector2(12, 6)),
                20, Pale, TextAnchor.MiddleLeft);
            var right = new Vector2(1, 0.5f);
            // Neither the level nor this caption has a language key, because both change with the
            // machine's state.
            Button(Node("Upgrade", row, right, right, right, new Vector2(124, 64), new Vector2(-10, 0)),
                new Color(0.93f, 0.55f, 0.13f), null, 22);
        }
    }

    /// <summary>The action buttons at the bottom right, and the new hall's download bar above its button.</summary>
    public static readonly (string name, Color face)[] ActionButtons =
    [
        ("ShopButton", new Color(0.62f, 0.3f, 0.75f)),
        ("AdButton", new Color(0.2f, 0.6f, 0.85f)),
        ("NewsButton", new Color(0.85f, 0.35f, 0.3f)),
        ("SettingsButton", new Color(0.4f, 0.45f, 0.52f)),
        ("HallButton", new Color(0.18f, 0.58f, 0.34f)),
    ];

    /// <summary>
    /// Places the buttons in array order, left to right, in a bar with no background of its own.
    /// The bar's width follows the number of entries, so a new button extends it to the left,
    /// towards the status line.
    /// </summary>
    private static void Actions(RectTransform root)
    {
        var corner = new Vector2(1, 0);
        const int width = 92, gap = 6;
        var bar = Node("Actions", root, corner, corner, corner, new Vector2(ActionButtons.Length * (width + gap), 60), new Vector2(-8, 12));
        for (int i = 0; i < ActionButtons.Length; i++)
        {
            var (name, face) = ActionButtons[i];
            var left = new Vector2(0, 0.5f);
            // The key is the name without its "Button" ending, in lower case: "ShopButton" gives
            // "ui_shop". Six characters are cut whatever they are, so each name in the array must
            // end in "Button".
            Button(Node(name, bar, left, left, left, new Vector2(width, 56), new Vector2(i * (width + gap), 0)), face,
                "ui_" + name[..^"Button".Length].ToLowerInvariant(), 18);
        }
        // Anchored to the bar's top right corner and pulled in by one gap, this lines up with the
        // last button. "HallButton" must therefore stay last in ActionButtons, or the download bar
        // will sit above another button.
        var progress = Node("HallProgress", bar, Vector2.one, Vector2.one, Vector2.one, new Vector2(width, 14), new Vector2(-gap, 20));
        Paint(progress, new Color(0f, 0f, 0f, 0.6f));
        // Starts with zero width against the left edge, so the download reads as empty until the
        // fill is widened.
        var fill = Node("Fill", progress, Vector2.zero, new Vector2(0, 1), Vector2.zero, new Vector2(0, 0), Vector2.zero);
        Paint(fill, new Color(0.4f, 0.95f, 0.45f));
        progress.gameObject.SetActive(false);
    }
}
