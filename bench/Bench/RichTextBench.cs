/*
 * Compares the cost of laying out tagged rich text with that of laying out its rewritten form as
 * plain text. Run builds both labels on one canvas, takes the rewritten strings from the rich
 * label, and checks that the tags were recognised. It then times four phases in turn through
 * Measure, which share one mesh helper and one flag that alternates the two texts. Source
 * generates the tagged text and Atlas the sprites its tags name.
 */
using System.Text;
using Engine;
using Engine.UI;
using Velmar.Rich;

namespace Bench;

/// <summary>
/// Rich-text layout: a 2,000-character label with 50 inline sprites and 20 links (tag rewriting, the text mesh, sprite
/// quads handed to their graphics, link boxes and underlines) against the engine's plain text label laying out the
/// same rewritten text, and against the bare text generator on it (the label adds copying the quads into the mesh);
/// the tag rewriting alone is timed too. Two texts differing in their last character are
/// laid out in turn, so no phase reuses a cached layout. Needs the Debian font fonts-dejavu-core.
/// </summary>
public sealed class RichTextBench : IBenchArea
{
    private const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const int Sprites = 50, Links = 20, Length = 2000, LayoutsPerRound = 20, Rounds = 15;
    /// <summary>
    /// Used by both Atlas and Source, so each sprite tag names a sprite the atlas holds.
    /// </summary>
    private static readonly string[] SpriteNames = ["coin", "gem", "star", "gear", "crate"];

    public string Name => "richtext";

    /// <summary>
    /// Exposes the protected mesh step, so a layout can be timed directly instead of through a
    /// whole frame.
    /// </summary>
    private sealed class RichLabel : RichText
    {
        public void Build(VertexHelper vh) => OnPopulateMesh(vh);
    }

    private sealed class PlainLabel : Text
    {
        public void Build(VertexHelper vh) => OnPopulateMesh(vh);
    }

    public void Run()
    {
        if (!File.Exists(FontPath))
        {
            Console.WriteLine("  skipped: install the Debian package fonts-dejavu-core");
            return;
        }
        Engine.Debug.EchoToConsole = false;
        using var host = new EngineHost(new EngineHostOptions { Clock = new SteppedClock() });
        var font = new Font("DejaVuSans", File.ReadAllBytes(FontPath));
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var rich = Label<RichLabel>(canvas, font);
        rich.spriteAtlas = Atlas();
        rich.spriteSize = 24;
        rich.gameObject.SetActive(true);
        var plain = Label<PlainLabel>(canvas, font);
        plain.gameObject.SetActive(true);
        host.Step(1f / 60f);

        // Source ends with a full stop, so b keeps the length and tags of a.
        string a = Source(), b = a[..^1] + "!";
        rich.text = a;
        // Reading the text back gives the rewritten string, which the plain label and the
        // generator need in order to lay out the same characters.
        string shownA = rich.text;
        rich.text = b;
        string shownB = rich.text;
        var vh = new VertexHelper();
        rich.Build(vh);
        Console.WriteLine(FormattableString.Invariant(
            $"  label of {a.Length:N0} characters, {rich.SpriteInfo.Count} sprites, {rich.HrefInfos.Count} links; {shownA.Length:N0} characters laid out, {vh.currentVertCount / 4:N0} quads"));
        // A wrong count means some tags were not handled as intended, and the timings would not
        // describe the stated load.
        if (rich.SpriteInfo.Count != Sprites || rich.HrefInfos.Count != Links) throw new InvalidOperationException("the label's tags were not all recognised");

        var settings = plain.GetGenerationSettings(plain.rectTransform.rect.size);
        var generator = new TextGenerator();
        // Shared by the phases. Since LayoutsPerRound is even, each phase starts with the first
        // text and ends with the second. With an odd count, the first phase would end on a and the
        // tag-only phase would begin by assigning a again, which could reuse earlier work.
        bool flip = false;
        var t = Measure.Alternate(Rounds,
            () =>
            {
                for (int i = 0; i < LayoutsPerRound; i++)
                {
                    rich.text = (flip = !flip) ? a : b;
                    rich.Build(vh);
                }
            },
            () =>
            {
                for (int i = 0; i < LayoutsPerRound; i++)
                {
                    plain.text = (flip = !flip) ? shownA : shownB;
                    plain.Build(vh);
                }
            },
            () =>
            {
                // Assigns the text without building the mesh, leaving only the setter's work in
                // the timing.
                for (int i = 0; i < LayoutsPerRound; i++) rich.text = (flip = !flip) ? a : b;
            },
            () =>
            {
                for (int i = 0; i < LayoutsPerRound; i++) generator.Populate((flip = !flip) ? shownA : shownB, settings);
            });
        // Results follow the order in which the phases were passed, and Per turns a round's time
        // into the time of one layout.
        Measure.Report("rich-text label, layout", t[0].Per(LayoutsPerRound), 1e3, "ms");
        Measure.Report("plain text label, same rewritten text", t[1].Per(LayoutsPerRound), 1e3, "ms");
        Measure.Report("rich-text label, tag rewriting alone (part of the layout)", t[2].Per(LayoutsPerRound), 1e3, "ms");
        Measure.Report("text generator alone, same rewritten text", t[3].Per(LayoutsPerRound), 1e3, "ms");
        Measure.Ratio("rich text against the plain text label", t[0], t[1], "within 2x");
        Measure.Ratio("rich text against the text generator alone", t[0], t[3], "within 2x");
    }

