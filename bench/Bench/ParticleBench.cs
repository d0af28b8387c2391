using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;

namespace Bench;

/// <summary>
/// 5,000 particles (five looping smoke effects of 1,000, textured, fading and growing, world space) simulated and drawn
/// with the game's factory scene (built from the generated art and content/base, its bundles opened and the scene
/// loaded, the three machines on their spots) in a hidden 800×600 window, against the same scene without them. The two
/// phases alternate block by block in one run; per frame: min and median wall time, and the main thread's CPU time
/// (the engine's share: simulation, culling, instance data and GL calls; llvmpipe rasterises on its own threads).
/// A third phase draws the same particles small (sparks instead of smoke), to tell the cost per particle from the cost
/// of filling pixels. First, headless, the simulation alone. Goal: the frame within the window's 8 ms budget.
/// </summary>
public sealed class ParticleBench : IBenchArea
{
    private const int Effects = 5, PerEffect = 1_000, Blocks = 8, FramesPerBlock = 40;
    private const double BudgetMs = 8.0;

    public string Name => "particles";

    public void Run()
    {
        Engine.Debug.EchoToConsole = false;
        Headless();
        if (!DisplayCheck.IsAvailable(out string reason))
        {
            Console.WriteLine("  window part skipped: " + reason);
            return;
        }
        Windowed();
    }

