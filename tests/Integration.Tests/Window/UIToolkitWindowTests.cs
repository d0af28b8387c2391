/*
 * Drives the UI toolkit in a real window and checks it two ways: by the names Lua scripts record
 * when the pointer acts, and by the colours in captured screenshots. A test first opens the
 * window, which also creates the canvas its objects hang from, then builds the scene, runs a
 * script, lets frames pass and checks. Scripts report through the Lua global "seen", which the C#
 * side polls. Scene and pointer positions count up from the window's bottom edge, while screenshot
 * regions count down from its top, so the pixel checks convert between the two.
 */
using Engine;
using Engine.UI;
using Integration.Tests.Game;
using Velmar.Rich;
using static Integration.Tests.Game.WindowChecks;

namespace Integration.Tests.Window;

/// <summary>
/// The UI toolkit in a real window: the scripts' listeners hear a double click, a long press and a drag made with
/// the real pointer inside nested scroll views, and a click on a rich-text label's link; the text and image effects
/// show in the screenshot's regions. Screenshots are kept in the test output's "screenshots" folder.
/// </summary>
public sealed class UIToolkitWindowTests : IDisposable
{
    /// <summary>
    /// Shared by the tests that draw text; being lazy, the font file is read on first use and the
    /// pointer test without text does not need it.
    /// </summary>
    private static readonly Lazy<Font> Latin = new(() => new Font("DejaVuSans", File.ReadAllBytes(HotUpdate.HotUpdateWorld.FontFile)));
    private readonly ShellWindow _w = new("ui toolkit window test");
    private RectTransform _canvas = null!;

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Must run before Box or any direct use of _canvas, which is null until here. The raycaster
    /// lets the pointer find graphics on the canvas. The backdrop is the first child, so later
    /// objects draw over it, and its dark grey is what the pixel checks must tell apart from lit
    /// content.
    /// </summary>
    private void Open()
    {
        _w.Open();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        _canvas = (RectTransform)canvas.transform;
        Box("Backdrop", 0, 0, ShellWindow.Width, ShellWindow.Height, new Color(0.1f, 0.1f, 0.1f));
    }

    /// <summary>An image covering a rectangle of its parent from the parent's bottom-left corner.</summary>
    private RectTransform Box(string name, float x, float y, float w, float h, Color color, Transform? parent = null)
    {
        // With both anchors and the pivot at zero, sizeDelta is the real size and anchoredPosition
        // is the offset from the parent's bottom-left corner. Nested offsets therefore add up: the
        // item at 50, 50 in a view at 0, 100 inside one at 100, 40 starts at 150, 190 on the
        // canvas.
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent ?? _canvas, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        rt.gameObject.AddComponent<Image>().color = color;
        return rt;
    }

    /// <summary>
    /// Copies the script's list anew on each call, and gives an empty list while the global is not
    /// yet a table, so it can be polled at any moment.
    /// </summary>
    private List<string> Seen() => _w.Lua["seen"] is LuaRuntime.LuaTable t ? t.ToArray<string>().ToList() : [];

    private void WaitToSee(string what) =>
        _w.WaitFor(() => Seen().Contains(what), $"the scripts to see {what} (they saw: {string.Join(", ", Seen())})");