    private static T Label<T>(Canvas canvas, Font font) where T : Text, new()
    {
        var go = new GameObject(typeof(T).Name);
        // Stays inactive during setup; the caller activates it, for the rich label after setting
        // its atlas and sprite size.
        go.SetActive(false);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        rt.sizeDelta = new Vector2(600, 2000);
        var label = go.AddComponent<T>();
        label.font = font;
        label.fontSize = 20;
        label.alignment = TextAnchor.UpperLeft;
        return label;
    }

    private static SpriteAtlas Atlas()
    {
        var sheet = new Texture2D(16 * SpriteNames.Length, 16);
        sheet.Apply();
        return new SpriteAtlas("icons", SpriteNames.Select((n, i) =>
        {
            // Sprites lie side by side in the sheet: gear, at index 3, covers x from 48 to 64 of
            // 80.
            var s = Sprite.Create(sheet, new Rect(16 * i, 0, 16, 16), Vector2.zero);
            s.name = n;
            return s;
        }).ToArray());
    }

    /// <summary>Words with the 70 tags spread evenly (every fourth tag a link), padded to exactly 2,000 characters.</summary>
    private static string Source()
    {
        string[] words = ["steel", "output", "rose", "by", "twelve", "percent", "the", "press", "line", "waits", "for", "crates"];
        var tags = new List<string>();
        // Tags at index 3, 10, 17 and so on are links until the sprites run out. That happens
        // after 58 tags, with 50 sprites and 8 links, so the remaining 12 links follow one
        // another.
        for (int s = 0, l = 0; s < Sprites || l < Links;)
            tags.Add(l < Links && (tags.Count % 7 == 3 || s == Sprites) ? $"[-{++l}#shop{l}]" : $"[#{SpriteNames[s++ % SpriteNames.Length]}]");
        // Reserves room for the tags and the final full stop: the tags take 572 characters, which
        // leaves 1,427 for words.
        int plainChars = Length - tags.Sum(x => x.Length) - 1;
        var sb = new StringBuilder();
        int w = 0;
        for (int k = 0; k <= tags.Count; k++)
        {
            // A running target rather than a length per gap, so rounding does not add up: the
            // first gap ends at 20 plain characters and the last at exactly 1,427.
            int until = (int)((long)plainChars * (k + 1) / (tags.Count + 1));
            while (sb.Length - tags.Take(k).Sum(x => x.Length) < until)
            {
                string word = words[w++ % words.Length] + " ";
                // Tags already appended are subtracted, so only plain characters count towards the
                // target.
                int room = until - (sb.Length - tags.Take(k).Sum(x => x.Length));
                // Cuts a word that would overshoot: after "steel output rose " two places remain,
                // so "by " loses its space.
                sb.Append(word.Length <= room ? word : word[..room]);
            }
            if (k < tags.Count) sb.Append(tags[k]);
        }
        return sb.Append('.').ToString();
    }
}
