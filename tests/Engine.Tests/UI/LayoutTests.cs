/*
 * Checks where layout groups put their children and what sizes they report. A test builds a group
 * and its children, calls Canvas.ForceUpdateCanvases to run the layout, and compares rectangles or
 * sizes; after a later change to sizes or children it forces another update. Item makes a child
 * with set layout sizes, and InGroup converts screen rectangles, whose y grows upwards, into
 * offsets from the group's upper left corner.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests : UiFixture
{
    /// <summary>
    /// An optional size left at -1 counts as not set: in the surplus test, item c has no flexible
    /// width and keeps its 50.
    /// </summary>
    private static RectTransform Item(Transform parent, string name, float prefW, float prefH, float flexW = -1, float flexH = -1, float minW = -1)
    {
        var rt = Node(name, parent);
        var le = Add<LayoutElement>(rt);
        le.preferredWidth = prefW;
        le.preferredHeight = prefH;
        le.flexibleWidth = flexW;
        le.flexibleHeight = flexH;
        le.minWidth = minW;
        return rt;
    }

    /// <summary>Child rectangle relative to the group's upper left corner, y growing downwards.</summary>
    private static Rect InGroup(RectTransform group, RectTransform child)
    {
        var g = ScreenRect(group);
        var c = ScreenRect(child);
        return new Rect(c.x - g.x, g.yMax - c.yMax, c.width, c.height);
    }

    [Fact]
    public void Horizontal_group_places_children_with_padding_spacing_and_alignment()
    {
        var group = Node("row", Root, size: new Vector2(400, 100));
        var h = Add<HorizontalLayoutGroup>(group);
        h.padding = new RectOffset(10, 20, 5, 5);
        h.spacing = 8;
        h.childForceExpandWidth = false;
        h.childForceExpandHeight = false;
        h.childAlignment = TextAnchor.MiddleCenter;
        var a = Item(group, "a", 50, 30);
        var b = Item(group, "b", 70, 40);
        Canvas.ForceUpdateCanvases();

        // Content 50 + 8 + 70 = 128 wide in 400 - 30 of room, centred: starts at 10 + (370 - 128) / 2 = 131.
        Assert.Equal(new Rect(131, 35, 50, 30), InGroup(group, a));
        // b starts after a and the gap, 131 + 50 + 8 = 189, and is centred between the paddings: 5
        // + (90 - 40) / 2 = 30. The preferred size is 10 + 128 + 20 by 5 + 40 + 5, with the
        // tallest child setting the height.
        Assert.Equal(new Rect(189, 30, 70, 40), InGroup(group, b));
        Assert.Equal(158, h.preferredWidth);
        Assert.Equal(50, h.preferredHeight);
    }

    [Fact]
    public void Surplus_room_goes_to_flexible_children_and_shortage_shrinks_towards_minimum()
    {
        var group = Node("row", Root, size: new Vector2(300, 50));
        var h = Add<HorizontalLayoutGroup>(group);
        h.childForceExpandWidth = false;
        var a = Item(group, "a", 50, 10, flexW: 1);
        var b = Item(group, "b", 50, 10, flexW: 3);
        var c = Item(group, "c", 50, 10);
        Canvas.ForceUpdateCanvases();
        // 150 of surplus split 1:3 between a and b.
        Assert.Equal(new[] { 87.5f, 162.5f, 50f }, new[] { a.rect.width, b.rect.width, c.rect.width });
        Assert.Equal(50, a.rect.height); // the cross axis fills (force expand height is on by default)

        // With 90 for 150 of preferred width there is no surplus, so flexible widths no longer
        // matter: a and c both shrink to 20 + 30 * 30 / 90 = 30.
        group.sizeDelta = new Vector2(90, 50);
        foreach (var rt in new[] { a, b, c }) rt.GetComponent<LayoutElement>()!.minWidth = 20;
        Canvas.ForceUpdateCanvases();
        // Between the minimum total 60 and the preferred 150: each gets min + (pref - min) * (90 - 60) / 90.
        Assert.Equal(30f, a.rect.width, 3);
        Assert.Equal(30f, c.rect.width, 3);
    }

    [Fact]
    public void Vertical_group_in_a_content_size_fitter_grows_with_its_children_and_skips_inactive_and_ignored_ones()
    {
        var content = Node("content", Root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0), pivot: new Vector2(0.5f, 1));
        var v = Add<VerticalLayoutGroup>(content);
        v.spacing = 4;
        v.padding = new RectOffset(0, 0, 10, 10);
        v.childForceExpandHeight = false;
        Add<ContentSizeFitter>(content).verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = Enumerable.Range(0, 5).Select(i => Item(content, "row" + i, 10, 30)).ToArray();
        Canvas.ForceUpdateCanvases();
        Assert.Equal(10 + 5 * 30 + 4 * 4 + 10, content.rect.height);
        // The rows prefer a width of 10 but fill the 800-wide group, since expansion was turned
        // off for the height alone.
        Assert.Equal(800, rows[0].rect.width);
        Assert.Equal(new Rect(0, 10 + 2 * 34, 800, 30), InGroup(content, rows[2]));

        // A row left out takes its gap with it: three rows remain with two gaps, 118 in total, and
        // rows[2] moves up to 44. The late row then brings its 50 and a third gap, for 172.
        rows[1].gameObject.SetActive(false);
        rows[3].GetComponent<LayoutElement>()!.ignoreLayout = true;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(10 + 3 * 30 + 2 * 4 + 10, content.rect.height);
        Assert.Equal(new Rect(0, 10 + 34, 800, 30), InGroup(content, rows[2]));

        Item(content, "late", 10, 50);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(10 + 3 * 30 + 50 + 3 * 4 + 10, content.rect.height);
    }

    /// <summary>
    /// A cell and its gap take 110, and four cells would need 430. The start corner applies to the
    /// block of cells, not to the group: from the right the first cell starts at 220, not 230, and
    /// from the bottom of two rows it lies at 110.
    /// </summary>
    [Theory]
    // Three cells fit in a row of 330; five cells make two rows.
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, 3, 0f, 110f)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, 3, 110f, 0f)]
    [InlineData(GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, 0, 220f, 0f)]
    [InlineData(GridLayoutGroup.Corner.LowerLeft, GridLayoutGroup.Axis.Horizontal, 0, 0f, 110f)]
    public void Grid_fills_cells_from_the_start_corner_along_the_start_axis(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis,
        int index, float x, float y)
    {
        var group = Node("grid", Root, size: new Vector2(330, 330));
        var grid = Add<GridLayoutGroup>(group);
        grid.cellSize = new Vector2(100, 100);
        grid.spacing = new Vector2(10, 10);
        grid.startCorner = corner;
        grid.startAxis = axis;
        var cells = Enumerable.Range(0, 5).Select(i => Node("cell" + i, group)).ToArray();
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Rect(x, y, 100, 100), InGroup(group, cells[index]));
    }

    [Fact]
    public void Grid_with_a_fixed_column_count_reports_its_size()
    {
        var group = Node("grid", Root, size: new Vector2(10, 10));
        var grid = Add<GridLayoutGroup>(group);
        grid.cellSize = new Vector2(50, 20);
        grid.spacing = new Vector2(5, 5);
        // The group starts 10 wide, so the column count must come from the constraint and not from
        // the room. Seven cells in three columns need three rows, the last with one cell, which
        // gives 160 by 70.
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        var fitter = Add<ContentSizeFitter>(group);
        fitter.horizontalFit = fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 7; i++) Node("cell" + i, group);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(3 * 50 + 2 * 5, 3 * 20 + 2 * 5), group.rect.size);
    }
}
