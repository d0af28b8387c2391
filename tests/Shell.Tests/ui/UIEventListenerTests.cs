/*
 * Feeds pointer positions and button states into the engine's input, steps the clock and checks
 * which listener events come out. Box makes a target that the raycaster can hit, Listen writes
 * events to one shared log, and Press, Release and Wait move input and time together. The input
 * module reads the feed during a step, so a change to the feed shows no effect until the next one.
 * The constructor installs the global input source and screen size, and Dispose resets both.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;
using static UIEventListener;

namespace Shell.Tests.ui;

/// <summary>
/// The listener under the engine's real pointer path: an event system reading fed input, a raycaster on an overlay
/// canvas and images that catch the pointer, on the stepped clock (the listener's real time is the clock's).
/// </summary>
public sealed class UIEventListenerTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly TestHost _host = new();
    private readonly InputFeed _feed = new();
    private readonly RectTransform _canvas;
    private readonly List<string> _log = new();

    public UIEventListenerTests()
    {
        Screen.SetSize(800, 600);
        Engine.Input.source = _feed;
        new GameObject("EventSystem").AddComponent<StandaloneInputModule>();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        _canvas = (RectTransform)canvas.transform;
        // Clicks keep a minimum gap from the last accepted one, which starts at time 0: begin past it.
        _host.Step(12, Frame);
    }

    public void Dispose()
    {
        // The source is static, so it is cleared lest the next test read this one's feed.
        Engine.Input.source = null;
        Screen.SetSize(1280, 720);
        _host.Dispose();
    }

    /// <summary>An image covering a screen rectangle (origin bottom-left).</summary>
    private RectTransform Box(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent ?? _canvas, false);
        // Anchors and pivot at zero make anchoredPosition the distance between the lower left
        // corners of the box and its parent.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        // The raycaster hits graphics, so without the image the pointer would find nothing here.
        rt.gameObject.AddComponent<Image>();
        return rt;
    }

    /// <summary>
    /// Adds one callback for each type, logging the object's name and the type, such as
    /// Button:Down, and returns the listener so that a test can change its settings.
    /// </summary>
    private UIEventListener Listen(GameObject go, params UIClickEventType[] types)
    {
        var listener = UIEventListener.Get(go);
        foreach (var t in types) listener.AddListener(t, e => _log.Add($"{go.name}:{t}"));
        return listener;
    }

    /// <summary>
    /// Time passes in whole frames, at least one: 0.5 s is 30 steps.
    /// </summary>
    private void Wait(float seconds) => _host.Step(Math.Max(1, (int)MathF.Round(seconds / Frame)), Frame);

    /// <summary>
    /// Takes two frames: the pointer arrives in the first, so the press in the second finds it
    /// already over the target.
    /// </summary>
    private void Press(float x, float y)
    {
        _feed.MoveTo(x, y);
        _host.Step(1, Frame);
        _feed.Press();
        _host.Step(1, Frame);
    }

    /// <summary>
    /// Takes one frame, in which the move and the release are read together, so the button goes up
    /// at the new point.
    /// </summary>
    private void Release(float x, float y)
    {
        _feed.MoveTo(x, y);
        _feed.Release();
        _host.Step(1, Frame);
    }

    /// <summary>
    /// The colon keeps Drag from matching BeginDrag and EndDrag.
    /// </summary>
    private List<string> Of(UIClickEventType type) => _log.Where(l => l.EndsWith(":" + type, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The first two presses form a pair. The third is just as close to the second, but that one is
    /// used up, so the third counts as a first press again.
    /// </summary>
    [Fact]
    public void A_second_press_within_the_double_click_time_raises_double_click_right_after_its_down_and_a_third_does_not()
    {
        var button = Box("Button", 100, 100, 100, 100).gameObject;
        Listen(button, UIClickEventType.Down, UIClickEventType.DoubleClick);
        for (int i = 0; i < 3; i++)
        {
            Press(150, 150);
            Release(150, 150);
            // Press and Release take three frames together; with those taken off the wait, the
            // presses are 18 frames, 0.3 s, apart.
            Wait(0.3f - 3 * Frame);
        }
        Assert.Equal(["Button:Down", "Button:Down", "Button:DoubleClick", "Button:Down"], _log);
    }

    [Theory]
    [InlineData(false, false, 0.05f, 115f, 115f, 0f, 1)]  // a second click 0.05 s after the first is dropped
    [InlineData(false, false, 0.5f, 115f, 115f, 0f, 2)]
    [InlineData(true, false, 0.5f, 115f, 110f, 0f, 2)]    // moved about 18 px: still a click
    [InlineData(true, false, 0.5f, 115f, 115f, 0f, 1)]    // moved about 21 px: dropped
    [InlineData(false, true, 0.5f, 100f, 100f, 1.2f, 1)]  // held 1.2 s with low latency: dropped
    [InlineData(false, false, 0.5f, 100f, 100f, 1.2f, 2)]
    public void Clicks_pass_the_gap_movement_and_hold_filters(bool precise, bool lowLatency, float gap, float upX, float upY, float hold, int clicks)
    {
        var button = Box("Button", 50, 50, 200, 200).gameObject;
        var listener = Listen(button, UIClickEventType.Click);
        Press(100, 100);
        Release(100, 100);
        // One long frame passes the gap less the two frames that Press needs, so the second press
        // falls exactly the gap after the first release.
        _host.Step(1, gap - 2 * Frame);
        // The filters are set after the first click, which counts in each case, so a total of 1
        // means that the second was dropped. From (100, 100), a release at (115, 110) is √325 ≈ 18
        // px away and one at (115, 115) √450 ≈ 21 px, so the movement limit lies between them.
        listener.highPrecision = precise;
        listener.lowLatency = lowLatency;
        Press(100, 100);
        if (hold > 0) Wait(hold);
        Release(upX, upY);
        Assert.Equal(clicks, Of(UIClickEventType.Click).Count);
    }

    [Fact]
    public void Holding_raises_continue_every_frame_and_press_once_held_longer_than_the_press_time()
    {
        var button = Box("Button", 100, 100, 100, 100).gameObject;
        Listen(button, UIClickEventType.Continue, UIClickEventType.Press, UIClickEventType.Up);
        Press(150, 150);
        // Taken after the press, so that the difference below covers the 48 frames of the wait and
        // at most the release frame.
        int continues = Of(UIClickEventType.Continue).Count;
        Wait(0.8f);
        Release(150, 150);
        int held = Of(UIClickEventType.Continue).Count - continues;
        Assert.InRange(held, 47, 49);
        // Press repeats while the button is held. Some 17 to 20 of them in about 48 frames mean
        // that the first comes after roughly 30 frames, half a second.
        Assert.InRange(Of(UIClickEventType.Press).Count, 17, 20);
        Assert.Single(Of(UIClickEventType.Up));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // hidden by its own Down callback
    public void Disabling_a_held_element_raises_up_once_and_resets_the_state(bool fromDownCallback)
    {
        var button = Box("Button", 100, 100, 100, 100).gameObject;
        var listener = Listen(button, UIClickEventType.Up, UIClickEventType.Continue);
        // Here the object goes inactive while its own Down is still being raised; the
        // SetActive(false) after the press then changes nothing.
        if (fromDownCallback) listener.AddListener(UIClickEventType.Down, _ => button.SetActive(false));
        Press(150, 150);
        button.SetActive(false);
        // Disabling has already raised Up, so the real release must not raise a second one.
        Release(150, 150);
        Assert.Single(Of(UIClickEventType.Up));
        Assert.Equal(UIClickEventType.None, listener.currentClickEventType);
        button.SetActive(true);
        int continues = Of(UIClickEventType.Continue).Count;
        // Enabled again, the element must not take itself for held: two frames bring no Continue
        // and no further Up.
        _host.Step(2, Frame);
        Assert.Single(Of(UIClickEventType.Up));
        Assert.Equal(continues, Of(UIClickEventType.Continue).Count);
    }

    [Fact]
    public void Removing_one_callback_leaves_the_others_attached_and_calls_none()
    {
        var listener = UIEventListener.Get(Box("Button", 0, 0, 10, 10).gameObject);
        var calls = new List<PointerEventData?>();
        // Removal goes by delegate, so f is kept in a variable to pass the same one to both calls.
        Engine.Events.UIAction<PointerEventData?> f = e => _log.Add("f"), g = e => calls.Add(e);
        listener.AddListener(UIClickEventType.Click, f).AddListener(UIClickEventType.Click, g);
        listener.RemoveListener(UIClickEventType.Click, f);
        listener.RemoveListener(UIClickEventType.Down);
        Assert.Empty(calls);
        Assert.Empty(_log);
        // No event data is passed, yet the callback receives a non-null argument. The result tells
        // whether a callback was found: true for Click here, false for Press on the emptied
        // listener below.
        Assert.True(ExecuteEvent(listener.gameObject, UIClickEventType.Click));
        Assert.Single(calls);
        Assert.NotNull(calls[0]);
        listener.Clear();
        Assert.Empty(listener.eventDic);
        Assert.False(ExecuteEvent(listener.gameObject, UIClickEventType.Press));
    }

    [Fact]
    public void A_drag_started_on_an_item_reaches_its_listener_and_every_enclosing_scroll_view_innermost_first()
    {
        var outer = Box("Outer", 0, 0, 400, 400);
        var outerScroll = outer.gameObject.AddComponent<ScrollRect>();
        // The outer content is 800 high in a view of 400 and can scroll vertically; the inner one
        // is 800 wide in 400 and can scroll sideways. A diagonal drag therefore has a part for
        // both.
        outerScroll.content = Box("OuterContent", 0, 0, 400, 800, outer);
        var inner = Box("Inner", 0, 0, 400, 200, outerScroll.content);
        var innerScroll = inner.gameObject.AddComponent<ScrollRect>();
        innerScroll.content = Box("InnerContent", 0, 0, 800, 200, inner);
        var item = Box("Item", 10, 10, 100, 100, innerScroll.content).gameObject;
        Listen(item, UIClickEventType.BeginDrag, UIClickEventType.Drag, UIClickEventType.EndDrag);
        Listen(inner.gameObject, UIClickEventType.Drag);
        // The listeners need this step to find their scroll views. The search passes over the
        // listener's own object: Inner has a scroll view itself, yet its listener must name the
        // outer one.
        _host.Step(1, Frame);
        var itemListener = item.GetComponent<UIEventListener>()!;
        Assert.Same(innerScroll, itemListener.scrollRect);
        Assert.Same(inner.GetComponent<UIEventListener>(), itemListener.scrollRectEventListener);
        Assert.Same(outerScroll, inner.GetComponent<UIEventListener>()!.scrollRect);

        Vector2 innerBefore = innerScroll.content.anchoredPosition, outerBefore = outerScroll.content.anchoredPosition;
        Press(50, 50);
        // Ten moves of 8 px carry the pointer from (50, 50) to (130, 130), where it is released.
        for (int i = 1; i <= 10; i++)
        {
            _feed.MoveTo(50 + i * 8, 50 + i * 8);
            _host.Step(1, Frame);
        }
        Release(130, 130);
        Assert.Equal("Item:BeginDrag", _log[0]);
        Assert.Contains("Inner:Drag", _log);
        Assert.Contains("Item:EndDrag", _log);
        Assert.NotEqual(innerBefore.x, innerScroll.content.anchoredPosition.x);
        Assert.NotEqual(outerBefore.y, outerScroll.content.anchoredPosition.y);
    }

    [Fact]
    public void Click_scale_swells_while_pressed_and_settles_when_released()
    {
        var button = Box("Button", 100, 100, 100, 100);
        var scale = button.gameObject.AddComponent<UIClickScale>();
        Press(150, 150);
        // The scale approaches its target gradually, so half a second later the checks allow 0.01
        // below 1.1 and, after the release, 0.01 above 1.
        Wait(0.5f);
        Assert.InRange(button.localScale.x, 1.09f, 1.1f);
        Release(150, 150);
        Wait(0.5f);
        Assert.InRange(button.localScale.x, 1f, 1.01f);
        Assert.False(scale.zooming);
    }

    /// <summary>
    /// The expected sizes keep 16:9. A width of 2400 gives a height of 2400 × 9 / 16 = 1350. For
    /// the portrait screen the height is 1920 × 16 / 9 = 3413.33 and the width 16 / 9 of that,
    /// 6068.15, so both exceed the screen.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 2400f, 1350f)]
    [InlineData(1920, 1080, 1920f, 1080f)]
    [InlineData(1080, 1920, 6068.15f, 3413.33f)]
    public void Adapt_width_and_height_rate_covers_the_screen_at_any_aspect(int w, int h, float width, float height)
    {
        Screen.SetSize(w, h);
        var rt = Box("Cover", 0, 0, 10, 10);
        rt.gameObject.AddComponent<AdaptWidthAndHeightRate>();
        _host.Step();
        Assert.Equal(width, rt.sizeDelta.x, 0.1f);
        Assert.Equal(height, rt.sizeDelta.y, 0.1f);
    }

    [Fact]
    public void Scripts_attach_listeners_and_get_their_clicks()
    {
        var button = Box("Button", 100, 100, 100, 100).gameObject;
        using var lua = script.ScriptFixture.ScriptState();
        lua["button"] = button;
        lua.DoString("""
            clicks = 0
            local l = UIEventListener.Get(button)
            l:AddListener(UIEventListener.UIClickEventType.Click, function(e) clicks = clicks + 1; pos = e.position end)
            l.doubleClickTime = 0.2
            """, "listen");
        Press(150, 150);
        Release(150, 150);
        // Lua integers arrive as long, hence 1L.
        Assert.Equal(1L, lua["clicks"]);
        Assert.Equal(new Vector2(150, 150), lua["pos"]);
        // A script that calls the pointer handler itself must get a Lua error; scripts react to
        // clicks through AddListener.
        Assert.Throws<LuaRuntime.LuaException>(() => lua.DoString("UIEventListener.Get(button):OnPointerClick(nil)", "hidden"));
    }
}
