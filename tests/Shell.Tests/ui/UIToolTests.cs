/*
 * Exercises the static UITool helpers one group at a time. xUnit builds a new instance of the
 * class for each case, so each gets its own TestHost, and Dispose tears it down afterwards. Tween
 * tests start a tween and then advance the host's clock with Step, so nothing here waits for real
 * time to pass. Parsing tests write a property on a new material and read it back, and the failing
 * ones also read the error texts the host collected.
 */
using Engine;
using Engine.Tweening;
using Qx.Updated;

namespace Shell.Tests.ui;

/// <summary>The scripts' toolbox: geometry, text, material and colour helpers, its tweens on the stepped clock, and the device services.</summary>
public sealed class UIToolTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The outer spaces go, and "|", "-", ";" and "_" all cut. In "a||b" the empty middle piece
    /// stays, so later pieces keep their positions.
    /// </summary>
    [Theory]
    [InlineData(" a|b-c;d_e ", new[] { "a", "b", "c", "d", "e" })]
    [InlineData("a||b", new[] { "a", "", "b" })]
    public void Split_trims_and_cuts_at_every_separator_keeping_empty_pieces(string text, string[] pieces) => Assert.Equal(pieces, UITool.Split(text));

    /// <summary>
    /// Type 0 is the colour form. Three numbers are not filled up with a default alpha, and the
    /// last row shows that well-formed text is still ignored under type 7.
    /// </summary>
    [Theory]
    [InlineData(0, "1|0|0", false)]
    [InlineData(0, "1|0|0|1", true)]
    [InlineData(0, "1|x|0|1", false)]
    [InlineData(7, "1|0|0|1", false)]
    public void A_colour_property_is_set_only_from_exactly_four_numbers(int type, string value, bool set)
    {
        var mat = new Material(Shader.Find("Standard")!);
        UITool.SetMaterialPorperty(mat, "_Color", type, value);
        Assert.Equal(set, mat.GetColor("_Color") == new Color(1, 0, 0, 1));
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, null)]
    [InlineData(2, null)]
    [InlineData(4, null)]
    [InlineData(3, "x")]
    [InlineData(1, "1||2")]
    public void Text_that_does_not_parse_logs_the_property_and_sets_nothing(int type, string? value)
    {
        Logger.logLevel = Logger.LogerLevel.RELEASE;
        var mat = new Material(Shader.Find("Standard")!);
        UITool.SetMaterialPorperty(mat, "_P", type, value);
        // Single() demands exactly one error per bad call. A null value interpolates as nothing,
        // so the first row expects a text ending in "_P, 0, ".
        Assert.EndsWith($"_P, {type}, {value}", _host.Log.ErrorTexts.Single());
        // Both getters are read whatever the type was. For "1||2" this proves that the leading 1
        // is not written before the empty piece fails.
        Assert.Equal((0f, Vector4.zero), (mat.GetFloat("_P"), mat.GetVector("_P")));
    }

    [Fact]
    public void Vectors_and_numbers_parse_from_text()
    {
        var mat = new Material(Shader.Find("Standard")!);
        UITool.SetMaterialPorperty(mat, "_Dir", 1, "1|2|3");
        UITool.SetMaterialPorperty(mat, "_Glow", 2, "0.5");
        // Unlike a colour, a vector may be given three numbers; the missing w becomes 0.
        Assert.Equal(new Vector4(1, 2, 3, 0), mat.GetVector("_Dir"));
        Assert.Equal(0.5f, mat.GetFloat("_Glow"));
    }

    [Fact]
    public void The_rhombus_of_side_two_at_ninety_degrees_is_a_square_around_the_origin()
    {
        var p = UITool.GetQuadrilatePoint(2, 90);
        Vector2[] expected = [new(-1, 1), new(1, 1), new(1, -1), new(-1, -1)];
        // Corners run clockwise from the top left, each half a side (1) from both axes. They are
        // compared by distance because the computed values may carry rounding errors.
        for (int i = 0; i < 4; i++) Assert.True((p[i] - expected[i]).magnitude < 1e-5f, $"corner {i}: {p[i]}");
        // Six indices are two triangles, which make up one quad.
        Assert.Equal(6, UITool.CreateMesh(true, 1f).triangles.Length);
    }

    [Fact]
    public void Text_and_digest_helpers_answer_as_the_scripts_expect()
    {
        Assert.Equal(0, UITool.StringLen(null));
        // Each character counts as one here, Chinese or not, whereas StringUtil.Length counts a
        // Chinese character as two.
        Assert.Equal(3, UITool.StringLen("工厂a"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", UITool.Getmd5("abc"));
        // Three points make this a quadratic curve despite the method's name. At t = 0.5 the
        // weights are 0.25, 0.5 and 0.25, so x = 0.5 * 0.5 + 0.25 * 1 = 0.5 and y = 0.5 * 1 = 0.5.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), UITool.CalculateCubicBezierPoint(0.5f, Vector3.zero, new Vector3(0.5f, 1, 0), new Vector3(1, 0, 0)));
    }

    [Fact]
    public void Grey_copies_keep_size_name_and_alpha()
    {
        var tex = new Texture2D(2, 1) { name = "icon" };
        tex.SetPixels([new Color(1, 0, 0, 0.5f), new Color(0, 1, 0, 1)]);
        var grey = UITool.TextureToGrayTexture(tex);
        Assert.Equal(("icon", 2, 1), (grey.name, grey.width, grey.height));
        // Pure red must give about 0.3 and pure green about 0.56, so the channels are weighted; a
        // plain average would give 0.33 for both. Alpha is carried over unweighted.
        Assert.Equal(0.3f, grey.GetPixel(0, 0).r, 0.01f);
        Assert.Equal(0.5f, grey.GetPixel(0, 0).a, 0.01f);
        Assert.Equal(0.56f, grey.GetPixel(1, 0).g, 0.01f);
    }

    [Fact]
    public void Do_wait_is_a_pure_delay_that_leaves_the_object_as_it_is()
    {
        var go = new GameObject("Timer");
        // A rotation other than zero is needed here, or a delay built on a rotation tween could
        // reset it unnoticed.
        go.transform.localEulerAngles = new Vector3(0, 45, 0);
        bool done = false;
        UITool.DOWait(go.transform, 0.5f, () => done = true);
        // Twenty steps of 0.05 make one second, well past the half-second delay.
        _host.Step(20, 0.05f);
        Assert.True(done);
        Assert.Equal(45f, go.transform.localEulerAngles.y, 0.01f);
    }

    [Fact]
    public void A_path_tween_reports_each_way_point_reached()
    {
        var go = new GameObject("Flyer");
        var reached = new List<int>();
        UITool.DOPath(go.transform, [new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0)], 1f, reached.Add);
        _host.Step(30, 0.05f);
        // Three way points give four calls, 0 to 3, so the reported number must not be used
        // directly as an index into the array passed in.
        Assert.Equal([0, 1, 2, 3], reached);
        Assert.True(go.transform.position == new Vector3(0, 1, 0));
        bool moved = false;
        UITool.DOMove(go.transform, new Vector3(5, 0, 0), 1f, () => moved = true);
        _host.Step(2, 0.05f);
        // Only 0.1 of the one-second move has run. Killing by transform must also drop the
        // completion callback, which the next 1.5 seconds would otherwise fire.
        UITool.DOKill(go.transform);
        _host.Step(30, 0.05f);
        Assert.False(moved);
    }

    [Fact]
    public void The_device_identifier_is_made_once_and_kept_in_the_data_folder()
    {
        string first = UITool.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, UITool.DeviceUniqueIdentifier);
        // The file holds the identifier alone; even a trailing line break would fail this
        // comparison.
        Assert.Equal(first, File.ReadAllText(Path.Combine(Application.persistentDataPath, SystemInfo.DeviceIdFile)));
    }

    [Fact]
    public void The_clipboard_keeps_what_was_copied()
    {
        UITool.SystemCopyBuffer("invite-42");
        Assert.Equal("invite-42", Clipboard.text);
    }

    [Fact]
    public void Scripts_tween_with_a_callback()
    {
        var go = new GameObject("Panel");
        using var lua = script.ScriptFixture.ScriptState();
        lua["go"] = go;
        // The script passes a Lua function where C# callers pass a delegate. It sets a global,
        // which is read back through the state once the tween has ended.
        lua.DoString("Qx.Updated.UITool.DOLocalMove(go.transform, Engine.Vector3(0, 2, 0), 0.5, function() arrived = true end)", "tool");
        _host.Step(20, 0.05f);
        Assert.Equal(true, lua["arrived"]);
    }
}
