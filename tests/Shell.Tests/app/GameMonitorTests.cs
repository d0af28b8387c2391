/*
 * Covers the GameMonitor overlay: the text it builds from frame rate, memory and tween count, and
 * its debug buttons. The first test steps frames of chosen lengths and reads the result text. The
 * button tests feed pointer input, step a frame and run the GUI pass, once for the press and once
 * for the release. The input source is static, so they clear it in a finally block.
 */
using Engine;

namespace Shell.Tests.app;

public sealed class GameMonitorTests
{
    [Fact]
    public void The_overlay_averages_the_frame_rate_over_its_interval()
    {
        using var host = new TestHost();
        var monitor = new GameObject("Main").AddComponent<GameMonitor>();
        host.Step(1, 0.02f);
        Assert.Matches(@"^Fps:50 \nMono:\d+\n$", monitor.result);
        // Ten frames of 0.025 s add up to 0.25 s and the old figure of 50 still stands; after ten
        // more, at 0.5 s, the text changes to 1 / 0.025 = 40.
        host.Step(10, 0.025f);
        Assert.StartsWith("Fps:50 ", monitor.result);
        host.Step(10, 0.025f);
        Assert.StartsWith("Fps:40 ", monitor.result);
        monitor.monoMonitor = false;
        monitor.dotweenMonitor = true;
        host.Step(1, 0.025f);
        Assert.Equal("Fps:40 \nDT:0\n", monitor.result);
        Engine.Tweening.TransformTweens.DOMoveX(monitor.transform, 1f, 10f);
        // Two tweens exist but this one is paused, and the text shows DT:1, so only running tweens
        // are counted.
        Engine.Tweening.TransformTweens.DOScale(monitor.transform, 2f, 10f).Pause();
        host.Step(1, 0.025f);
        Assert.Equal("Fps:40 \nDT:1\n", monitor.result);
    }

    [Fact]
    public void The_debug_buttons_answer_a_release_over_them()
    {
        using var host = new TestHost();
        var feed = new InputFeed();
        Engine.Input.source = feed;
        try
        {
            var monitor = new GameObject("Main").AddComponent<GameMonitor>();
            monitor.gcMonitor = true;
            // The button writes its count as an ordinary log line, which the default threshold
            // would drop.
            Logger.logLevel = Logger.LogerLevel.INFO;
            // "未释放资源" spans (140, 40)–(240, 76) in GUI coordinates, whose y runs down from the top of the screen.
            feed.MoveTo(150, Screen.height - 50).Press();
            host.Step();
            host.Host.RunGui();
            // The press alone must do nothing; the action belongs to the release.
            Assert.DoesNotContain(host.Lines(), l => l.Contains("未释放资源数量"));
            feed.Release();
            host.Step();
            host.Host.RunGui();
            Assert.Contains(host.Lines(), l => l.EndsWith("]:未释放资源数量：0"));
        }
        finally { Engine.Input.source = null; }
    }

    /// <summary>
    /// Loading in a separate method that is not inlined keeps the strong reference out of the
    /// caller's frame. Otherwise a leftover local could hold the asset and the weak reference would
    /// stay alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference LoadedAndDropped(string path) => new(Resources.Load<TextAsset>(path)!);

    [Fact]
    public void The_GC_button_also_frees_the_engine_resources_nothing_uses()
    {
        using var host = new TestHost();
        // The asset is loaded by its name without the extension from the package's Resources
        // folder, so the file has to exist before the load.
        Directory.CreateDirectory(Path.Combine(host.Package.Path, "Resources"));
        File.WriteAllText(Path.Combine(host.Package.Path, "Resources", "notes.txt"), "notes");
        var feed = new InputFeed();
        Engine.Input.source = feed;
        try
        {
            var notes = LoadedAndDropped("notes");
            new GameObject("Main").AddComponent<GameMonitor>().gcMonitor = true;
            // "GC" spans (140, 0)–(180, 36) in GUI coordinates.
            feed.MoveTo(150, Screen.height - 10).Press();
            host.Step();
            host.Host.RunGui();
            feed.Release();
            host.Step();
            host.Host.RunGui();
            // The test itself never starts a collection. The asset can be gone only if the button
            // made the engine drop its reference and also ran the garbage collector.
            GC.WaitForPendingFinalizers();
            Assert.False(notes.IsAlive, "the unused resource is freed");
        }
        finally { Engine.Input.source = null; }
    }
}
