/*
 * Checks how anchors, pivot, size and parent transforms turn into rectangles on an 800×600 overlay
 * canvas. Tests build objects under Root with Node and read them back through ScreenRect, which
 * takes the lower-left and upper-right world corners as pixels. xUnit makes a new fixture for each
 * test, so a changed scale factor does not reach the next one. After setting Canvas.scaleFactor a
 * test must call Canvas.ForceUpdateCanvases before it reads layout. Node defaults to a centred
 * 100×100 box with a centred pivot, which the expected numbers rely on wherever an argument is
 * left out.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests : UiFixture
{
    [Fact]
    public void Root_canvas_covers_the_screen_and_its_units_scale_with_the_scale_factor()
    {
        Assert.Equal(new Rect(0, 0, 800, 600), ScreenRect(Root));
        Canvas.scaleFactor = 2f;
        Canvas.ForceUpdateCanvases();
        // The canvas still fills 800×600 pixels, but at two pixels per unit its own rect measures
        // 800 / 2 by 600 / 2 units.
        Assert.Equal(new Vector2(400, 300), Root.rect.size);
        Assert.Equal(new Rect(0, 0, 800, 600), ScreenRect(Root));
        // Centred on (5, 5) with size 10, the child spans 0 to 10 units, which is 0 to 20 pixels
        // at scale 2.
        var child = Node("c", Root, Vector2.zero, Vector2.zero, new Vector2(10, 10), new Vector2(5, 5));
        Assert.Equal(new Rect(0, 0, 20, 20), ScreenRect(child));
    }

    [Theory]
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> screen rect (x, y, w, h) in an 800x600 canvas
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0, 350, 275, 100, 50)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100, 50, 10, 20, 10, 20, 100, 50)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 100, 50, -10, -20, 690, 530, 100, 50)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -40, 0, 0, 10, 20, 780, 560)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 60, 0, 0, 0, 540, 800, 60)]
    [InlineData(0.25f, 0f, 0.75f, 0.5f, 0f, 0f, 10, 0, 5, 0, 205, 0, 410, 300)]
    public void Anchors_pivot_size_and_position_place_the_rectangle(float aMinX, float aMinY, float aMaxX, float aMaxY, float px, float py,
        float w, float h, float x, float y, float ex, float ey, float ew, float eh)
    {
        // Size is the anchor span plus sizeDelta, and the pivot decides how the difference is
        // shared out. In the last row the x anchors span 0.25 to 0.75 of 800, so the width is 400
        // + 10 = 410, and with pivot 0 the left edge is 200 + 5 = 205.
        var rt = Node("n", Root, new Vector2(aMinX, aMinY), new Vector2(aMaxX, aMaxY), new Vector2(w, h), new Vector2(x, y), new Vector2(px, py));
        var r = ScreenRect(rt);
        Assert.Equal(new Rect(ex, ey, ew, eh), r);
        // rect is measured from the pivot, so its lower-left corner is minus the pivot fraction of
        // the final size, not of sizeDelta.
        Assert.Equal(new Vector2(-px * ew, -py * eh), rt.rect.position);
    }

    [Fact]
    public void Offsets_and_size_with_current_anchors_move_the_edges()
    {
        var rt = Node("n", Root, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        // With anchors on the parent's corners, the offsets are the distances of the two corners
        // from them: 800 - 10 - 30 = 760 wide and 600 - 20 - 40 = 540 high.
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Rect(10, 20, 760, 540), ScreenRect(rt));
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);

        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 200);
        Assert.Equal(200, rt.rect.width);
        // The anchors still span the full 800 units, so a width of 200 is stored as 200 - 800.
        Assert.Equal(-600, rt.sizeDelta.x);

        var edge = Node("e", Root);
        // The inset counts down from the parent's top at 600: the upper edge is 600 - 15 = 585 and
        // the lower one 585 - 40 = 545.
        edge.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 15, 40);
        Assert.Equal(545, ScreenRect(edge).yMin);
        Assert.Equal(585, ScreenRect(edge).yMax);
    }

    [Fact]
    public void Children_follow_when_the_parent_resizes_and_local_position_drives_the_anchored_position()
    {
        var panel = Node("panel", Root, size: new Vector2(200, 100));
        var stretched = Node("fill", panel, Vector2.zero, Vector2.one, Vector2.zero);
        var corner = Node("corner", panel, Vector2.one, Vector2.one, new Vector2(10, 10), new Vector2(-5, -5), Vector2.one);
        // The panel grows about its centre (400, 300) to x 200..600 and y 150..450. The corner
        // node hangs 5 units inside the point (600, 450), so its lower left is 600 - 5 - 10 = 585
        // and 450 - 5 - 10 = 435.
        panel.sizeDelta = new Vector2(400, 300);
        Assert.Equal(new Rect(200, 150, 400, 300), ScreenRect(stretched));
        Assert.Equal(new Rect(585, 435, 10, 10), ScreenRect(corner));

        // Local position is measured from the parent's pivot, here its centre, while anchored
        // position is measured from the anchor at (+200, +150). Zero in the first is therefore
        // (-200, -150) in the second.
        corner.localPosition = new Vector3(0, 0, 0);
        Assert.Equal(new Vector2(-200, -150), corner.anchoredPosition);
        corner.position = new Vector3(100, 100, 0);
        Assert.Equal(new Vector2(100, 100), (Vector2)corner.position);
        // The pivot is the upper-right corner, so the box extends 10 units left and down from
        // (100, 100).
        Assert.Equal(new Rect(90, 90, 10, 10), ScreenRect(corner));
    }

    [Fact]
    public void Reparenting_keeps_the_anchored_position_or_the_world_position_as_asked()
    {
        var a = Node("a", Root, Vector2.zero, Vector2.zero, new Vector2(100, 100), new Vector2(50, 50));
        var b = Node("b", Root, Vector2.one, Vector2.one, new Vector2(100, 100), new Vector2(-50, -50));
        var item = Node("item", a, Vector2.zero, Vector2.zero, new Vector2(10, 10), new Vector2(20, 20));

        // Without keeping the world position, the anchored offset (20, 20) is reapplied from b's
        // lower-left corner (700, 500). That puts the centre at (720, 520) and the corner 5 units
        // lower on both axes.
        item.SetParent(b, false);
        Assert.Equal(new Vector2(20, 20), item.anchoredPosition);
        Assert.Equal(new Rect(715, 515, 10, 10), ScreenRect(item));

        var before = ScreenRect(item);
        item.SetParent(a, true);
        Assert.Equal(before, ScreenRect(item));
        // The anchor is now a's lower-left corner at the screen origin, so the anchored position
        // equals the item's centre on screen: its corner plus half its size.
        Assert.Equal(new Vector2(715, 515) + new Vector2(5, 5), item.anchoredPosition);
    }

    [Fact]
    public void World_corners_follow_rotation_and_scale_of_the_parents()
    {
        var rt = Node("n", Root, size: new Vector2(100, 50));
        rt.localScale = new Vector3(2, 2, 1);
        rt.localRotation = Quaternion.Euler(0, 0, 90);
        var c = new Vector3[4];
        // Corners come clockwise from the lower left, so index 2 is the upper right. The tolerance
        // absorbs rounding in the rotation.
        rt.GetWorldCorners(c);
        // Lower left (-50, -25) turned a quarter and doubled lands at (50, -100) from the centre (400, 300).
        Assert.True((c[0] - new Vector3(450, 200, 0)).magnitude < 1e-3f, c[0].ToString());
        Assert.True((c[2] - new Vector3(350, 400, 0)).magnitude < 1e-3f, c[2].ToString());
    }

    [Fact]
    public void Screen_points_map_into_rectangles()
    {
        // With pivot and anchors at zero the rectangle covers x 100..200 and y 100..150, and local
        // points count from its lower-left corner.
        var rt = Node("n", Root, Vector2.zero, Vector2.zero, new Vector2(100, 50), new Vector2(100, 100), Vector2.zero);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(150, 110), null, out var local));
        Assert.Equal(new Vector2(50, 10), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(199, 149)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(201, 120)));
        // A left padding of 60 moves the accepted area's edge to x = 160, which leaves out the
        // point at 150.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(150, 110), null, new Vector4(60, 0, 0, 0)));

        Canvas.scaleFactor = 0.5f;
        Canvas.ForceUpdateCanvases();
        // At scale 0.5 the corner sits at pixel (50, 50). The point is (25, 5) pixels away, which
        // is again (50, 10) units.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(75, 55), null, out local));
        Assert.Equal(new Vector2(50, 10), local);
    }

    [Fact]
    public void An_instantiated_ui_template_lands_at_its_anchored_position_under_the_new_parent()
    {
        var template = GameObject.CreateTemplate("tpl");
        var rt = template.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.one;
        rt.pivot = Vector2.one;
        rt.sizeDelta = new Vector2(40, 20);
        rt.anchoredPosition = new Vector2(-10, -10);
        var panel = Node("panel", Root, size: new Vector2(200, 200));

        var copy = (RectTransform)EngineObject.Instantiate(template, panel).transform;
        Assert.Equal(new Vector2(-10, -10), copy.anchoredPosition);
        // The panel's upper-right corner is (500, 400). The copy's upper right is 10 units inside
        // it at (490, 390), and subtracting 40×20 gives (450, 370).
        Assert.Equal(new Rect(450, 370, 40, 20), ScreenRect(copy));
    }
}