    [GamePointerFact]
    public void A_double_click_a_long_press_and_a_drag_on_an_item_in_nested_scroll_views_reach_the_scripts_listener()
    {
        Open();
        var outer = Box("Outer", 100, 40, 400, 400, new Color(0.2f, 0.2f, 0.3f));
        var outerScroll = outer.gameObject.AddComponent<ScrollRect>();
        // The outer content is twice as high as its view and the inner content twice as wide, so
        // the two have spare length along different axes. Both start with their bottom-left corner
        // on the view's.
        outerScroll.content = Box("OuterContent", 0, 0, 400, 800, new Color(0.25f, 0.25f, 0.35f), outer);
        var inner = Box("Inner", 0, 100, 400, 200, new Color(0.3f, 0.3f, 0.4f), outerScroll.content);
        var innerScroll = inner.gameObject.AddComponent<ScrollRect>();
        innerScroll.content = Box("InnerContent", 0, 0, 800, 200, new Color(0.35f, 0.35f, 0.45f), inner);
        var item = Box("Item", 50, 50, 100, 100, new Color(0.9f, 0.6f, 0.1f), innerScroll.content);
        _w.Lua["item"] = item.gameObject;
        _w.Lua["inner"] = inner.gameObject;
        // "seen" has to be a global for C# to read it. The listener on the inner view records a
        // separate name, so the list shows that a drag begun on the item reaches its ancestor as
        // well.
        _w.Lua.DoString("""
            seen = {}
            local heard = {}
            -- Each kind once, in the order first heard (press and drag repeat every frame while they last).
            local function hear(name) if not heard[name] then heard[name] = true; seen[#seen + 1] = name end end
            local T = UIEventListener.UIClickEventType
            local listener = UIEventListener.Get(item)
            for _, name in ipairs({ "DoubleClick", "Press", "BeginDrag", "Drag", "EndDrag" }) do
              listener:AddListener(T[name], function(e) hear(name) end)
            end
            UIEventListener.Get(inner):AddListener(T.Drag, function(e) hear("inner Drag") end)
            """, "listeners");
        _w.Frames(2);
        var (x, y) = ShellWindow.Centre(item);

        // A double click: two presses well within the half-second double-click time.
        _w.Click(x, y);
        _w.Click(x, y);
        WaitToSee("DoubleClick");
        // Separates the double click from the next press; at 60 frames a second 40 frames last
        // about 0.67 s, longer than the half-second window, so the two are not paired.
        _w.Frames(40);

        // A long press: held past the half-second press time.
        _w.Down();
        _w.Frames(40);
        _w.Up();
        WaitToSee("Press");
        _w.Frames(40);

        // A drag from the item up and to the right: the item, the inner view and the outer view all follow it.
        Vector2 innerBefore = innerScroll.content.anchoredPosition, outerBefore = outerScroll.content.anchoredPosition;
        _w.Down();
        // Eight steps of 10 pixels carry the pointer 80 right and 80 up, giving the drag several
        // moves between press and release instead of one jump.
        for (int i = 1; i <= 8; i++) _w.MoveTo(x + i * 10, y + i * 10);
        _w.Up();
        WaitToSee("EndDrag");
        // The comparison is exact, so order counts: the item hears Drag before the inner view
        // does. A repeat of an earlier kind would not show, because the script records a name
        // once.
        Assert.Equal(["DoubleClick", "Press", "BeginDrag", "Drag", "inner Drag", "EndDrag"], Seen());
        Assert.True(innerScroll.content.anchoredPosition.x > innerBefore.x, $"the inner view scrolled along x: {innerScroll.content.anchoredPosition}");
        Assert.True(outerScroll.content.anchoredPosition.y > outerBefore.y, $"the outer view scrolled along y: {outerScroll.content.anchoredPosition}");
    }

    /// <summary>
    /// Builds a one-sprite atlas. The sprite's name is what the label's [#coin] tag looks up, and
    /// its colour, 255, 200, 0, becomes about 1.0, 0.78, 0 in the screenshot, which the test's
    /// colour range for orange is set around.
    /// </summary>
    private static SpriteAtlas Coins()
    {
        var sheet = new Texture2D(16, 16);
        sheet.SetPixels32(Enumerable.Repeat(new Color32(255, 200, 0, 255), 16 * 16).ToArray());
        sheet.Apply();
        var coin = Sprite.Create(sheet, new Rect(0, 0, 16, 16), Vector2.zero);
        coin.name = "coin";
        return new SpriteAtlas("icons", [coin]);
    }

