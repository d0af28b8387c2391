/*
 * Checks the meshes that images build and the draw list that turns canvases into batches.
 * MakeImage adds an image and builds its mesh; a property changed afterwards reaches the mesh with
 * the next Canvas.ForceUpdateCanvases or UIDrawList.Build, so the tests call one of these before
 * they read vertices. Area and Centroid reduce a mesh to the numbers the fill test compares. Image
 * meshes are in local units around the centre, while the draw list holds screen pixels.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class ImageAndDrawListTests : UiFixture
{
    private static Sprite MakeSprite(int w = 40, int h = 40, Vector4 border = default) =>
        Sprite.Create(new Texture2D(w, h), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect, border);

    private Image MakeImage(Vector2 size, Sprite? sprite = null)
    {
        var img = Add<Image>(Node("img", Root, size: size));
        img.sprite = sprite;
        Canvas.ForceUpdateCanvases();
        return img;
    }

    /// <summary>
    /// Sums half the absolute cross product of two edges of each triangle, so the winding does not
    /// matter but overlapping triangles would count twice. A quad of 100 by 50 gives 2500 + 2500 =
    /// 5000.
    /// </summary>
    private static float Area(Graphic g)
    {
        float area = 0;
        for (int i = 0; i < g.MeshIndices.Count; i += 3)
        {
            var a = g.MeshVertices[g.MeshIndices[i]].position;
            var b = g.MeshVertices[g.MeshIndices[i + 1]].position;
            var c = g.MeshVertices[g.MeshIndices[i + 2]].position;
            area += MathF.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) / 2;
        }
        return area;
    }

    /// <summary>
    /// Averages the vertices, not the surface, which is enough to tell left from right. The mesh
    /// must not be empty, as the sum is divided by the vertex count.
    /// </summary>
    private static Vector2 Centroid(Graphic g)
    {
        var sum = Vector2.zero;
        foreach (var v in g.MeshVertices) sum += (Vector2)v.position;
        return sum / g.MeshVertices.Count;
    }

    [Fact]
    public void Plain_image_is_one_quad_in_its_colour_and_a_sliced_one_keeps_its_borders()
    {
        var plain = MakeImage(new Vector2(100, 50));
        plain.color = Color.red;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(4, plain.MeshVertices.Count);
        Assert.Equal(new Color32(255, 0, 0, 255), plain.MeshVertices[0].color);
        Assert.Same(Texture2D.whiteTexture, plain.mainTexture);

        var sliced = MakeImage(new Vector2(200, 100), MakeSprite(40, 40, new Vector4(10, 10, 10, 10)));
        sliced.type = Image.Type.Sliced;
        Canvas.ForceUpdateCanvases();
        // The nine parts have four vertices each and share none: 36. The borders stay 10 wide
        // while the middle stretches from -90 to 90, and leaving out the centre drops one quad to
        // give 32.
        Assert.Equal(9 * 4, sliced.MeshVertices.Count);
        var xs = sliced.MeshVertices.Select(v => v.position.x).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -100f, -90f, 90f, 100f }, xs);
        var us = sliced.MeshVertices.Select(v => v.uv0.x).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 0f, 0.25f, 0.75f, 1f }, us);
        sliced.fillCenter = false;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(8 * 4, sliced.MeshVertices.Count);
    }

    /// <summary>
    /// The side follows from the sweep: Radial360 from origin 0 starts at the bottom, so a
    /// clockwise quarter covers the lower left and a counterclockwise one the lower right. A share
    /// of 0.625 spans 225 degrees and reaches into both halves, so its side is not checked.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, true, 0.3f, 0.3f, -1)]
    [InlineData(Image.FillMethod.Horizontal, 1, true, 0.3f, 0.3f, 1)]
    [InlineData(Image.FillMethod.Radial360, 0, true, 0.25f, 0.25f, -1)]
    [InlineData(Image.FillMethod.Radial360, 0, false, 0.25f, 0.25f, 1)]
    [InlineData(Image.FillMethod.Radial360, 2, true, 0.625f, 0.625f, 0)]
    [InlineData(Image.FillMethod.Radial90, 0, true, 0.5f, 0.5f, 0)]
    [InlineData(Image.FillMethod.Radial180, 0, true, 0.5f, 0.5f, -1)]
    [InlineData(Image.FillMethod.Radial180, 0, false, 0.5f, 0.5f, 1)]
    public void Fill_amount_uncovers_that_share_of_the_image(Image.FillMethod method, int origin, bool clockwise, float amount, float share, int side)
    {
        var img = MakeImage(new Vector2(100, 100), MakeSprite());
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(share * 100 * 100, Area(img), 1);
        // Which half the uncovered part lies in: -1 left, 1 right (0: not checked).
        if (side != 0) Assert.Equal(side, MathF.Sign(Centroid(img).x));
        // The image spans -50 to 50, so a cut edge at x = -20 must have u = 0.3: the fill crops
        // the picture rather than squeezing it.
        foreach (var v in img.MeshVertices)
            Assert.Equal((v.position.x + 50) / 100, v.uv0.x, 4);
    }

    [Fact]
    public void Empty_fill_draws_nothing()
    {
        var img = MakeImage(new Vector2(100, 100), MakeSprite());
        img.type = Image.Type.Filled;
        img.fillAmount = 0;
        Canvas.ForceUpdateCanvases();
        Assert.Empty(img.MeshVertices);
    }

    private sealed class Shift : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            var v = new UIVertex();
            for (int i = 0; i < vh.currentVertCount; i++)
            {
                // v is a working copy: the vertex is read into it, moved, and has to be written
                // back to change the mesh.
                vh.PopulateUIVertex(ref v, i);
                v.position += new Vector3(1000, 0, 0);
                vh.SetUIVertex(v, i);
            }
        }
    }

    [Fact]
    public void Mesh_modifiers_change_the_built_mesh_and_rebuild_it_when_switched()
    {
        var img = MakeImage(new Vector2(10, 10));
        var shift = img.gameObject.AddComponent<Shift>();
        Canvas.ForceUpdateCanvases();
        // The first vertex of a 10-wide quad lies at -5, so the shifted one is at 995; switching
        // the effect off must bring back -5.
        Assert.Equal(995, img.MeshVertices[0].position.x);
        shift.enabled = false;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(-5, img.MeshVertices[0].position.x);
    }

    [Fact]
    public void Draw_list_orders_by_canvas_sorting_then_hierarchy_and_applies_group_alpha_tint_and_mask_clip()
    {
        var back = MakeImage(new Vector2(100, 100));
        back.color = Color.blue;
        var panel = Node("panel", Root, size: new Vector2(50, 50));
        Add<CanvasGroup>(panel).alpha = 0.5f;
        Add<RectMask2D>(panel);
        var front = Add<Image>(Node("front", panel, size: new Vector2(200, 200)));
        front.color = Color.red;
        front.canvasRenderer.SetColor(new Color(1, 1, 1, 0.5f));

        var top = new GameObject("top").AddComponent<Canvas>();
        top.sortingOrder = 5;
        var topImage = Add<Image>(Node("over", top.transform));

        var list = new UIDrawList();
        list.Build();
        var colors = new List<Color32>();
        foreach (var b in list.Batches) colors.Add(list.Vertices[b.VertexStart].color);
        // Same texture and material but different clipping: three runs, the sorted canvas last.
        Assert.Equal(3, list.Batches.Count);
        Assert.Equal(new Color32(0, 0, 255, 255), colors[0]);
        // Group alpha and renderer tint multiply: 0.5 * 0.5 * 255 = 63.75, stored as 64. The clip
        // is the 50 by 50 panel centred on (400, 300), though the image is 200 wide.
        Assert.Equal(new Color32(255, 0, 0, 64), colors[1]);
        Assert.True(list.Batches[1].Clipped);
        Assert.Equal(new Rect(375, 275, 50, 50), list.Batches[1].ClipRect);
        Assert.Equal(0, back.depth);
        // Depth counts graphics within one canvas: the panel has none and takes no number, and the
        // top canvas starts again at 0.
        Assert.Equal(1, front.depth);
        Assert.Equal(0, topImage.depth);
        // The list stores six vertices per quad, so three quads give 18 and the third begins at
        // index 12.
        Assert.Equal(18, list.VertexCount);
        // The top canvas's quad starts at its lower left corner, in screen pixels.
        Assert.Equal(new Vector2(350, 250), new Vector2(list.Vertices[12].x, list.Vertices[12].y));
    }

    [Fact]
    public void Graphics_that_do_not_overlap_batch_by_texture_while_overlapping_ones_keep_their_order_and_unchanged_frames_make_nothing()
    {
        var font = TestFonts.Latin();
        for (int i = 0; i < 3; i++)
        {
            // Panels 100 wide at steps of 150 do not touch, so drawing a later panel before an
            // earlier label changes nothing on screen. That is what lets six graphics go into two
            // batches.
            var panel = Add<Image>(Node("panel" + i, Root, Vector2.zero, Vector2.zero, new Vector2(100, 40), new Vector2(i * 150, 0), Vector2.zero));
            var label = Add<Text>(Node("label", panel.transform, Vector2.zero, Vector2.one, Vector2.zero));
            label.font = font;
            label.text = "Row " + i;
        }
        var list = new UIDrawList();
        list.Build();
        // Three panels with their labels on top: all panels in one batch, then all labels in another.
        Assert.Equal(2, list.Batches.Count);
        Assert.Same(Texture2D.whiteTexture, list.Batches[0].Texture);
        Assert.IsType<FontTexture>(list.Batches[1].Texture);

        // Nothing changed: the next frames rebuild the list from the labels' kept vertices and make nothing new.
        list.Build();
        // Build has run twice by now, so first-time allocations fall outside the measured span;
        // the counter covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++) list.Build();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A panel over the first label must still draw after it.
        Add<Image>(Node("cover", Root, Vector2.zero, Vector2.zero, new Vector2(30, 30), new Vector2(5, 5), Vector2.zero));
        list.Build();
        // The cover has the panels' texture but lies over the first label, so joining the first
        // batch would put it beneath the text.
        Assert.Equal(3, list.Batches.Count);
        Assert.Same(Texture2D.whiteTexture, list.Batches[2].Texture);
    }
}
