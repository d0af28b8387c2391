/*
 * Checks how pointer input turns into events: which graphic a ray hits, which object up the
 * hierarchy receives the event, and in what order enter, press, drag and click arrive. Recorders
 * placed on boxes write "name:event" entries into the shared _log, and the tests compare that log
 * after Click or a series of Feed calls, with Frames run so that the event system reads the input.
 * Two tests bypass the input and call RaycastAll or ExecuteEvents directly.
 */
using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests.UI;

public class EventSystemTests : EventFixture
{
    private readonly List<string> _log = new();

    [Fact]
    public void Press_and_release_on_the_topmost_graphic_send_down_up_and_click_to_it()
    {
        Record(Box("under", 100, 100, 200, 200), _log);
        var over = Record(Box("over", 150, 150, 50, 50), _log);
        Click(160, 160);
        // Both boxes cover (160, 160), but "over" is the later sibling and so is drawn on top.
        // Entries of "under" are filtered out here, and its missing press is checked on its own
        // below.
        Assert.Equal(new[] { "over:enter", "over:down", "over:init", "over:up", "over:click1" }, _log.Where(l => !l.StartsWith("under:")).ToArray());
        Assert.DoesNotContain("under:down", _log);
        Assert.Equal(new Vector2(160, 160), over.Last!.pressPosition);
        Assert.Equal(-1, over.Last.pointerId);
        Assert.Equal(PointerEventData.InputButton.Left, over.Last.button);
    }

    [Fact]
    public void Graphics_that_do_not_take_rays_and_blocking_off_groups_are_passed_through()
    {
        Record(Box("under", 100, 100, 200, 200), _log);
        var over = Box("over", 150, 150, 50, 50);
        Record(over, _log);
        over.raycastTarget = false;
        Click(160, 160);
        // The prefix check leaves the click count open, since quick clicks in a row can arrive as
        // click1, click2 and so on.
        Assert.Contains(_log, l => l.StartsWith("under:click"));
        Assert.DoesNotContain("over:down", _log);

        _log.Clear();
        over.raycastTarget = true;
        over.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Click(160, 160);
        Assert.Contains(_log, l => l.StartsWith("under:click"));

        _log.Clear();
        over.GetComponent<CanvasGroup>()!.blocksRaycasts = true;
        Click(160, 160);
        Assert.Contains(_log, l => l.StartsWith("over:click"));
    }