    private static void Headless()
    {
        using var host = new EngineHost(new EngineHostOptions { Clock = new SteppedClock() });
        var effects = Smoke(null);
        for (int i = 0; i < 150; i++) host.Step(1f / 60f);
        var times = new List<double>();
        for (int i = 0; i < 300; i++)
        {
            var sw = Stopwatch.StartNew();
            host.Step(1f / 60f);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        int live = effects.Sum(e => e.particleCount);
        Report($"headless: {live:N0} particles simulated, per frame", times, null);
    }

    private static void Windowed()
    {
        string root = Path.Combine(Path.GetTempPath(), "particle-bench-" + Guid.NewGuid().ToString("N"));
        using var host = new EngineHost(new EngineHostOptions { Clock = new SteppedClock() });
        using var window = GameWindow.Open(host, new WindowOptions
        {
            Title = "particle bench", Width = 800, Height = 600, Hidden = true, VSync = false, Resizable = false, Audio = false,
        }, out string error) ?? throw new InvalidOperationException(error);
        Application.targetFrameRate = -1;
        try
        {
            int machines = FactoryScene.Open(root, host);
            var texture = SoftDot();
            var effects = Smoke(texture);
            var renderers = effects.Select(e => e.GetComponent<ParticleEffectRenderer>()!).ToList();
            for (int i = 0; i < 150; i++) window.Frame(1f / 60f);
            Console.WriteLine(FormattableString.Invariant(
                $"  factory scene with {machines} machines: {window.Renderer.ObjectsDrawn} surfaces in {window.Renderer.DrawCalls} GPU draws; {effects.Sum(e => e.particleCount):N0} particles"));

            // Phases, alternating: the scene alone, with the smoke, with the same particles drawn small.
            var phases = new[] { "factory scene", $"factory + {Effects * PerEffect:N0} smoke particles", $"factory + {Effects * PerEffect:N0} small particles" };
            var wall = phases.Select(_ => new List<double>()).ToArray();
            var cpu = phases.Select(_ => new List<double>()).ToArray();
            for (int b = 0; b < Blocks * phases.Length; b++)
            {
                int phase = b % phases.Length;
                foreach (var e in effects)
                {
                    if (phase == 0) e.Pause();
                    else e.Play();
                    e.startSize = phase == 2 ? new FloatRange(0.04f, 0.08f) : new FloatRange(0.2f, 0.4f);
                    e.endSizeMultiplier = phase == 2 ? 1f : 3f;
                }
                foreach (var r in renderers) r.enabled = phase != 0;
                // Let particles born at the other size die out before timing.
                for (int i = 0; i < (phase == 0 ? 1 : 160); i++) window.Frame(1f / 60f);
                for (int f = 0; f < FramesPerBlock; f++)
                {
                    double cpu0 = ThreadCpuMs();
                    var sw = Stopwatch.StartNew();
                    window.Frame(1f / 60f);
                    wall[phase].Add(sw.Elapsed.TotalMilliseconds);
                    cpu[phase].Add(ThreadCpuMs() - cpu0);
                }
            }
            for (int p = 0; p < phases.Length; p++)
            {
                Report(phases[p] + ", wall time per frame", wall[p], p == 0 ? null : "8 ms (where llvmpipe allows)");
                Report(phases[p] + ", main-thread CPU per frame", cpu[p], null);
            }
            var smoke = (wall: wall[1], cpu: cpu[1]);
            Measure.Ratio("small particles' frame (median) against the 8 ms budget", Median(wall[2]), BudgetMs, "≤ 1");
            Measure.Ratio("smoke frame (median) against the 8 ms budget", Median(smoke.wall), BudgetMs, "≤ 1");
            Measure.Ratio("smoke main-thread CPU (median) against the 8 ms budget", Median(smoke.cpu), BudgetMs, "≤ 1");
        }
        finally
        {
            AssetBundle.UnloadAllAssetBundles(true);
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    /// <summary>Five chimneys of smoke along the belt, 1,000 particles each once running.</summary>
    private static List<ParticleEffect> Smoke(Texture2D? texture)
    {
        var list = new List<ParticleEffect>();
        for (int i = 0; i < Effects; i++)
        {
            var go = new GameObject("Smoke" + i);
            go.SetActive(false);
            go.transform.position = new Vector3(-8f + i * 4f, 1.5f, 2f);
            go.transform.eulerAngles = new Vector3(-90f, 0f, 0f);
            var e = go.AddComponent<ParticleEffect>();
            e.maxParticles = PerEffect;
            e.rateOverTime = PerEffect / 2f;
            e.startLifetime = new FloatRange(2.2f, 2.6f);
            e.startSpeed = new FloatRange(1f, 2f);
            e.startSize = new FloatRange(0.2f, 0.4f);
            e.startRotation = new FloatRange(0f, 360f);
            e.angularVelocity = new FloatRange(-45f, 45f);
            e.startColor = new ColorRange(new Color(0.8f, 0.8f, 0.8f, 0.8f), new Color(0.6f, 0.6f, 0.65f, 0.8f));
            e.colorOverLifetime = true;
            e.endSizeMultiplier = 3f;
            e.gravityModifier = -0.05f;
            e.shapeRadius = 0.3f;
            e.simulationSpace = ParticleSpace.World;
            e.randomSeed = (uint)(i + 1);
            var r = go.AddComponent<ParticleEffectRenderer>();
            r.sharedMaterial = new Material(Shader.Find("Particles/Standard Unlit")) { color = Color.white, mainTexture = texture, renderQueue = 3000 };
            go.SetActive(true);
            list.Add(e);
        }
        return list;
    }

    /// <summary>A 32×32 white dot that fades out towards its edge.</summary>
    private static Texture2D SoftDot()
    {
        var t = new Texture2D(32, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                float d = MathF.Sqrt((x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f)) / 16f;
                t.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(1f - d, 0f, 1f)));
            }
        t.Apply();
        return t;
    }

    private static void Report(string what, List<double> ms, string? goal)
    {
        Measure.Report(what + " (min)", ms.Min(), "ms");
        Measure.Report(what + " (median)", Median(ms), "ms", goal);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 14)] public long[] Rest;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRUsage(int who, out RUsage usage);

    /// <summary>CPU time of the calling thread so far, in milliseconds (Linux: getrusage for the thread).</summary>
    private static double ThreadCpuMs()
    {
        const int RusageThread = 1;
        if (GetRUsage(RusageThread, out var u) != 0) return 0;
        return (u.UserSeconds + u.SystemSeconds) * 1e3 + (u.UserMicroseconds + u.SystemMicroseconds) / 1e3;
    }
}
