/*
 * Times text layout on its own, then whole frames without a window, then whole frames in a hidden
 * window. Headless and Windowed each open their own engine host and build their objects under it,
 * and both use BuildUi for the 200 overlapping labels. Windowed then swaps that canvas for the
 * scroll list from BuildList and finally adds the cubes, so its three reports depend on the order
 * of the steps. If a font file is missing nothing is measured; if only the display is missing, the
 * layout and headless figures are still printed.
 */
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Bench;

/// <summary>
/// The UI: laying out 10,000 characters of text, and frames with 200 UI elements (a panel and a label of about 300
/// characters each) headless (canvas update and draw list) and in a hidden 800×600 window, alone and over 2,000
/// cubes. Uses the Debian fonts fonts-dejavu-core and fonts-wqy-microhei; the window part needs a display
/// (xvfb-run -a).
/// </summary>
public sealed class UiBench : IBenchArea
{
    private const string LatinPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string CjkPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    private const string Sample = "Factory output rose by 12% this week. 本周工厂产量提高了百分之十二，仓库已满。 ";

    public string Name => "ui";

    public void Run()
    {
        if (!File.Exists(LatinPath) || !File.Exists(CjkPath))
        {
            Console.WriteLine("  skipped: install the Debian packages fonts-dejavu-core and fonts-wqy-microhei");
            return;
        }
        var latin = new Font("DejaVuSans", File.ReadAllBytes(LatinPath));
        var cjk = new Font("WenQuanYiMicroHei", File.ReadAllBytes(CjkPath));
        Engine.Debug.EchoToConsole = false;
        // The sentence has 45 characters and 10000 / 45 rounds down to 222, which gives only
        // 9,990. The extra copy makes 10,035, enough for the cut to exactly 10,000.
        TextLayout("10,000 Latin chars", latin, string.Concat(Enumerable.Repeat("The quick brown fox jumps over the lazy dog. ", 10000 / 45 + 1))[..10000]);
        TextLayout("10,000 Chinese and Latin chars", cjk, string.Concat(Enumerable.Repeat(Sample, 10000 / Sample.Length + 1))[..10000]);
        Headless(cjk);
        Windowed(cjk);
    }

    private static void TextLayout(string what, Font font, string text)
    {
        // Lines wrap at a width of 600, and vertical overflow is allowed so that the height does
        // not limit how much text is laid out.
        var settings = new TextGenerationSettings
        {
            font = font, fontSize = 20, lineSpacing = 1, richText = true, scaleFactor = 1, color = Color.white,
            textAnchor = TextAnchor.UpperLeft, horizontalOverflow = HorizontalWrapMode.Wrap, verticalOverflow = VerticalWrapMode.Overflow,
            generationExtents = new Vector2(600, 10000), pivot = new Vector2(0.5f, 0.5f),
        };
        var gen = new TextGenerator();
        double populate = Measure.Best(() =>
        {
            // The text and settings are the same on each run, so the generator is invalidated
            // first; otherwise it could keep its earlier result and no layout would be timed.
            gen.Invalidate();
            gen.Populate(text, settings);
        });
        Measure.Report($"layout {what}, mesh", populate * 1e3, "ms");
        double preferred = Measure.Best(() => gen.GetPreferredHeight(text, settings));
        Measure.Report($"layout {what}, preferred height", preferred * 1e3, "ms");
    }