    [Fact]
    public void A_canvas_with_a_higher_sorting_order_is_hit_first_and_masks_clip_rays()
    {
        Record(Box("low", 100, 100, 100, 100), _log);
        var top = new GameObject("top").AddComponent<Canvas>();
        top.sortingOrder = 10;
        top.gameObject.AddComponent<GraphicRaycaster>();
        Record(Box("high", 100, 100, 100, 100, top.transform), _log);
        Frames(1);
        var results = new List<RaycastResult>();
        Events.RaycastAll(new PointerEventData(Events) { position = new Vector2(150, 150) }, results);
        Assert.Equal(new[] { "high", "low" }, results.Select(r => r.gameObject!.name).ToArray());

        var mask = Box("mask", 400, 400, 50, 50);
        mask.gameObject.AddComponent<RectMask2D>();
        Record(Box("inside", 0, 0, 200, 200, mask.transform), _log);
        Frames(1);
        // The inside box reaches from 400 to 600, but the mask ends at 450, so (500, 500) hits
        // nothing. The list still holds the two earlier hits going in, so RaycastAll must also
        // replace its contents.
        Events.RaycastAll(new PointerEventData(Events) { position = new Vector2(500, 500) }, results);
        Assert.Empty(results);
        Events.RaycastAll(new PointerEventData(Events) { position = new Vector2(420, 420) }, results);
        Assert.Equal("inside", results[0].gameObject!.name);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_parent_that_handles_them()
    {
        var panel = Box("panel", 100, 100, 300, 300);
        Record(panel, _log);
        // The icon covers (120, 120) and takes the ray, but has no handlers of its own, so its
        // parent gets the whole sequence.
        Box("icon", 10, 10, 50, 50, panel.transform);
        Click(120, 120);
        Assert.Equal(new[] { "panel:enter", "panel:down", "panel:init", "panel:up", "panel:click1" }, _log.ToArray());
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_and_spare_the_common_parent()
    {
        var panel = Box("panel", 100, 100, 300, 300);
        Record(panel, _log);
        Record(Box("a", 0, 0, 100, 100, panel.transform), _log);
        Record(Box("b", 200, 0, 100, 100, panel.transform), _log);
        Feed.MoveTo(150, 150);
        Frames(1);
        // The pointer goes from a to b inside the panel, so the panel logs neither an exit nor a
        // second enter.
        Feed.MoveTo(350, 150);
        Frames(1);
        Feed.MoveTo(700, 500);
        Frames(1);
        // Leaving every object sends exit in the order they were entered.
        Assert.Equal(new[] { "a:enter", "panel:enter", "a:exit", "b:enter", "panel:exit", "b:exit" }, _log.ToArray());
        Assert.False(Events.IsPointerOverGameObject());
        Feed.MoveTo(350, 150);
        Frames(1);
        Assert.True(Events.IsPointerOverGameObject());
        Assert.True(Events.IsPointerOverGameObject(0));
    }

    [Fact]
    public void A_drag_passes_the_threshold_then_begins_moves_and_ends_and_cancels_the_click_of_another_object()
    {
        var list = Box("list", 100, 100, 300, 300);
        var recorder = Record(list, _log);
        var item = Box("item", 10, 10, 100, 100, list.transform);
        var clicks = 0;
        item.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        Feed.MoveTo(150, 150).Press();
        Frames(1);
        Feed.MoveTo(155, 150);
        Frames(1);
        Assert.DoesNotContain("list:begin", _log);
        // The earlier move of 5 pixels stayed under the threshold. This one is 20 from the press
        // and yields both begin and the first drag; the move to 200 adds the second drag.
        Feed.MoveTo(170, 150);
        Frames(1);
        Feed.MoveTo(200, 150);
        Frames(1);
        // At x = 200 the pointer is still over the item, which spans 110 to 210, so it is the drag
        // by the list that cancels the click, not leaving the button.
        Feed.Release();
        Frames(1);
        var drag = _log.Where(l => l is "list:init" or "list:begin" or "list:drag" or "list:end").ToArray();
        Assert.Equal(new[] { "list:init", "list:begin", "list:drag", "list:drag", "list:end" }, drag);
        Assert.Equal(new Vector2(150, 150), recorder.Last!.pressPosition);
        Assert.False(recorder.Last.dragging);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Quick_clicks_count_up_and_slow_ones_start_again()
    {
        Record(Box("b", 100, 100, 100, 100), _log);
        Click(150, 150);
        Click(150, 150);
        Frames(30);
        Click(150, 150);
        Assert.Equal(new[] { "b:click1", "b:click2", "b:click1" }, _log.Where(l => l.Contains("click")).ToArray());
    }

    [Fact]
    public void A_press_that_ends_elsewhere_is_no_click()
    {
        Record(Box("a", 100, 100, 100, 100), _log);
        Record(Box("b", 300, 100, 100, 100), _log);
        Feed.MoveTo(150, 150).Press();
        Frames(1);
        Feed.MoveTo(350, 150).Release();
        Frames(1);
        // The up event goes to the object that was pressed, even though the release happens over
        // b.
        Assert.Contains("a:up", _log);
        Assert.DoesNotContain(_log, l => l.Contains("click"));
    }

    [Fact]
    public void ExecuteEvents_reaches_handlers_directly_and_reports_whether_one_ran()
    {
        var target = Box("t", 0, 0, 10, 10);
        Record(target, _log);
        var data = new PointerEventData(Events);
        Assert.True(ExecuteEvents.Execute(target.gameObject, data, ExecuteEvents.pointerClickHandler));
        Assert.False(ExecuteEvents.Execute(Box("none", 0, 0, 1, 1).gameObject, data, ExecuteEvents.pointerClickHandler));
        // The click count is 0 because the event data was made by hand and no press went through
        // the input module.
        Assert.Equal(new[] { "t:click0" }, _log.ToArray());
    }
}
