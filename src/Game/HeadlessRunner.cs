using System.Diagnostics;
using Engine;

namespace Game;

/// <summary>
/// Runs the engine loop without a window, for servers, tests and CI: at the target frame rate, or with a fixed step of
/// game time per frame at up to <see cref="SteppedFrameRate"/> frames a second (long stretches of game time in a short
/// run, while files and the network still get real time to answer), reporting each minute of game time the bundles
/// open and the objects alive, and when asked the memory in use.
/// </summary>
public static class HeadlessRunner
{
    private const double ReportEvery = 60;
    private const int SteppedFrameRate = 500;

    public static int Run(int? frames, float? step = null, bool stats = false, bool memory = false)
    {
        using var host = new EngineHost();
        using var desktop = FirstScene.Build();
        var clock = Stopwatch.StartNew();
        var count = new FrameCount();
        var times = new FrameStats();
        bool lastPaced = false;
        double last = 0, gameTime = 0, nextReport = ReportEvery, workCpu = 0;
        while (!host.QuitRequested && !count.Reached(frames))
        {
            double now = clock.Elapsed.TotalSeconds;
            if (lastPaced) times.Add(now - last, workCpu);
            double cpu = FrameStats.ThreadCpuSeconds();
            host.Step(step ?? (float)(now - last));
            workCpu = FrameStats.ThreadCpuSeconds() - cpu;
            last = now;
            if (step is { } dt)
            {
                gameTime += dt;
                if (gameTime >= nextReport) Report(nextReport += ReportEvery, memory);
            }
            int frameRate = step is null ? Application.targetFrameRate : SteppedFrameRate;
            // A stepped run keeps its rate through the start-up too: every frame is a fixed step of game time, and
            // unpaced frames would race the game clock ahead of the files and the network.
            bool paced = step is not null || Application.paceFrames;
            if (paced) Pace(clock, now, frameRate);
            count.Add(paced, frameRate);
            lastPaced = paced;
        }
        host.Quit();
        Console.WriteLine($"ran {count.Run} frames in {clock.Elapsed.TotalSeconds:F2} s");
        if (stats)
            foreach (var line in times.Summary()) Console.WriteLine(line);
        return 0;
    }

    private static void Report(double reportedAt, bool memory) =>
        Console.WriteLine($"game time {reportedAt - ReportEvery:F0} s: {AssetBundle.GetAllLoadedAssetBundles().Length} bundles open, " +
            $"{EngineObject.FindObjectsOfType<Transform>(includeInactive: true).Length} objects" + (memory ? ", " + MemoryInUse() : ""));

    /// <summary>"managed heap X MB, Lua heap Y KB, resident Z MB": each heap after a full collection (what is still
    /// referenced; the managed one compacted), and the process's resident set (native memory, textures, the
    /// runtime's code and heaps).</summary>
    private static string MemoryInUse()
    {
        var lua = LuaFunManager.Instance.luaState;
        lua?.Collect();
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        return FormattableString.Invariant(
            $"managed heap {heap / 1048576.0:F1} MB, Lua heap {(lua?.MemoryBytes ?? 0) / 1024.0:F0} KB, resident {self.WorkingSet64 / 1048576.0:F1} MB");
    }

    private static void Pace(Stopwatch clock, double frameStart, int frameRate)
    {
        if (frameRate <= 0) return;
        double wait = 1.0 / frameRate - (clock.Elapsed.TotalSeconds - frameStart);
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}