    /// <summary>
    /// Returns the labels only; a caller that needs the canvas reaches it through a label.
    /// </summary>
    private static List<Text> BuildUi(Font font)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var labels = new List<Text>();
        for (int i = 0; i < 200; i++)
        {
            var panel = new GameObject("Panel" + i).AddComponent<RectTransform>();
            panel.SetParent(canvas.transform, false);
            // With anchors and pivot at zero, positions count from the canvas's lower left corner.
            panel.anchorMin = panel.anchorMax = panel.pivot = Vector2.zero;
            panel.sizeDelta = new Vector2(180, 60);
            // Four columns and ten rows give 40 places, so 200 panels lie five deep. Panel 5 and
            // panel 45 both land at (200, 60).
            panel.anchoredPosition = new Vector2(i % 4 * 200, i / 4 % 10 * 60);
            panel.gameObject.AddComponent<Image>().color = new Color(0.1f, 0.2f, 0.4f + i % 5 * 0.1f);
            labels.Add(AddLabel(panel, font, i));
        }
        return labels;
    }

    /// <summary>A 10-point label filling <paramref name="parent"/>, showing the label text of row <paramref name="i"/>.</summary>
    private static Text AddLabel(RectTransform parent, Font font, int i)
    {
        var label = new GameObject("Label").AddComponent<RectTransform>();
        label.SetParent(parent, false);
        // Stretched anchors with a zero size delta tie the label to its parent's rectangle, so it
        // also follows the list rows, whose size comes from the layout and is not set by hand.
        label.anchorMin = Vector2.zero;
        label.anchorMax = Vector2.one;
        label.sizeDelta = Vector2.zero;
        var text = label.gameObject.AddComponent<Text>();
        text.font = font;
        text.fontSize = 10;
        text.text = Label(i, 0);
        return text;
    }

    /// <summary>A scroll view whose content holds 200 rows of a panel and a 280-character label; the view shows about 10.</summary>
    private static void BuildList(Font font)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var view = new GameObject("View").AddComponent<RectTransform>();
        view.SetParent(canvas.transform, false);
        view.sizeDelta = new Vector2(600, 500);
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = new GameObject("Content").AddComponent<RectTransform>();
        content.SetParent(view, false);
        // Anchored along the view's top edge with the pivot at the top, so the content takes the
        // view's width and grows downwards as rows are added.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.one;
        content.pivot = new Vector2(0.5f, 1);
        content.gameObject.AddComponent<VerticalLayoutGroup>().spacing = 4;
        // The layout group adds up the rows' preferred heights and the fitter makes the content
        // that tall. A row takes 46 plus 4 of spacing, so the 500 high view holds 10 of the 200.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;
        for (int i = 0; i < 200; i++)
        {
            var row = new GameObject("Row" + i).AddComponent<RectTransform>();
            row.SetParent(content, false);
            row.gameObject.AddComponent<Image>().color = new Color(0.1f, 0.2f, 0.4f + i % 5 * 0.1f);
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 46;
            AddLabel(row, font, i);
        }
    }

    /// <summary>
    /// The cut applies to the repeated sample only, and the prefix comes on top: "#5 frame 3: "
    /// adds 12 characters, for 292 in all. Six copies of the sample are more than 280 characters,
    /// so the range stays valid.
    /// </summary>
    private static string Label(int i, int frame) => $"#{i} frame {frame}: " + string.Concat(Enumerable.Repeat(Sample, 6))[..280];

    private static void Headless(Font font)
    {
        using var host = new EngineHost(new EngineHostOptions { Clock = new SteppedClock() });
        var labels = BuildUi(font);
        var list = new UIDrawList();
        // A first build before the timing keeps the initial work on the new objects out of the
        // figure for unchanged frames.
        list.Build();
        double still = Measure.Best(() =>
        {
            for (int f = 0; f < 100; f++)
            {
                host.Step(1f / 60f);
                list.Build();
            }
        }) / 100;
        Measure.Report("200 labels, nothing changes: frame + draw list, per frame", still * 1e3, "ms");
        // Lives outside the timed delegate and keeps rising over repeated runs, so each label gets
        // a text that differs from the one it shows. Starting again from the same number could
        // assign equal strings.
        int frame = 0;
        double changing = Measure.Best(() =>
        {
            for (int f = 0; f < 20; f++)
            {
                frame++;
                // Making the strings is part of the timed work, along with the layout and the draw
                // list.
                for (int i = 0; i < labels.Count; i++) labels[i].text = Label(i, frame);
                host.Step(1f / 60f);
                list.Build();
            }
        }) / 20;
        Measure.Report("200 labels, every text changes: frame + draw list, per frame", changing * 1e3, "ms");
        // These counts come from the last build, the one after the final text change.
        Measure.Report("draw list: vertices / batches", list.VertexCount, $"/ {list.Batches.Count}");
    }

    private static void Windowed(Font font)
    {
        if (!DisplayCheck.IsAvailable(out string reason))
        {
            Console.WriteLine("  window part skipped: " + reason);
            return;
        }
        // Declared before the window, so the window is disposed first, while its host still
        // exists.
        using var host = new EngineHost(new EngineHostOptions { Clock = new SteppedClock() });
        using var window = GameWindow.Open(host, new WindowOptions
        {
            Title = "ui bench", Width = 800, Height = 600, Hidden = true, VSync = false, Resizable = false, Audio = false,
        }, out string error) ?? throw new InvalidOperationException(error);
        // No frame rate cap, and vertical sync is off above, so that waiting does not hide the
        // cost of a frame.
        Application.targetFrameRate = -1;
        var eye = new GameObject("Main Camera") { tag = "MainCamera" };
        eye.AddComponent<Camera>().clearFlags = CameraClearFlags.SolidColor;
        eye.transform.position = new Vector3(0, 30, -60);
        eye.transform.LookAt(Vector3.zero);
        new GameObject("Sun").AddComponent<Light>();
        var canvas = BuildUi(font)[0].canvas!;
        Report("window, 200 overlapping labels, all text visible", window, "under 8 ms");
        // Removed at once, before the list is built, so the overlapping labels do not count in the
        // two reports that follow.
        EngineObject.DestroyImmediate(canvas.gameObject);
        BuildList(font);
        Report("window, scroll list of 200 labels, about 10 in view", window, "under 8 ms");
        // One material for all the cubes, which lets the renderer group them into instanced draws.
        var material = new Material(Shader.Find("Standard")) { color = Color.green };
        for (int i = 0; i < 2000; i++)
        {
            var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
            // Integer division gives the row: 45 cubes in each, centred on the origin. Cube 0 is
            // at (-33, 0, -33) and cube 1999, column 19 of row 44, at (-4.5, 0, 33).
            cube.transform.position = new Vector3((i % 45 - 22) * 1.5f, 0, (i / 45 - 22) * 1.5f);
            cube.GetComponent<MeshRenderer>()!.sharedMaterial = material;
        }
        Report("window, the scroll list over 2,000 instanced cubes", window, "under 8 ms");
    }

    private static void Report(string what, GameWindow window, string goal)
    {
        Measure.WindowFrames(what, window, goal);
        // Read after the timed frames, since the renderer's counter is filled by drawing.
        Measure.Report(what + ", UI draws per frame", window.Renderer.UiDrawCalls, "");
    }
}
