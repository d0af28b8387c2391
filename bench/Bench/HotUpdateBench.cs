using System.Diagnostics;
using System.Text;
using Bundler;
using DevServer;
using DevServer.ResourceServer;
using Engine;
using Engine.UI;
using Quince.Loader;
using Quince.TinyNet;
using Qx.LocalCache;
using Qx.Updated;

namespace Bench;

/// <summary>
/// The hot update at the game's own 60 frames per second: a first start that downloads 25 changed bundles of 2 MB
/// (50 MB) from the local development server, every bundle sent at no more than 20 MB/s by the server's byte-rate
/// fault, against curl fetching the same files two at a time from the same server in the same run (rounds
/// alternate); then 200 changed bundles of 2 KB without a limit, where the rule of one new file per frame caps the
/// rate at 60 files per second; and the bytes fetched again when a 20 MB download is cut in the middle and resumed.
/// </summary>
public sealed class HotUpdateBench : IBenchArea
{
    private const string Model = "bench";
    private const int FramesPerSecond = 60;
    private const long LinkBytesPerSecond = 20 * 1024 * 1024;
    private static Application.LogCallback? logMarks;
    private static double lastDownload;

    public string Name => "hotupdate";

    public void Run()
    {
        Engine.Debug.EchoToConsole = false;
        var root = Directory.CreateTempSubdirectory("hotupdate-bench").FullName;
        try
        {
            HotUpdate(Path.Combine(root, "large"), 25, 2 * 1024 * 1024, LinkBytesPerSecond).GetAwaiter().GetResult();
            HotUpdate(Path.Combine(root, "small"), 200, 2 * 1024, 0).GetAwaiter().GetResult();
            ResumeAfterCut(root).GetAwaiter().GetResult();
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary><paramref name="count"/> changed bundles of <paramref name="size"/> bytes, each sent at no more than
    /// <paramref name="bytesPerSecond"/> (0: no limit).</summary>
    private static async Task HotUpdate(string root, int count, int size, long bytesPerSecond)
    {
        string tree = Path.Combine(root, "out", "server");
        await using var server = await DevServerHost.StartAsync(new DevServerOptions
        {
            ResourceDirectory = tree,
            FaultDirectory = Path.Combine(root, "faults"),
            UploadDirectory = Path.Combine(root, "uploads"),
        });
        string package = BuildGame(root, server.ResourceUrl, count, size);
        var changed = Directory.EnumerateFiles(Path.Combine(tree, Model, "1.0", "Android", "prefabs"), "*.ab", SearchOption.AllDirectories).ToList();
        long bytes = changed.Sum(f => new FileInfo(f).Length);
        if (bytesPerSecond > 0)
            foreach (var file in changed)
                server.Resources.Faults.Set(Path.GetRelativePath(tree, file).Replace('\\', '/'), new ResourceFault { BytesPerSecond = bytesPerSecond });

        int run = 0;
        var downloads = new List<double>();
        var t = Measure.Alternate(5,
            () =>
            {
                FirstStart(package, Path.Combine(root, "data" + run++));
                downloads.Add(lastDownload);
            },
            () => Curl(server.ResourceUrl, tree, changed, Path.Combine(root, "curl" + run++)));
        var download = Timing.Of(downloads.Skip(1).ToList());

        string what = $"{changed.Count} bundles of {size / 1024} KB ({bytes / 1048576.0:F1} MB)"
            + (bytesPerSecond > 0 ? $", {bytesPerSecond / 1048576} MB/s per file" : ", no limit");
        Measure.Report($"hot update download, {what}", download, 1e3, "ms");
        Measure.Report("  the whole first start around it", t[0], 1e3, "ms");
        Measure.Report("  curl, the same bundles two at a time", t[1], 1e3, "ms");
        if (bytesPerSecond > 0) Measure.Ratio("  hot update download against curl", download, t[1], "within 1.2x");
        else
        {
            Measure.Report("  files per second of the hot update", new Timing(count / download.Median, count / download.Min), 1, "files/s",
                $"the cap: one new file per frame, {FramesPerSecond} files/s");
            Measure.Report("  files per second of curl", new Timing(count / t[1].Median, count / t[1].Min), 1, "files/s");
        }
    }

    /// <summary>Builds the package (1.0.0) and a server tree (1.0.1) in which every data bundle changed.</summary>
    private static string BuildGame(string root, string resourceUrl, int count, int size)
    {
        string baseDir = Path.Combine(root, "content", "base"), updateDir = Path.Combine(root, "content", "update");
        Write(baseDir, "packetconfig.json", Encoding.UTF8.GetBytes($$"""{"packetModel":"{{Model}}"}"""));
        Write(baseDir, "serverconfig.json", Encoding.UTF8.GetBytes(
            $$"""{"res":[{"addres":"{{resourceUrl}}"}],"api":[{"addres":"{{resourceUrl}}"}],"sdk":[{"addres":"{{resourceUrl}}"}],"dot":[{"addres":"{{resourceUrl}}"}]}"""));
        Write(baseDir, "Prefabs/CSharpConfig/WorldRuleC.tsv", Encoding.UTF8.GetBytes("10\t1\t10\t1\t10\t3"));
        Write(baseDir, "LuaOutFile/Lua/Game/Main.lua", Encoding.UTF8.GetBytes("function Main() end\n"));
        var rng = new Random(1);
        for (int i = 0; i < count; i++)
        {
            var data = new byte[size];
            rng.NextBytes(data);
            Write(baseDir, $"Prefabs/Protobytes/d{i}.bytes", data);
            rng.NextBytes(data);
            Write(updateDir, $"Prefabs/Protobytes/d{i}.bytes", data);
        }
        string output = Path.Combine(root, "out");
        Bundler.Program.Run(BundlerOptions.Parse(["--content", baseDir, "--update", updateDir, "--out", output, "--packet-model", Model]));
        return Path.Combine(output, "package");
    }

    /// <summary>One start of the game on a fresh data folder at 60 frames per second, until it hands over to the scripts.</summary>
    private static void FirstStart(string package, string data)
    {
        Application.persistentDataPath = data;
        Application.streamingAssetsPath = package;
        BuildSettings.Current = BuildSettings.Load(Path.Combine(package, BuildSettings.FileName));
        var host = new EngineHost();
        try
        {
            CSUserSettings.Instance.SetBool(AppConfig.DeviceReportedKey, true);
            var canvas = new GameObject("MainCanvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<MainCanvas>();
            new GameObject("Main").AddComponent<Main>();
            var clock = Stopwatch.StartNew();
            // The download task runs from the end of the task before it (the network-resource version check, which
            // fetches files of its own) to the install; the time is taken after the frame in which that task
            // reported itself finished, so the frame the queue may take to start the next task counts as ours.
            double queued = 0, installed = 0;
            NRVersionComparison? taskBefore = null;
            Application.LogCallback marks = (text, _, _) =>
            {
                if (text.Contains("热更新下载完成", StringComparison.Ordinal)) installed = clock.Elapsed.TotalSeconds;
            };
            Application.logMessageReceived += marks;
            logMarks = marks;
            double last = 0;
            while (GameObject.Find("InputManager") == null)
            {
                if (clock.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("the hot update did not finish");
                double now = clock.Elapsed.TotalSeconds;
                host.Step((float)(now - last));
                last = now;
                if (queued == 0)
                {
                    taskBefore ??= GameObject.Find("GameInitialize")?.GetComponent<NRVersionComparison>();
                    if (taskBefore != null && taskBefore.IsFinish()) queued = clock.Elapsed.TotalSeconds;
                }
                double wait = 1.0 / FramesPerSecond - (clock.Elapsed.TotalSeconds - now);
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            if (!File.Exists(Path.Combine(PathRule.CacheAbPath, "versions.json"))) throw new InvalidOperationException("the update was not installed");
            if (queued == 0 || installed < queued) throw new InvalidOperationException("the download task's start or end was not seen");
            lastDownload = installed - queued;
        }
        finally
        {
            Application.logMessageReceived -= logMarks;
            host.Quit();
            host.Dispose();
            ResetProcessState();
        }
    }

    /// <summary>curl fetching the files two at a time in one run, as a plain client would.</summary>
    private static void Curl(string resourceUrl, string tree, List<string> files, string into)
    {
        Directory.CreateDirectory(into);
        var config = new StringBuilder();
        for (int i = 0; i < files.Count; i++)
        {
            string rel = Path.GetRelativePath(tree, files[i]).Replace('\\', '/');
            config.Append("url = \"").Append(resourceUrl).Append('/').Append(rel).Append("\"\n");
            config.Append("output = \"").Append(Path.Combine(into, i + ".ab")).Append("\"\n");
        }
        string configFile = Path.Combine(into, "curl.conf");
        File.WriteAllText(configFile, config.ToString());
        var psi = new ProcessStartInfo("curl") { RedirectStandardError = true };
        foreach (var a in new[] { "--silent", "--show-error", "--fail", "--parallel", "--parallel-max", "2", "--config", configFile }) psi.ArgumentList.Add(a);
        using var curl = Process.Start(psi)!;
        string errors = curl.StandardError.ReadToEnd();
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed: " + errors);
    }

    /// <summary>A 20 MB file cut after 10 MB and resumed: the bytes the server sent beyond the file's size.</summary>
    private static async Task ResumeAfterCut(string root)
    {
        const int size = 20 * 1024 * 1024;
        const string file = "big/data.ab";
        string tree = Path.Combine(root, "cut-tree");
        Write(tree, file, new byte[size].Select((_, i) => (byte)(i * 131 + (i >> 11))).ToArray());
        await using var server = await DevServerHost.StartAsync(new DevServerOptions
        {
            ResourceDirectory = tree,
            FaultDirectory = Path.Combine(root, "cut-faults"),
            UploadDirectory = Path.Combine(root, "uploads"),
        });
        server.Resources.Faults.Set(file, new ResourceFault { CutAfter = size / 2, Times = 1 });

        var host = new EngineHost();
        try
        {
            WorldRuleC.Download_Timeout_Time = 10;
            WorldRuleC.Download_Timeout_Retry = 2;
            EHttpCode? outcome = null;
            var download = new HttpDownload(Path.Combine(root, "cut-save"), null, (_, _, _, code) => outcome = code);
            var clock = Stopwatch.StartNew();
            download.StartDownload(server.ResourceUrl, file);
            while (outcome is null)
            {
                if (clock.Elapsed > TimeSpan.FromMinutes(1)) throw new TimeoutException("the resumed download did not finish");
                host.Step(0.016f);
                Thread.Sleep(1);
            }
            if (outcome != EHttpCode.Success) throw new InvalidOperationException("the resumed download failed");
            server.Resources.WaitUntilIdle(TimeSpan.FromSeconds(10));
            var requests = server.Resources.RequestsFor(file);
            long sent = requests.Sum(r => r.BytesSent);
            Measure.Report($"bytes fetched again after a cut at 10 MB of 20 MB ({requests.Count} requests)", sent - size, "bytes",
                $"at most {HttpDownload.BUFFER_SIZE} (one read buffer)");
        }
        finally
        {
            host.Dispose();
            WorldRuleC.Download_Timeout_Time = 0;
            WorldRuleC.Download_Timeout_Retry = 0;
        }
    }

    private static void Write(string dir, string rel, byte[] data)
    {
        string path = Path.Combine(dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    /// <summary>What the end of the process would clear, so the next start in this process is a first start again.</summary>
    private static void ResetProcessState()
    {
        ShellState.Reset();
    }
}
