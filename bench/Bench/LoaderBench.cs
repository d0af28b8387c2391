
using Bundler;
using Engine;
using Quince.Loader;
using Qx.Updated;

namespace Bench;

/// <summary>
/// The shell's loader over a package the build tool writes: blocking loads of 1,000 assets through the facade
/// (manifest, holders, release) against File.ReadAllBytes of the same bundle files, with the bytes allocated per
/// load; and the frames the asynchronous loader needs for 100 assets with 3-deep dependencies.
/// </summary>
public sealed class LoaderBench : IBenchArea
{
    public string Name => "loader";

    public void Run()
    {
        Debug.EchoToConsole = false;
        var root = Directory.CreateTempSubdirectory("loader-bench");
        try
        {
            BlockingLoads(root.FullName);
            AsyncFrames(root.FullName);
        }
        finally
        {
            root.Delete(true);
        }
    }

    /// <summary>
    /// 1,000 blocking loads and releases through the facade against File.ReadAllBytes of the same bundle files and
    /// against the engine's bundles alone, rounds alternating; then the same loads while 3,000 other bundles stay
    /// open, which shows whether an open costs more as more bundles are open.
    /// </summary>
    private static void BlockingLoads(string root)
    {
        const int count = 1000, held = 3000, size = 2048;
        string content = Path.Combine(root, "content-a");
        var rng = new Random(7);
        var bytes = new byte[size];
        for (int i = 0; i < count; i++)
        {
            rng.NextBytes(bytes);
            Write(content, $"Prefabs/Config/t{i}.txt", bytes);
        }
        for (int i = 0; i < held; i++) Write(content, $"Prefabs/Config/h{i}.txt", bytes);
        using var run = new LoaderRun(root, content);
        var paths = Enumerable.Range(0, count).Select(i => Path.Combine(PathRule.PacketAbPath, $"prefabs/config/t{i}.ab")).ToArray();
        var names = Enumerable.Range(0, count).Select(i => $"config/t{i}").ToArray();
        long sink = 0;
        void Facade()
        {
            for (int i = 0; i < count; i++)
            {
                sink += ((TextAsset)AssetsLoader.LoadAsset(names[i], typeof(TextAsset))!).bytes.Length;
                AssetsLoader.Unload(names[i]);
            }
        }
        void ReadAll()
        {
            foreach (var f in paths) sink += File.ReadAllBytes(f).Length;
        }
        void Engine()
        {
            for (int i = 0; i < count; i++)
            {
                var b = AssetBundle.LoadFromFile(paths[i])!;
                sink += b.LoadAsset<TextAsset>($"t{i}")!.bytes.Length;
                b.Unload(false);
            }
        }
        var t = Measure.Alternate(7, Facade, ReadAll, Engine);
        double bundleBytes = paths.Sum(p => new FileInfo(p).Length) / (double)count;
        double allocated = Measure.Allocated(Facade) / (double)count;

        for (int i = 0; i < held; i++) AssetsLoader.LoadAsset($"config/h{i}", typeof(TextAsset));
        var withHeld = Measure.Alternate(7, Facade, ReadAll);
        for (int i = 0; i < held; i++) AssetsLoader.Unload($"config/h{i}");

        Measure.Report("1,000 blocking loads and releases through the facade", t[0], 1e3, "ms");
        Measure.Report("the engine alone: open, load, close the same 1,000 bundles", t[2], 1e3, "ms");
        Measure.Report("File.ReadAllBytes of the same 1,000 bundle files", t[1], 1e3, "ms");
        Measure.Ratio("facade / ReadAllBytes", t[0], t[1], "within 1.5x");
        Measure.Report("bytes allocated per load through the facade", allocated, "B", $"near the {bundleBytes:F0} bytes of a bundle");
        Measure.Report("the same loads with 3,000 other bundles open", withHeld[0], 1e3, "ms");
        Measure.Ratio("  facade / ReadAllBytes with 3,000 open", withHeld[0], withHeld[1], "within 1.5x");
        var perRead = new Timing(withHeld[0].Min / withHeld[1].Min, withHeld[0].Median / withHeld[1].Median);
        Measure.Ratio("  that ratio against the one with none open", perRead, new Timing(t[0].Min / t[1].Min, t[0].Median / t[1].Median),
            "about 1x (an open is O(1) in the bundles open)");
        GC.KeepAlive(sink);
    }

    private static void AsyncFrames(string root)
    {
        // 100 templates, each using its own material, which uses its own texture, which sits on a shared texture chain.
        string content = Path.Combine(root, "content-b");
        var tex = new Texture2D(4, 4);
        for (int i = 0; i < 100; i++)
        {
            Write(content, $"Prefabs/Texture/t{i}.png", tex.EncodeToPNG());
            Write(content, $"Prefabs/Material/m{i}.mat", System.Text.Encoding.UTF8.GetBytes($$"""{ "textures": { "_MainTex": "t{{i}}" } }"""));
            var go = GameObject.CreateTemplate("p" + i);
            go.AddComponent<Painted>().material = new Material(Shader.Find("Standard")) { name = "m" + i };
            Write(content, $"Prefabs/Model/p{i}.prefab", ObjectTreeWriter.WriteTemplate(go, o => o.name));
        }
        using var run = new LoaderRun(root, content);
        int done = 0, frames = 0;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 100; i++) AssetsLoader.LoadAsync($"model/p{i}", typeof(GameObject), (_, a) => done++);
        // Bundles open on worker threads; a frame lasts long enough here (1 ms) for a small bundle to open, as a
        // drawn frame does, so the count shows the loader's own pacing rather than the speed of the frame loop.
        while (done < 100 && frames < 100_000)
        {
            run.Host.Step(1f / 60f);
            Thread.Sleep(1);
            frames++;
        }
        Measure.Report("frames for 100 assets with 3-deep dependencies", frames, "frames");
        Measure.Report("wall time of those frames", sw.Elapsed.TotalMilliseconds, "ms");
    }

    private static void Write(string root, string rel, byte[] bytes)
    {
        string path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A template component that points at a material asset.</summary>
    public sealed class Painted : GameBehaviour
    {
        public Material? material;
    }
}
