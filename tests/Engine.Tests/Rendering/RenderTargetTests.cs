/*
 * Draws small pictures into render targets and compares the pixels read back. Texture makes the
 * source, Effect the material, Graphics.Blit draws, and Read copies the result out through
 * RenderTexture.active. Pixel arrays run row by row from the bottom, so pixel (x, y) is at y ×
 * width + x. The later tests cover how long targets live and how screen capture requests, left
 * pending until the end of the frame, are answered or fail.
 */
namespace Engine.Tests.Rendering;

/// <summary>Render textures, the temporary pool, blits through the image materials, read-back and screen captures,
/// on the software render targets (headless).</summary>
public class RenderTargetTests : HostFixture
{
    /// <summary>
    /// The function is asked for each pixel with y = 0 as the bottom row. Apply follows once all
    /// pixels are set and before the texture is used as a source.
    /// </summary>
    private static Texture2D Texture(int w, int h, Func<int, int, Color32> pixel)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, pixel(x, y));
        t.Apply();
        return t;
    }

    private static Color32[] Read(RenderTexture rt)
    {
        var into = new Texture2D(rt.width, rt.height);
        // ReadPixels takes its source from the active target and not from an argument. The target
        // is set just for the read and cleared after it, so no later read picks it up by accident.
        RenderTexture.active = rt;
        into.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0);
        RenderTexture.active = null;
        return into.GetPixels32();
    }

    /// <summary>
    /// Without a property name the material keeps its shader's defaults, which the grey test relies
    /// on for its full grey case.
    /// </summary>
    private static Material Effect(string shader, string? property = null, float value = 0f)
    {
        var m = new Material(Shader.Find(shader));
        if (property is not null) m.SetFloat(property, value);
        return m;
    }

    [Fact]
    public void A_blit_resamples_bilinearly_and_reads_back_bottom_row_first()
    {
        var src = Texture(2, 2, (x, y) => y == 0 ? new Color32((byte)(x * 255), 0, 0, 255) : new Color32(0, 0, 255, 255));
        var rt = new RenderTexture(4, 2);
        Graphics.Blit(src, rt);
        var px = Read(rt);
        // The four target centres fall at -0.25, 0.25, 0.75 and 1.25 between the two source
        // pixels. The outer ones are held at the edge, giving 0 and 255; the inner ones give 0.25
        // × 255 = 63.75 and 0.75 × 255 = 191.25. The height is unchanged, so no blue mixes into
        // this row.
        Assert.Equal([0, 64, 191, 255], px.Take(4).Select(c => (int)c.r));
        Assert.All(px.Skip(4), c => Assert.Equal(new Color32(0, 0, 255, 255), c));
    }

    /// <summary>
    /// A factor of 0.5 goes halfway from the colour to its grey of 76.5: red is (255 + 76.5) / 2 =
    /// 165.75, so 166, and green and blue are 38.25, so 38. The last case shows a plain material
    /// copying the picture unchanged.
    /// </summary>
    public static TheoryData<string, string?, float, Color32> GreyCases => new()
    {
        // red through the grey material: 0.3 x 255 = 76.5 rounds to even
        { BlitPass.GreyShader, null, 0f, new Color32(76, 76, 76, 255) },
        { BlitPass.GreyShader, "_GreyFactor", 0.5f, new Color32(166, 38, 38, 255) },
        { "UI/Default", null, 0f, new Color32(255, 0, 0, 255) },
    };

    [Theory]
    [MemberData(nameof(GreyCases))]
    public void Grey_and_plain_materials(string shader, string? property, float value, Color32 expected)
    {
        var rt = new RenderTexture(2, 2);
        Graphics.Blit(Texture(2, 2, (_, _) => new Color32(255, 0, 0, 255)), rt, Effect(shader, property, value));
        Assert.All(Read(rt), c => Assert.Equal(expected, c));
    }

    [Fact]
    public void A_gaussian_blur_spreads_a_point_by_one_two_one_weights()
    {
        // One white pixel on black makes the result show the weights themselves: 255 × 4/16 =
        // 63.75 in the middle, 31.875 beside it and 15.94 on the diagonal. The corner is two
        // pixels away and must stay black.
        var dot = Texture(5, 5, (x, y) => x == 2 && y == 2 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255));
        var rt = new RenderTexture(5, 5);
        Graphics.Blit(dot, rt, Effect(BlitPass.GaussianBlurShader, "_BlurRadius", 1f));
        var px = Read(rt);
        Assert.Equal(64, px[2 * 5 + 2].r);   // 4/16
        Assert.Equal(32, px[2 * 5 + 3].r);   // 2/16
        Assert.Equal(16, px[3 * 5 + 3].r);   // 1/16
        Assert.Equal(0, px[0].r);
    }

    [Fact]
    public void A_radial_blur_leaves_its_centre_and_a_flat_picture_alone()
    {
        var stripes = Texture(9, 9, (x, _) => x % 2 == 0 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255));
        var flat = Texture(9, 9, (_, _) => new Color32(10, 200, 30, 255));
        var material = Effect(BlitPass.RadialBlurShader, "_fSampleStrength", 3f);
        material.SetFloat("_fSampleDist", 1f);
        var a = new RenderTexture(9, 9);
        var b = new RenderTexture(9, 9);
        Graphics.Blit(stripes, a, material);
        Graphics.Blit(flat, b, material);
        var px = Read(a);
        // Columns 0 and 4 are both white in the source. The centre must stay 255, while the edge
        // pixel has to mix with black stripes.
        Assert.Equal(255, px[4 * 9 + 4].r);
        Assert.InRange(px[4 * 9 + 0].r, 40, 215);   // the edge is smeared towards grey
        // A flat picture stays the same only if the sample weights add up to one; otherwise it
        // would turn lighter or darker.
        Assert.All(Read(b), c => Assert.Equal(new Color32(10, 200, 30, 255), c));
    }

    [Fact]
    public void Temporaries_are_reused_by_size_and_freed_when_idle()
    {
        var a = RenderTexture.GetTemporary(128, 64);
        RenderTexture.ReleaseTemporary(a);
        // The released target is handed out again for the same size. It is still in use at the
        // next request, so that one has to get another.
        var b = RenderTexture.GetTemporary(128, 64);
        var c = RenderTexture.GetTemporary(128, 64);
        Assert.Same(a, b);
        Assert.NotSame(b, c);
        Assert.True(c.IsCreated());
        RenderTexture.ReleaseTemporary(b);
        RenderTexture.ReleaseTemporary(c);
        // Free targets are kept for IdleFrames frames, so one frame more is needed before they are
        // let go.
        Frames(RenderTexturePool.IdleFrames + 1);
        Assert.False(b.IsCreated());
        Assert.Equal(0, Host.RenderTextures.FreeCount);

        // A target made with new does not come from the pool, and giving it back there is reported
        // with a single warning.
        var own = new RenderTexture(8, 8);
        var warnings = LogCapture.Collect(() => RenderTexture.ReleaseTemporary(own), t => t == LogType.Warning);
        Assert.Single(warnings);
    }

    [Fact]
    public void A_target_is_released_with_its_texture_and_reads_outside_it_are_cut()
    {
        var rt = new RenderTexture(4, 4);
        Graphics.Clear(rt, Color.green);
        var into = new Texture2D(3, 3);
        RenderTexture.active = rt;
        // The rectangle asks for 4 by 4 from (2, 2), but only 2 by 2 of it lies inside the target.
        // Those pixels land at (1, 1) to (2, 2), and (0, 0) stays untouched.
        into.ReadPixels(new Rect(2, 2, 4, 4), 1, 1);
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)into.GetPixel(2, 2));
        Assert.Equal(new Color32(0, 0, 0, 0), (Color32)into.GetPixel(0, 0));
        EngineObject.DestroyImmediate(rt);
        Assert.False(rt.IsCreated());
        // Destroying the active target also clears RenderTexture.active, so the next read logs an
        // error and does not use a dead target.
        Assert.Null(RenderTexture.active);
        Assert.Contains(LogCapture.Errors(() => into.ReadPixels(new Rect(0, 0, 1, 1), 0, 0)), e => e.Contains("no active render texture"));
    }

    [Fact]
    public void A_camera_with_a_target_clears_it_headless()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0, 0, 1, 1);
        cam.targetTexture = new RenderTexture(4, 4);
        cam.Render();
        Assert.All(Read(cam.targetTexture), c => Assert.Equal(new Color32(0, 0, 255, 255), c));
    }

    [Fact]
    public void Screen_captures_arrive_at_the_end_of_the_frame_at_every_size()
    {
        var (w, h) = (Screen.width, Screen.height);
        // At 200 by 100 and scale 0.5, the capture at screen size is 100 by 50. The old size is
        // put back at the end of the test.
        Screen.SetSize(200, 100);
        var capture = new GameObject("shots").AddComponent<ScreenshotCapture>();
        capture.scale = 0.5f;
        // The list already holds an entry for the screen size at index 0, so these two become 1
        // and 2. The inactive one must get no texture.
        capture.resolutions.Add(new ScreenshotResolution { width = 32, height = 16 });
        capture.resolutions.Add(new ScreenshotResolution { active = false });
        int ended = 0;
        capture.onCaptureEnd.AddListener(() => ended++);
        capture.Capture();
        capture.Capture();   // ignored while one is under way
        Assert.Equal(0, ended);
        Frames(1);
        Assert.Equal(1, ended);
        Assert.Equal((100, 50), (capture.GetFirstActiveTexture()!.width, capture.GetFirstActiveTexture()!.height));
        Assert.Equal(32, capture.resolutions[1].texture!.width);
        Assert.Null(capture.resolutions[2].texture);

        // The folder has a new name and does not exist yet, so writing the picture has to create
        // it.
        var file = Path.Combine(Path.GetTempPath(), $"shot-{Guid.NewGuid():N}", "s.png");
        // Null means the callback has not run, which Assert.True rejects just as it does false.
        bool? written = null;
        ScreenCapture.CaptureScreenshot(file, ok => written = ok);
        Frames(1);
        Assert.True(written);
        Assert.True(File.Exists(file));
        Directory.Delete(Path.GetDirectoryName(file)!, true);
        Screen.SetSize(w, h);
    }

    [Fact]
    public void A_failed_screen_capture_is_logged_and_still_ends_with_no_picture()
    {
        var capture = new GameObject("shots").AddComponent<ScreenshotCapture>();
        // A capture that works comes first, so that the null texture further down shows the old
        // picture was dropped by the failure.
        capture.Capture();
        Frames(1);
        Assert.NotNull(capture.GetFirstActiveTexture());
        int ended = 0;
        capture.onCaptureEnd.AddListener(() => ended++);
        capture.Capture();
        var errors = LogCapture.Errors(() =>
        {
            // Taking the pending requests before a frame runs lets the test answer them itself;
            // completing one with null stands for a failed capture.
            foreach (var request in ScreenCapture.TakePending()) request.Complete(null);
        });
        Assert.Contains(errors, e => e.Contains("the screen capture failed"));
        Assert.Equal(1, ended);
        Assert.Null(capture.GetFirstActiveTexture());
        // The end event and this flag must follow a failure too; otherwise listeners would wait on
        // and later captures would be ignored.
        Assert.False(capture.isCapturing);
    }
}