    [GamePointerFact]
    public void A_click_on_the_link_of_a_rich_text_label_with_an_inline_sprite_calls_the_script()
    {
        Open();
        var go = new GameObject("Label");
        // Kept inactive while the label is configured, so that it first becomes active with its
        // font, size and atlas in place.
        go.SetActive(false);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(_canvas, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(560, 80);
        rt.anchoredPosition = new Vector2(40, 300);
        var label = go.AddComponent<RichText>();
        label.font = Latin.Value;
        label.fontSize = 32;
        label.color = Color.white;
        label.alignment = TextAnchor.UpperLeft;
        label.raycastTarget = true;
        label.spriteAtlas = Coins();
        label.spriteSize = 40;
        go.SetActive(true);
        _w.Lua["label"] = label;
        // The tag [-3#shop] reaches the handler as value "shop" and id 3, which the script joins
        // into "shop#3".
        _w.Lua.DoString("""
            seen = {}
            label.text = "Pay [#coin] 5 at the [-3#shop] today"
            label.OnHrefClick:AddListener(function(value, id) seen[#seen + 1] = value .. "#" .. id end)
            """, "rich text");
        _w.Frames(8);
        var shot = _w.Capture("rich-text-link.png");

        // The coin sits between "Pay" and "5": a run of its orange on the first line, left of the link.
        var link = label.HrefInfos.Single().Boxes.Single();
        var linkCentre = rt.TransformPoint(new Vector3(link.center.x, link.center.y, 0f));
        // Flips the link's centre to a distance from the top and goes 25 pixels higher, so the
        // 50-pixel band used below is centred on the link's line.
        int top = ShellWindow.Height - (int)linkCentre.y - 25;
        float coin = Share(shot, 40, top, (int)rt.TransformPoint(new Vector3(link.xMin, 0, 0)).x - 40, 50,
            c => c.r > 0.9f && c.g > 0.7f && c.g < 0.85f && c.b < 0.1f);
        Assert.True(coin > 0.03f, $"the inline coin's orange on the link's line: {coin:P1}");
        float blue = Share(shot, (int)rt.TransformPoint(new Vector3(link.xMin, 0, 0)).x, top, (int)link.width, 50,
            c => c.b > 0.6f && c.r < 0.3f && c.g < 0.3f);
        Assert.True(blue > 0.03f, $"the link's blue underline: {blue:P1}");

        _w.Click((int)linkCentre.x, (int)linkCentre.y);
        WaitToSee("shop#3");
        // A point 20 pixels into the label lies on the plain text before the link. Since nothing
        // should happen there, the test lets a fixed number of frames pass and then requires the
        // list to be unchanged.
        var (textX, textY) = ((int)rt.TransformPoint(new Vector3(20, link.center.y, 0)).x, (int)linkCentre.y);
        _w.Click(textX, textY);
        _w.Frames(3);
        Assert.Equal(["shop#3"], Seen());
    }

    [GameWindowFact]
    public void A_gradient_text_a_greyed_image_and_a_blurred_picture_show_in_their_regions()
    {
        Open();
        // A block glyph 160 px high, red at the top and blue at the bottom.
        var block = new GameObject("Block").AddComponent<RectTransform>();
        block.SetParent(_canvas, false);
        block.anchorMin = block.anchorMax = block.pivot = Vector2.zero;
        block.sizeDelta = new Vector2(160, 200);
        block.anchoredPosition = new Vector2(20, 260);
        var text = block.gameObject.AddComponent<Text>();
        text.font = Latin.Value;
        text.fontSize = 160;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = Color.white;
        text.text = "\u2588";
        var gradient = block.gameObject.AddComponent<TextGradient>();
        gradient.topColor = new Color32(255, 0, 0, 255);
        gradient.bottomColor = new Color32(0, 0, 255, 255);

        // Two red squares, the right one greyed by the scripts.
        Box("Red", 220, 300, 120, 120, Color.red);
        var greyed = Box("Greyed", 380, 300, 120, 120, Color.red);
        _w.Lua["greyed"] = greyed.gameObject;
        _w.Lua.DoString("CSUIHelper.UIGrayscale(greyed, true, false)", "grey");

        // A picture black on the left half and white on the right, shown sharp and blurred.
        var picture = new Texture2D(128, 64) { filterMode = FilterMode.Point };
        picture.SetPixels32(Enumerable.Range(0, 128 * 64).Select(i => i % 128 < 64 ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255)).ToArray());
        picture.Apply();
        // Both pictures share one texture, so the sharp one also shows that blurring its neighbour
        // leaves the source alone.
        RawImage Picture(string name, float x)
        {
            var rt = new GameObject(name).AddComponent<RectTransform>();
            rt.SetParent(_canvas, false);
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
            rt.sizeDelta = new Vector2(256, 128);
            rt.anchoredPosition = new Vector2(x, 60);
            var raw = rt.gameObject.AddComponent<RawImage>();
            raw.texture = picture;
            return raw;
        }
        Picture("Sharp", 40);
        var blurred = Picture("Blurred", 340);
        blurred.gameObject.AddComponent<RawImageGaussianBlur>();
        _w.Frames(4);
        var shot = _w.Capture("ui-effects.png");

        // The block's screen rectangle, from the window's top.
        int blockTop = ShellWindow.Height - 260 - 200;
        // Averages a rectangle given from the top; GetPixel counts rows from the bottom, hence the
        // flip. The rectangle must lie inside the shot and not be empty, or the division gives
        // NaN.
        Color Mean(int x, int top, int w, int h)
        {
            float r = 0, g = 0, b = 0;
            for (int yy = top; yy < top + h; yy++)
                for (int xx = x; xx < x + w; xx++)
                {
                    var c = shot.GetPixel(xx, shot.height - 1 - yy);
                    r += c.r; g += c.g; b += c.b;
                }
            int n = w * h;
            return new Color(r / n, g / n, b / n);
        }
        float redShare = Share(shot, 20, blockTop, 160, 200, c => c.r > 0.7f && c.b < 0.3f);
        float blueShare = Share(shot, 20, blockTop, 160, 200, c => c.b > 0.7f && c.r < 0.3f);
        Assert.True(redShare > 0.02f && blueShare > 0.02f, $"the glyph red at the top and blue at the bottom: {redShare:P0} red, {blueShare:P0} blue");
        // Finds the rows the glyph really covers, since its place in the 200-pixel box depends on
        // the font. Rows run downwards, so the first is the glyph's top. The samples then sit a
        // few pixels inside both ends, around the box's middle column, 100.
        var rows = Enumerable.Range(blockTop, 200).Where(yy => Enumerable.Range(20, 160).Any(xx => Lit(shot.GetPixel(xx, shot.height - 1 - yy)))).ToList();
        Color upper = Mean(95, rows.First() + 4, 10, 8), lower = Mean(95, rows.Last() - 12, 10, 8);
        Assert.True(upper.r > 0.7f && upper.b < 0.35f, $"the glyph's top is red: {upper}");
        Assert.True(lower.b > 0.7f && lower.r < 0.35f, $"the glyph's bottom is blue: {lower}");

        int squaresTop = ShellWindow.Height - 300 - 120;
        Assert.True(Share(shot, 230, squaresTop + 10, 100, 100, c => c.r > 0.95f && c.g < 0.05f && c.b < 0.05f) > 0.95f, "the red square stays red");
        // Equal channels mean grey; the lower bound rules out the 0.1 backdrop and the upper one a
        // washed-out white. The 10-pixel inset keeps the square's borders out.
        Assert.True(Share(shot, 390, squaresTop + 10, 100, 100, c => MathF.Abs(c.r - c.g) < 0.03f && MathF.Abs(c.g - c.b) < 0.03f && c.r > 0.15f && c.r < 0.5f) > 0.95f,
            "the greyed square is an even grey");

        // Across the edge in the middle of each picture: the sharp one jumps, the blurred one passes through greys.
        int row = ShellWindow.Height - 60 - 64;
        static bool Midtone(Color c) => c.r > 0.1f && c.r < 0.9f;
        // The edge is 128 pixels into the picture, so columns 96 to 160 straddle it evenly. Of
        // these 64 pixels at most 3 may be grey here, while the blurred picture needs at least 10.
        Assert.True(Share(shot, 40 + 96, row, 64, 1, Midtone) < 0.05f, "the sharp picture's edge has no greys");
        float ramp = Share(shot, 340 + 96, row, 64, 1, Midtone);
        Assert.True(ramp > 0.15f, $"the blurred picture's edge ramps through greys: {ramp:P0}");
        Assert.True(Share(shot, 340 + 8, row, 40, 1, c => c.r < 0.1f) > 0.9f && Share(shot, 340 + 208, row, 40, 1, c => c.r > 0.9f) > 0.9f,
            "far from the edge the blurred picture is still black and white");
    }

    /// <summary>
    /// The backdrop sums to 0.3 and stays dark, while red, blue and their even mix each sum to
    /// about 1.
    /// </summary>
    private static bool Lit(Color c) => c.r + c.g + c.b > 0.6f;
}
