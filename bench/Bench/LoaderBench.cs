
using Bundler;
using Engine;
using Quince.Loader;
using Qx.Updated;

namespace Bench;

/// <summary>
/// The shell's loader over a package the build tool writes: blocking loads of 1,000 assets through the facade
/// (manifest, holders, release) against File.ReadAllBytes of the same bytes; unscrambling a 10 MB bundle against a
/// plain copy; and the frames the asynchronous loader needs for 100 assets with 3-deep dependencies.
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
            Unscramble();
            AsyncFrames(root.FullName);
        }
        finally
        {
            root.Delete(true);
        }
    }

    private static void BlockingLoads(string root)
    {
        const int count = 1000;
        string content = Path.Combine(root, "content-a");
        var rng = new Random(7);
        for (int i = 0; i < count; i++)
        {
            var bytes = new byte[2048];
            rng.NextBytes(bytes);
            Write(content, $"Prefabs/Config/t{i}.txt", bytes);
        }
        using var run = new LoaderRun(root, content);
        var raw = Directory.GetFiles(Path.Combine(content, "Prefabs/Config"));
        long sink = 0;
        void Facade()
        {
            for (int i = 0; i < count; i++)
            {
                sink += ((TextAsset)AssetsLoader.LoadAsset($"config/t{i}", typeof(TextAsset))!).bytes.Length;
                AssetsLoader.Unload($"config/t{i}");
            }
        }
        void ReadAll()
        {
            foreach (var f in raw) sink += File.ReadAllBytes(f).Length;
        }
        var paths = Enumerable.Range(0, count).Select(i => Path.Combine(PathRule.PacketAbPath, $"prefabs/config/t{i}.ab")).ToArray();
        void Engine()
        {
            for (int i = 0; i < count; i++)
            {
                var b = AssetBundle.LoadFromFile(paths[i])!;
                sink += b.LoadAsset<TextAsset>($"t{i}")!.bytes.Length;
                b.Unload(false);
            }
        }
        double facade = double.MaxValue, read = double.MaxValue, engine = double.MaxValue;
        for (int round = 0; round < 7; round++)
        {
            facade = Math.Min(facade, Measure.Best(Facade, 1));
            read = Math.Min(read, Measure.Best(ReadAll, 1));
            engine = Math.Min(engine, Measure.Best(Engine, 1));
        }
        
        Measure.Report("1,000 blocking loads and releases through the facade", facade * 1e3, "ms");
        Measure.Report("the engine alone: open, load, close the same 1,000 bundles", engine * 1e3, "ms");
        Measure.Report("File.ReadAllBytes of the same 1,000 files", read * 1e3, "ms");
        Measure.Ratio("facade / ReadAllBytes", facade, read, "within 1.5x");
        GC.KeepAlive(sink);
    }

    private static void Unscramble()
    {
        var data = new byte[10 * 1024 * 1024];
        new Random(3).NextBytes(data);
        var copy = new byte[data.Length];
        double scramble = Measure.Best(() => EncryptionStream.Decrypt(ref data), 9);
        double plain = Measure.Best(() => Buffer.BlockCopy(data, 0, copy, 0, data.Length), 9);
        Measure.Report("unscramble a 10 MB bundle", scramble * 1e3, "ms");
        Measure.Report("plain copy of 10 MB", plain * 1e3, "ms");
        Measure.Ratio("unscramble / copy", scramble, plain, "within 2x");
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

    /// <summary>A package built from content and a running engine with the loader facade over it.</summary>
    private sealed class LoaderRun : IDisposable
    {
        public readonly EngineHost Host;

        public LoaderRun(string root, string content)
        {
            string package = Path.Combine(root, "package-" + Path.GetFileName(content));
            OutputWriter.WritePackage(content, package, "1.0.0", PackageBuilder.BuildBundles(content, "1.0.0"));
            Application.streamingAssetsPath = package;
            Application.persistentDataPath = Path.Combine(root, "data");
            Host = new EngineHost(new EngineHostOptions { Clock = new SteppedClock() });
            new GameObject("Main").AddComponent<Main>();
            AssetBundleManager.Instance = new AssetBundleManager();
            AssetBundleManager.Instance.RecoverManifestDataFromLocal(File.ReadAllText(Path.Combine(package, "abfile", "manifestmap.json")));
            AssetsLoader.Initialize(null);
        }

        public void Dispose()
        {
            LoaderState.Reset();
            Host.Dispose();
        }
    }
}
