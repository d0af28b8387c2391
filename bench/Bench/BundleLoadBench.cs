using Engine;

namespace Bench;

/// <summary>
/// Loading 1,000 small assets from bundles against reading the same bytes with File.ReadAllBytes: once with one bundle
/// per asset (the package's layout: open, load, close), once with all assets in one bundle.
/// </summary>
public sealed class BundleLoadBench : IBenchArea
{
    public string Name => "bundles";

    public void Run()
    {
        const int count = 1000, size = 2048;
        Debug.EchoToConsole = false;
        var dir = Directory.CreateTempSubdirectory("bundle-bench");
        try
        {
            var rng = new Random(1);
            var rawFiles = new string[count];
            var bundleFiles = new string[count];
            var all = new BundleWriter("prefabs/all.ab");
            for (int i = 0; i < count; i++)
            {
                var bytes = new byte[size];
                rng.NextBytes(bytes);
                string asset = $"Assets/Prefabs/Config/table{i}.bytes";
                rawFiles[i] = Path.Combine(dir.FullName, $"table{i}.bytes");
                File.WriteAllBytes(rawFiles[i], bytes);
                bundleFiles[i] = Path.Combine(dir.FullName, $"table{i}.ab");
                new BundleWriter($"prefabs/config/table{i}.ab").AddFile(asset, bytes).WriteTo(bundleFiles[i]);
                all.AddFile(asset, bytes);
            }
            string allPath = Path.Combine(dir.FullName, "all.ab");
            all.WriteTo(allPath);

            long sink = 0;
            void ReadRaw()
            {
                foreach (var f in rawFiles) sink += File.ReadAllBytes(f).Length;
            }
            void LoadEach()
            {
                for (int i = 0; i < count; i++)
                {
                    var b = AssetBundle.LoadFromFile(bundleFiles[i])!;
                    sink += b.LoadAsset<TextAsset>($"table{i}")!.bytes.Length;
                    b.Unload(false);
                }
            }
            void LoadShared()
            {
                var b = AssetBundle.LoadFromFile(allPath)!;
                for (int i = 0; i < count; i++) sink += b.LoadAsset<TextAsset>($"table{i}")!.bytes.Length;
                b.Unload(false);
            }
            // Warm up for a second so the runtime has compiled the hot code fully, then take turns, so a busy moment
            // of the machine hurts all three alike, and keep the best of each.
            var warm = System.Diagnostics.Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 1) { ReadRaw(); LoadEach(); LoadShared(); }
            double raw = double.MaxValue, perAsset = double.MaxValue, shared = double.MaxValue;
            for (int round = 0; round < 20; round++)
            {
                raw = Math.Min(raw, Measure.Best(ReadRaw, 1));
                perAsset = Math.Min(perAsset, Measure.Best(LoadEach, 1));
                shared = Math.Min(shared, Measure.Best(LoadShared, 1));
            }
            GC.KeepAlive(sink);

            Measure.Report("File.ReadAllBytes of 1,000 files of 2 KB", raw * 1e3, "ms");
            Measure.Report("1,000 bundles: open, load the asset, close", perAsset * 1e3, "ms");
            Measure.Ratio("  against File.ReadAllBytes", perAsset, raw, "within 1.5 x");
            Measure.Report("one bundle of 1,000 assets: open, load each, close", shared * 1e3, "ms");
            Measure.Ratio("  against File.ReadAllBytes", shared, raw, "within 1.5 x");
        }
        finally { dir.Delete(true); }
    }
}
