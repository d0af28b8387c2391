/*
 * Writes 256 single-colour PNGs to a temporary folder, hands that folder to a LoaderRun and times
 * two closures in alternation. The first steps the host until the packer's completion callback
 * fires; the second runs RectanglePacker alone on the same sizes. Results come back through
 * captured locals, so the reports after the rounds describe the packer of the final round, which
 * must stay undisposed until its sprites have been read.
 */
using Bundler;
using Engine;
using Packer = AssetPacker.AssetPacker;
using AssetPacker.RectanglePacking;

namespace Bench;

/// <summary>
/// The runtime atlas packer: 256 textures of 64–256 px a side (random sizes, fixed seed) in bundles built by the build
/// tool, packed end to end (loads through the loader facade, placement, pixel copies, sheets, bundles released)
/// without the sheet cache, against the placement alone on the same sizes. Rounds alternate; the sheets' fill
/// ratio (texture pixels over sheet pixels) is reported for every sheet and for the whole set.
/// </summary>
public sealed class AtlasPackBench : IBenchArea
{
    private const int Count = 256, Rounds = 6, Sheet = 2048;

    public string Name => "atlas";

    public void Run()
    {
        Engine.Debug.EchoToConsole = false;
        var root = Directory.CreateTempSubdirectory("atlas-bench");
        try
        {
            string content = Path.Combine(root.FullName, "content");
            var random = new Random(19);
            var sizes = new (int W, int H)[Count];
            for (int i = 0; i < Count; i++)
            {
                // The upper bound of Next is exclusive, so 257 gives sides of 64 to 256.
                sizes[i] = (random.Next(64, 257), random.Next(64, 257));
                var tex = new Texture2D(sizes[i].W, sizes[i].H);
                var colour = new Color32((byte)i, (byte)(i * 7), (byte)(i * 13), 255);
                tex.SetPixels32(Enumerable.Repeat(colour, sizes[i].W * sizes[i].H).ToArray());
                string path = Path.Combine(content, "Prefabs", "Texture", $"icon{i:D3}.png");
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, tex.EncodeToPNG());
            }
            using var run = new LoaderRun(root.FullName, content);
            run.Host.Step(1f / 60f);
            // Assets are asked for in lower case, without the Prefabs folder and the extension:
            // Prefabs/Texture/icon007.png becomes texture/icon007.
            string[] names = Enumerable.Range(0, Count).Select(i => $"texture/icon{i:D3}").ToArray();

            Packer? last = null;
            int frames = 0;
            double lastFrame = 0;
            var sheetFrames = new List<double>();
            var t = Measure.Alternate(Rounds,
                () =>
                {
                    // Frees the previous round's packer inside the timed closure; the final one
                    // survives for the reports.
                    last?.Dispose();
                    var packer = Packer.GetAssetPacker("Bench");
                    bool done = false;
                    // Set before any texture is added, so the completion cannot be missed.
                    packer.OnProcessCompleted = () => done = true;
                    packer.AddTexturesToPack(names);
                    frames = 0;
                    var limit = System.Diagnostics.Stopwatch.StartNew();
                    for (; !done; frames++)
                    {
                        if (limit.Elapsed.TotalSeconds > 60) throw new InvalidOperationException("the packer did not complete in 60 s");
                        long before = System.Diagnostics.Stopwatch.GetTimestamp();
                        run.Host.Step(1f / 60f);
                        // Overwritten on each step, so after the loop it holds the time of the
                        // step that ended the wait.
                        lastFrame = System.Diagnostics.Stopwatch.GetElapsedTime(before).TotalSeconds;
                        Thread.Yield();
                    }
                    last = packer;
                    sheetFrames.Add(lastFrame);
                },
                () =>
                {
                    var packer = new RectanglePacker(Sheet, Sheet, 1);
                    for (int i = 0; i < Count; i++) packer.InsertRectangle(sizes[i].W, sizes[i].H, i);
                    // Only a result of zero fails. Sides average 160, so the set comes to about
                    // 6.6 M pixels against 4.2 M on one sheet, and this times a first sheet rather
                    // than the whole set.
                    if (packer.PackRectangles() == 0) throw new InvalidOperationException("nothing placed");
                });

            var sheets = last!.mSprites.Values.GroupBy(s => s.texture).ToList();
            long pixels = sizes.Sum(s => (long)s.W * s.H);
            Console.WriteLine(FormattableString.Invariant(
                $"  {Count} textures, {pixels / 1e6:F2} M pixels, {last.mSprites.Count} sprites on {sheets.Count} sheets of {Sheet}x{Sheet}; {frames} frames back to back while the loads complete"));
            for (int k = 0; k < sheets.Count; k++)
            {
                double fill = sheets[k].Sum(s => (double)s.rect.width * s.rect.height) / ((double)Sheet * Sheet);
                Measure.Report($"sheet {k + 1}: {sheets[k].Count()} textures, fill ratio", fill * 100, "%");
            }
            // Uses the source sizes, not the sprite rectangles: 6,291,456 pixels on two sheets of
            // 4,194,304 would give 75 %.
            Measure.Report("fill ratio of all sheets", pixels * 100.0 / ((double)Sheet * Sheet * sheets.Count), "%");
            Measure.Report("packing 256 textures end to end (loads, placement, copies)", t[0], 1e3, "ms", "measure");
            Measure.Report("  of which the frame that places, copies and makes the sheets", Timing.Of(sheetFrames), 1e3, "ms");
            Measure.Report("placement alone, first sheet", t[1], 1e3, "ms");
            last.Dispose();
        }
        finally
        {
            // The LoaderRun is declared inside the try, so it is disposed before its folder is
            // deleted.
            root.Delete(true);
        }
    }
}
