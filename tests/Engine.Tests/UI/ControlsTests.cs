/*
 * Drives buttons, toggles, sliders, input fields and scroll views with fed pointer and key input,
 * then checks their state and the events they raise. A test builds its control on the fixture's
 * canvas, queues input on Feed and calls Frames so that the event system reads it and the control
 * reacts. Positions are screen pixels from the bottom left, so expected values follow from the
 * rectangles given to Box. The scrolling tests start from MakeList.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class ControlsTests : EventFixture
{
    [Fact]
    public void Button_clicks_unless_it_or_a_group_above_is_not_interactable_and_tints_its_states()
    {
        var panel = Box("panel", 0, 0, 800, 600);
        var image = Box("btn", 100, 100, 100, 50, panel.transform);
        var button = image.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Click(150, 120);
        Assert.Equal(1, clicks);

        button.interactable = false;
        // The tint is compared for exact equality below, so it gets 20 frames to settle.
        Frames(20);
        Click(150, 120);
        Assert.Equal(1, clicks);
        Assert.Equal(button.colors.disabledColor, image.canvasRenderer.GetColor());

        button.interactable = true;
        // The button is interactable again, so the group on its parent alone keeps this click from
        // counting.
        panel.gameObject.AddComponent<CanvasGroup>().interactable = false;
        Click(150, 120);
        Assert.Equal(1, clicks);
        panel.GetComponent<CanvasGroup>()!.interactable = true;
        Frames(20);
        Click(150, 120);
        Assert.Equal(2, clicks);

        Feed.MoveTo(150, 120).Press();
        Frames(20);
        Assert.Equal(button.colors.pressedColor, image.canvasRenderer.GetColor());
        Feed.Release().MoveTo(700, 500);
        Frames(20);
        // Clicked last, the button keeps the selection and shows it.
        Assert.Equal(button.colors.selectedColor, image.canvasRenderer.GetColor());
    }

    [Fact]
    public void Toggles_in_a_group_are_exclusive_and_report_changes()
    {
        var group = new GameObject("group").AddComponent<ToggleGroup>();
        var changes = new List<string>();
        Toggle Make(string n, float x)
        {
            var t = Box(n, x, 100, 50, 50).gameObject.AddComponent<Toggle>();
            t.group = group;
            t.onValueChanged.AddListener(on => changes.Add($"{n}={on}"));
            return t;
        }
        var a = Make("a", 100);
        var b = Make("b", 200);
        Frames(1);
        // Exactly one toggle is on after the first frame, but which one is left open, so the test
        // works out both roles itself.
        Assert.True(a.isOn ^ b.isOn);
        changes.Clear();
        var off = a.isOn ? b : a;
        var onBefore = a.isOn ? a : b;
        Click(off == a ? 120 : 220, 120);
        Assert.True(off.isOn);
        Assert.False(onBefore.isOn);
        Assert.Contains($"{off.name}=True", changes);
        Assert.Contains($"{onBefore.name}=False", changes);

        // Clicking the toggle that is on leaves it on until allowSwitchOff lets the group have
        // none.
        Click(off == a ? 120 : 220, 120);
        Assert.True(off.isOn);
        group.allowSwitchOff = true;
        Click(off == a ? 120 : 220, 120);
        Assert.False(a.isOn || b.isOn);
    }

    [Fact]
    public void Slider_follows_the_pointer_along_its_track_and_snaps_to_whole_numbers()
    {
        var track = Box("track", 100, 100, 200, 20);
        var fill = Node("fill", track.transform, Vector2.zero, Vector2.one, Vector2.zero);
        var slider = track.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.maxValue = 10;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        // The track runs from x = 100 to 300, so 150 is a quarter of the way: 0.25 * 10 = 2.5.
        Feed.MoveTo(150, 110);
        Frames(1);
        Feed.Press();
        Frames(1);
        Assert.Equal(2.5f, slider.value, 3);
        Assert.Equal(0.25f, fill.anchorMax.x, 3);
        Feed.MoveTo(400, 110);
        Frames(1);
        Assert.Equal(10f, slider.value);
        Feed.Release();
        Frames(1);
        slider.wholeNumbers = true;
        slider.value = 3.6f;
        Assert.Equal(4f, slider.value);
        // Setting wholeNumbers at 10 reports nothing, as 10 is already whole, and 3.6 is reported
        // after rounding, as 4.
        Assert.Equal(new[] { 2.5f, 10f, 4f }, seen.ToArray());
        slider.SetValueWithoutNotify(1);
        Assert.Equal(3, seen.Count);
    }

    /// <summary>
    /// The content hangs from the view's top edge by anchor and pivot, so anchoredPosition.y is 0
    /// at the top and grows as the content moves up. Content of 1000 in a view of 200 leaves 800 to
    /// scroll, while the normalized position runs from 1 at the top to 0 at the bottom.
    /// </summary>
    private (ScrollRect scroll, RectTransform content) MakeList()
    {
        var view = Box("view", 100, 100, 200, 200);
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = Node("content", view.transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1000), pivot: new Vector2(0.5f, 1));
        scroll.content = content;
        scroll.horizontal = false;
        Frames(1);
        return (scroll, content);
    }

    [Fact]
    public void Scroll_view_drags_its_content_coasts_after_release_and_springs_back_from_the_edge()
    {
        var (scroll, content) = MakeList();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        Feed.MoveTo(200, 150);
        Frames(1);
        Feed.Press();
        Frames(1);
        for (int i = 1; i <= 5; i++)
        {
            Feed.MoveTo(200, 150 + 20 * i);
            Frames(1);
        }
        // The content follows the pointer from where the drag began (past the 10-pixel threshold, at +20).
        Assert.Equal(80, content.anchoredPosition.y, 1);
        Feed.Release();
        Frames(1);
        Assert.True(scroll.velocity.y > 0);
        float released = content.anchoredPosition.y;
        Frames(30);
        Assert.True(content.anchoredPosition.y > released + 10, "the content coasts on");
        Frames(600);
        Assert.Equal(Vector2.zero, scroll.velocity);

        scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(800, content.anchoredPosition.y, 1);
        // This puts the content 100 below the top edge, outside the range 0 to 800; with no drag
        // going on, the view itself has to pull it back.
        content.anchoredPosition = new Vector2(0, -100);
        Frames(120);
        Assert.Equal(0, content.anchoredPosition.y, 1);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Scroll_wheel_moves_the_content_and_a_clamped_view_stops_at_the_edges()
    {
        var (scroll, content) = MakeList();
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.scrollSensitivity = 50;
        // Scrolling by -2 at a sensitivity of 50 moves the content up by 100. Scrolling by 10
        // would then take it to 100 - 500 = -400, but the clamped view stops at 0.
        Feed.MoveTo(200, 200).Scroll(-2);
        Frames(1);
        Assert.Equal(100, content.anchoredPosition.y, 1);
        Feed.Scroll(10);
        Frames(1);
        Assert.Equal(0, content.anchoredPosition.y, 1);
    }

    [Fact]
    public void Input_field_takes_typing_while_focused_and_reports_changes_and_the_end_of_the_edit()
    {
        var box = Box("field", 100, 100, 300, 40);
        var label = Add<Text>(Node("label", box.transform, Vector2.zero, Vector2.one, Vector2.zero));
        label.font = TestFonts.Latin();
        var field = box.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);

        Feed.Type("no");
        Frames(1);
        Assert.Equal("", field.text);
        Click(150, 120);
        Assert.True(field.isFocused);
        Feed.Type("Hallo");
        Frames(1);
        // Two backspaces cut "Hallo" to "Hal" and the rest makes it "Halo!"; Home then moves the
        // caret to 0, so ">" goes in front and leaves it at 1.
        Feed.Type("\b\bo!");
        Frames(1);
        Feed.KeyDown(KeyCode.Home);
        Frames(1);
        Feed.KeyUp(KeyCode.Home).Type(">");
        Frames(1);
        Assert.Equal(">Halo!", field.text);
        Assert.Equal(">Halo!", label.text);
        Assert.Equal(1, field.caretPosition);
        Assert.Equal(">Halo!", changes[^1]);
        Feed.Type("\n");
        Frames(1);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { ">Halo!" }, ends.ToArray());

        field.contentType = InputField.ContentType.IntegerNumber;
        Assert.Equal("", field.text);
        // The limit cuts text set from code, and the sign counts towards it: "-12345" keeps its
        // first three characters.
        field.characterLimit = 3;
        field.text = "-12345";
        Assert.Equal("-12", field.text);
        field.contentType = InputField.ContentType.Password;
        field.text = "abc";
        Assert.Equal("***", label.text);
    }

    [Fact]
    public void Escape_ends_an_edit_with_the_text_it_started_with()
    {
        var box = Box("field", 100, 100, 300, 40);
        var label = Add<Text>(Node("label", box.transform, Vector2.zero, Vector2.one, Vector2.zero));
        label.font = TestFonts.Latin();
        var field = box.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        // Set before the click, because Escape brings back the text present when the edit began.
        field.text = "keep";
        Click(150, 120);
        Feed.Type("xyz");
        Frames(1);
        Assert.Equal("keepxyz", field.text);
        Feed.KeyDown(KeyCode.Escape);
        Frames(1);
        Assert.Equal("keep", field.text);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void Scroll_bar_shows_the_visible_share_follows_the_content_and_scrolls_it()
    {
        var (scroll, content) = MakeList();
        var track = Box("bar", 320, 100, 20, 200);
        var handle = Node("handle", track.transform, Vector2.zero, Vector2.one, Vector2.zero);
        handle.gameObject.AddComponent<Image>();
        var bar = track.gameObject.AddComponent<Scrollbar>();
        bar.direction = Scrollbar.Direction.BottomToTop;
        bar.handleRect = handle;
        scroll.verticalScrollbar = bar;
        Frames(1);
        // The visible share is 200 / 1000 = 0.2, so the handle is 0.2 * 200 = 40 high; at value 1
        // it touches the track's top at y = 300.
        Assert.Equal(0.2f, bar.size, 3);
        Assert.Equal(1f, bar.value, 3);
        Assert.Equal(new Rect(320, 260, 20, 40), ScreenRect(handle));

        scroll.verticalNormalizedPosition = 0.5f;
        Frames(1);
        Assert.Equal(0.5f, bar.value, 3);

        // Pressing the track low on the bar moves the handle there, and the content with it.
        Feed.MoveTo(330, 120);
        Frames(1);
        // Centred on y = 120, the 40-high handle covers 100 to 140, the lowest place on the track,
        // hence value 0 and a content offset of 800.
        Feed.Press();
        Frames(1);
        Feed.Release();
        Frames(1);
        Assert.Equal(0f, bar.value, 3);
        Assert.Equal(800, content.anchoredPosition.y, 1);

        scroll.verticalScrollbarVisibility = ScrollRect.ScrollbarVisibility.AutoHide;
        // Content of 150 fits in the view of 200, so nothing is left to scroll and the bar is
        // hidden.
        content.sizeDelta = new Vector2(0, 150);
        Frames(2);
        Assert.False(bar.gameObject.activeSelf);
    }
}
