/*
 * Drives a rich-text label from tagged input to its visible results: the rewritten text, the
 * records for sprites and links, the mesh, the child graphics and the click callbacks. Setting the
 * text parses the tags, so Label sets the font, atlas and sprite size first. Build then generates
 * the mesh and with it the link boxes, and OnUpdate, called after Build, brings the sprites to
 * child graphics. The indices in the records are vertex indices, four to a quad. Tests call these
 * stages by hand, so their order within a test matters.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Velmar.Rich;

namespace Shell.Tests.ui;

/// <summary>The rich-text label on an overlay canvas with a real font: tag rewriting, the built mesh, link boxes and clicks.</summary>
public sealed class RichTextTests : IDisposable
{
    private const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    /// <summary>
    /// Loaded once, on first use. The wrapping test depends on this font's character widths.
    /// </summary>
    private static readonly Lazy<Font> Latin = new(() => new Font("DejaVuSans", File.ReadAllBytes(FontPath)));
    private readonly TestHost _host = new();
    private readonly RectTransform _canvas;

    /// <summary>A label whose built mesh the test can read.</summary>
    private sealed class Probe : RichText
    {
        /// <summary>
        /// Fills a new helper through OnPopulateMesh and copies the vertices out; no mesh effects
        /// are applied. The call also works out the link boxes, so tests read Boxes after it.
        /// </summary>
        public List<UIVertex> Build()
        {
            var vh = new VertexHelper();
            OnPopulateMesh(vh);
            var verts = new List<UIVertex>();
            var v = new UIVertex();
            for (int i = 0; i < vh.currentVertCount; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                verts.Add(v);
            }
            return verts;
        }
    }

    public RichTextTests()
    {
        Screen.SetSize(800, 600);
        _canvas = (RectTransform)new GameObject("Canvas").AddComponent<Canvas>().transform;
        _host.Step();
    }

    public void Dispose()
    {
        Screen.SetSize(1280, 720);
        _host.Dispose();
    }

    private static SpriteAtlas Atlas()
    {
        // Two 16 × 16 sprites share one 32 × 16 sheet, coin in the left half and gem in the right.
        // Each is one flat colour, so a single pixel tells which part of the sheet was used.
        var sheet = new Texture2D(32, 16);
        var pixels = new Color32[32 * 16];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = i % 32 < 16 ? new Color32(255, 200, 0, 255) : new Color32(0, 120, 255, 255);
        sheet.SetPixels32(pixels);
        sheet.Apply();
        var coin = Sprite.Create(sheet, new Rect(0, 0, 16, 16), Vector2.zero);
        coin.name = "coin";
        var gem = Sprite.Create(sheet, new Rect(16, 0, 16, 16), Vector2.zero);
        gem.name = "gem";
        return new SpriteAtlas("icons", [coin, gem]);
    }

    private Probe Label(float width = 400, float height = 100, string text = "")
    {
        var go = new GameObject("Label");
        // Kept inactive until it is set up, so that enabling finds the font, atlas and sizes in
        // place.
        go.SetActive(false);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(_canvas, false);
        // With anchors and pivot at zero, the label's local origin is its lower left corner.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(width, height);
        var label = go.AddComponent<Probe>();
        label.font = Latin.Value;
        label.fontSize = 20;
        label.alignment = TextAnchor.UpperLeft;
        label.spriteAtlas = Atlas();
        label.spriteSize = 36;
        go.SetActive(true);
        // The text goes last: whether a tag names a known sprite depends on the atlas, and the
        // placeholder's size on spriteSize.
        label.text = text;
        return label;
    }

    /// <summary>
    /// An index is four times the number of quads before the placeholder. "Hi" makes two, so the
    /// coin is at 8; the unknown tag stays as seven shown characters, giving 28. In the sized case
    /// b, i, g and the surrogate pair make four quads, giving 16, while the blanks and the control
    /// character add none. The colour markup that does not parse shows its twelve characters, with
    /// x thirteen, giving 52. A tag whose number does not fit an int stays as typed.
    /// </summary>
    [Theory]
    [InlineData("Hi [#coin] x", "Hi <quad size=36 width=1 /> x", "coin@8")]
    [InlineData("[#nope] [#coin]", "[#nope] <quad size=36 width=1 />", "coin@28")]   // the unknown tag is shown, so it counts
    [InlineData("[-#coin][#gem]", "<quad size=36 width=1 /><quad size=36 width=1 />", "coin@0 gem@4")]
    [InlineData("<color=#ff0000>a</color> b\n[#gem]", "<color=#ff0000>a</color> b\n<quad size=36 width=1 />", "gem@8")]
    [InlineData("[-99999999999#x] ok", "[-99999999999#x] ok", "")]
    [InlineData("[-2147483648#x] ok", "[-2147483648#x] ok", "")]   // its link id would not be an integer either
    // Counted as the generator makes quads: size markup, other blanks, control characters and a pair of code units.
    [InlineData("<size=30>big</size>\u3000\u00a0\u0001\U0001F600 [#coin]", "<size=30>big</size>\u3000\u00a0\u0001\U0001F600 <quad size=36 width=1 />", "coin@16")]
    [InlineData("<color=nope>x [#gem]", "<color=nope>x <quad size=36 width=1 />", "gem@52")]   // markup that does not parse is shown
    public void Sprite_tags_become_placeholders_counted_by_their_visible_characters(string input, string output, string tags)
    {
        var label = Label(text: input);
        Assert.Equal(output, label.text);
        Assert.Equal(tags, string.Join(" ", label.SpriteInfo.Select(t => $"{t.spriteName}@{t.NewIndex}")));
        // Each index names the placeholder's own quad in the built mesh: a 36 × 36 square.
        var verts = label.Build();
        foreach (int b in label.SpriteInfo.Select(t => t.NewIndex))
        {
            // Vertex b is the upper left corner, b + 1 the upper right and b + 3 the lower left,
            // so both differences are positive.
            Assert.Equal(36f, verts[b + 1].position.x - verts[b].position.x, 0.01f);
            Assert.Equal(36f, verts[b].position.y - verts[b + 3].position.y, 0.01f);
        }
    }

    [Fact]
    public void A_link_shows_its_bracketed_name_and_later_indices_count_exactly_what_it_shows()
    {
        var label = Label(text: "xy[-2#ab][#coin][-3#shop]");
        Assert.Equal("xy[ab]<quad size=36 width=1 />[shop]", label.text);
        // The letters xy take vertices 0 to 7. The link shows [ab], brackets included, as four
        // quads: 8 to 23, both ends counted. The coin follows at 24. HrefValue leaves the brackets
        // out, and the id is the number without its minus sign.
        var link = label.HrefInfos[0];
        Assert.Equal((2, "ab", 8, 23), (link.Id, link.HrefValue, link.NewStartIndex, link.NewEndIndex));
        Assert.Equal(24, label.SpriteInfo.Single().NewIndex);
        Assert.Equal(3, label.HrefInfos[1].Id);
        var verts = label.Build();
        // Every shown character and the placeholder made exactly the quads counted: 2 + 4 + 1 + 6, then one underline per link.
        Assert.Equal((13 + 2) * 4, verts.Count);
        // The placeholder's vertices 24 to 27 have zero texture coordinates; the picture itself is
        // drawn by a child graphic and not by the text mesh.
        Assert.All(Enumerable.Range(24, 4), i => Assert.Equal(Vector4.zero, verts[i].uv0));
    }

    [Fact]
    public void A_template_with_a_rich_label_is_written_and_its_copy_takes_link_listeners_of_its_own()
    {
        var template = GameObject.CreateTemplate("News");
        template.AddComponent<RectTransform>();
        var original = template.AddComponent<RichText>();
        original.spriteSize = 28;
        // This listener throws, so the Invoke on the copy fails the test if the template's
        // listener came along with the document.
        original.OnHrefClick.AddListener((_, _) => throw new InvalidOperationException("the template's listener"));
        byte[] document = ObjectTreeWriter.WriteTemplate(template, o => o.name);
        var copy = ObjectTreeReader.ReadTemplate(document, "news")!.GetComponent<RichText>()!;
        Assert.Equal(28, copy.spriteSize);
        var heard = new List<int>();
        copy.OnHrefClick.AddListener((_, id) => heard.Add(id));
        copy.OnHrefClick.Invoke("more", 7);
        Assert.Equal([7], heard);
    }

    [Fact]
    public void A_copy_of_a_label_keeps_its_tagged_text_and_rewrites_it_with_its_own_records()
    {
        var label = Label(text: "Hi [#coin] [-2#ab]");
        _host.Step();
        // The copy must start from the tagged text: parsing the rewritten one would find no tags
        // and leave its records empty. "Hi" and the coin make three quads, so the link starts at
        // 12.
        var copy = EngineObject.Instantiate(label.gameObject, _canvas).GetComponent<RichText>()!;
        _host.Step();
        Assert.Equal("Hi <quad size=36 width=1 /> [ab]", copy.text);
        Assert.Equal(8, copy.SpriteInfo.Single().NewIndex);
        Assert.Equal((2, 12), (copy.HrefInfos.Single().Id, copy.HrefInfos.Single().NewStartIndex));
        Assert.NotSame(label.SpriteInfo[0], copy.SpriteInfo[0]);
    }

    [Fact]
    public void The_same_text_twice_does_nothing_and_an_empty_text_on_an_empty_label_stores_nothing()
    {
        var label = Label();
        // The flag is cleared by hand before the assignment under test, so that finding it true
        // afterwards would mean the setter did not treat the text as unchanged.
        label.isUpdate = false;
        label.text = "";
        Assert.False(label.isUpdate);
        label.text = "a [#coin]";
        label.isUpdate = false;
        label.text = "a [#coin]";
        Assert.False(label.isUpdate);
    }

    [Fact]
    public void Each_sprite_name_is_drawn_by_one_child_graphic_with_all_its_occurrences()
    {
        var label = Label(text: "[#coin] and [#coin] but [#gem]");
        // Build comes before OnUpdate because the child graphics are filled from what the mesh
        // step works out.
        label.Build();
        label.OnUpdate();
        var coin = label.transform.Find("coin")!.GetComponent<SpriteGraphic>()!;
        var gem = label.transform.Find("gem")!.GetComponent<SpriteGraphic>()!;
        // Both coins share one graphic, with 2 × 4 vertices; the single gem has four.
        Assert.Equal(8, coin.MeshInfo!.Vertices.Count);
        Assert.Equal(4, gem.MeshInfo!.Vertices.Count);
        // The graphic's texture has the size of the sprite, 16 × 16, and not that of the 32 × 16
        // sheet.
        var made = (Texture2D)coin.mainTexture;
        Assert.Equal((16, 16), (made.width, made.height));
        Assert.Equal(new Color32(255, 200, 0, 255), (Color32)made.GetPixel(8, 8));
        // Assigning the text is enough to hide a graphic whose sprite no longer occurs; no rebuild
        // runs before the check.
        label.text = "only [#gem]";
        Assert.False(coin.gameObject.activeSelf);
        Assert.True(gem.gameObject.activeSelf);
    }

    [Fact]
    public void A_label_removed_from_its_object_takes_its_pooled_sprite_meshes_back_from_the_graphics_it_leaves()
    {
        var removed = Label(text: "x [#coin]");
        removed.Build();
        removed.OnUpdate();
        var left = removed.transform.Find("coin")!.GetComponent<SpriteGraphic>()!;
        // This destroys the component and not its object, so the child graphic lives on. If that
        // graphic kept a mesh that went back to the pool, the next label could fill the same mesh
        // and it would be drawn in both places.
        EngineObject.DestroyImmediate(removed);
        var next = Label(text: "yy [#coin] [#coin]");
        next.Build();
        next.OnUpdate();
        Assert.Null(left.MeshInfo);
        Assert.Equal(8, next.transform.Find("coin")!.GetComponent<SpriteGraphic>()!.MeshInfo!.Vertices.Count);
    }

    [Fact]
    public void A_wrapped_link_gets_a_box_and_an_underline_per_line_and_clicks_hit_from_the_lower_edge_not_the_upper()
    {
        // At a width of 130 the link breaks over two lines. The shown text makes 16 quads, so the
        // two beyond them are the underlines, one for each box.
        var label = Label(width: 130, height: 200, text: "Go [-7#alpha beta] now");
        var verts = label.Build();
        var link = label.HrefInfos.Single();
        Assert.Equal(2, link.Boxes.Count);
        int quads = verts.Count / 4;
        Assert.Equal(2, quads - CountTextQuads("Go [alpha beta] now"));

        var hits = new List<(string, int)>();
        label.OnHrefClick.AddListener((v, id) => hits.Add((v, id)));
        var box = link.Boxes[0];
        // The clicks go to the lower edge, the upper edge and a point far to the right, and the
        // first alone counts. As the upper edge lies outside its box, an edge shared by two boxes
        // would belong to one of them.
        Click(label, new Vector2(box.center.x, box.yMin));
        Click(label, new Vector2(box.center.x, box.yMax));
        Click(label, new Vector2(box.xMax + 200, box.center.y));
        Assert.Equal([("alpha beta", 7)], hits);
    }

    /// <summary>
    /// Holds for plain shown text whose blanks are spaces; markup would be counted as characters.
    /// </summary>
    private static int CountTextQuads(string shown) => shown.Count(c => c != ' ');

    /// <summary>
    /// Calls the handler directly, with no raycast. On an overlay canvas world and screen
    /// coordinates agree, so the transformed point serves as the pointer position.
    /// </summary>
    private static void Click(RichText label, Vector2 local)
    {
        var screen = label.rectTransform.TransformPoint(new Vector3(local.x, local.y, 0f));
        label.OnPointerClick(new PointerEventData(null) { position = new Vector2(screen.x, screen.y) });
    }

    /// <summary>
    /// Three visible characters have two gaps, 20 in total at a spacing of 10. Aligned left, the
    /// shifts are 0, 10 and 20; centring takes half the total off each, and right alignment all of
    /// it. The spaces make no quads and add no shift.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, new[] { 0f, 10f, 20f })]
    [InlineData(TextAnchor.UpperCenter, new[] { -10f, 0f, 10f })]
    [InlineData(TextAnchor.UpperRight, new[] { -20f, -10f, 0f })]
    public void Character_spacing_moves_each_visible_character_within_its_line(TextAnchor alignment, float[] shifts)
    {
        var plain = Label(text: "a b c");
        plain.alignment = alignment;
        var before = plain.Build();
        plain.characterspacing = 10f;
        var after = plain.Build();
        Assert.Equal(12, after.Count);
        for (int q = 0; q < 3; q++) Assert.Equal(shifts[q], after[q * 4].position.x - before[q * 4].position.x, 0.01f);
    }

    [Fact]
    public void Sprite_size_is_kept_within_three_times_the_font_size_and_centred_on_the_line()
    {
        var label = Label();
        // The label's font size is 20, so 100 is cut to 3 × 20 = 60. The same call works out the
        // offset, which becomes 0 when centring is off.
        label.spriteSize = 100;
        label.SetVerticalOffsetAlign();
        Assert.Equal(60f, label.spriteSize);
        Assert.Equal(0.275f, label.VerticalOffset, 0.0001f);
        label.isCenterAlign = false;
        label.SetVerticalOffsetAlign();
        Assert.Equal(0f, label.VerticalOffset);
    }

    [Fact]
    public void Scripts_set_the_text_and_hear_link_clicks()
    {
        var label = Label();
        using var lua = script.ScriptFixture.ScriptState();
        lua["label"] = label;
        lua.DoString("""
            label.text = "go [-5#shop]"
            label.OnHrefClick:AddListener(function(value, id) clicked = value .. "#" .. id end)
            """, "rich");
        // The link boxes come with the mesh, so the text set by the script has to be built before
        // a click can hit it.
        label.Build();
        var box = label.HrefInfos.Single().Boxes.Single();
        Click(label, box.center);
        Assert.Equal("shop#5", lua["clicked"]);
        Assert.Equal("go [shop]", lua.DoString("return label.text", "rich")[0]);
    }
}
