/*
 * Describes how LooperManager calls registered loopers on frames, on physics steps and at quit.
 * Small Looper objects write their name to a shared list when called, and the tests step the host
 * and compare that list with the expected order. Several tests fix exact behaviour while the list
 * changes during a pass, so a different way of iterating would break them.
 */
using Engine;

namespace Shell.Tests.app;

public sealed class LooperManagerTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// One class implements both looper interfaces, so the same object can sit in either list or in
    /// both. The name is recorded before the callback runs, so a looper that throws still leaves
    /// its trace.
    /// </summary>
    private sealed class Looper(string name, List<string> calls, Action? onUpdate = null)
        : LooperManager.LooperUpdate, LooperManager.LooperFixedUpdate
    {
        public void OnLoopUpdate()
        {
            calls.Add(name);
            onUpdate?.Invoke();
        }

        public void OnLoopFixedUpdate() => calls.Add("fixed " + name);
        public void OnApplicationQuit() => calls.Add("quit " + name);
    }

    [Fact]
    public void Instance_lives_on_its_own_persistent_object()
    {
        var registry = LooperManager.Instance;
        Assert.Same(registry, LooperManager.Instance);
        Assert.Equal("LooperManager", registry.gameObject.name);
        // This is the scene that holds objects kept across scene loads.
        Assert.Equal("DontDestroyOnLoad", registry.gameObject.scene.name);
    }

    [Fact]
    public void A_looper_added_during_a_pass_runs_in_it_and_a_removal_skips_the_next_entry_once()
    {
        var registry = LooperManager.Instance;
        var c = new Looper("c", _calls);
        var late = new Looper("late", _calls);
        int passes = 0;
        // The addition happens while the first pass is under way, and late must still run in that
        // pass, so the end of the list has to be checked again as the pass goes on.
        var a = new Looper("a", _calls, () =>
        {
            if (++passes == 1) registry.AddLoopUpdate(late);
        });
        // The variable is declared first because the callback has to refer to the looper it
        // belongs to.
        Looper? b = null;
        b = new Looper("b", _calls, () =>
        {
            if (passes == 2) registry.RemoveLoopUpdate(b!);
        });
        registry.AddLoopUpdate(a);
        registry.AddLoopUpdate(b);
        registry.AddLoopUpdate(c);

        _host.Step();
        Assert.Equal(new[] { "a", "b", "c", "late" }, _calls);
        _calls.Clear();
        _host.Step();
        // In the second pass b removes itself at index 1, c moves into that place and the pass
        // goes on at index 2, so c is missed for this frame only. The third pass runs it again.
        Assert.Equal(new[] { "a", "b", "late" }, _calls);
        _calls.Clear();
        _host.Step();
        Assert.Equal(new[] { "a", "c", "late" }, _calls);
    }

    [Fact]
    public void A_throwing_looper_is_logged_and_the_others_still_run_every_frame()
    {
        // The caught exception is logged as an error, which needs a threshold of 6 to be seen.
        Logger.logLevel = 6;
        var registry = LooperManager.Instance;
        var bad = new Looper("bad", _calls, () => throw new InvalidOperationException("looper broke"));
        registry.AddLoopUpdate(bad);
        registry.AddLoopUpdate(new Looper("good", _calls));
        _host.Step(2);
        Assert.Equal(new[] { "bad", "good", "bad", "good" }, _calls);
        var errors = _host.Lines(LogType.Error).ToList();
        // The failing looper stays registered, so two frames give two errors, each with the
        // message followed by its stack.
        Assert.Equal(2, errors.Count);
        Assert.Contains("]:looper broke   at ", errors[0]);
        Logger.logLevel = 7;
    }

    [Fact]
    public void Duplicates_run_twice_and_one_removal_leaves_one()
    {
        var registry = LooperManager.Instance;
        var a = new Looper("a", _calls);
        registry.AddLoopUpdate(a);
        registry.AddLoopUpdate(a);
        _host.Step();
        registry.RemoveLoopUpdate(a);
        _host.Step();
        // The first frame calls a twice and the second, after one removal, once: three calls in
        // all.
        Assert.Equal(new[] { "a", "a", "a" }, _calls);
    }

    [Fact]
    public void Physics_steps_call_the_fixed_loopers_and_quit_walks_both_lists_backwards()
    {
        var registry = LooperManager.Instance;
        var a = new Looper("a", _calls);
        var b = new Looper("b", _calls);
        registry.AddLoopFixedUpdate(a);
        registry.AddLoopUpdate(a);
        registry.AddLoopUpdate(b);
        registry.AddLoopFixedUpdate(b);
        // One frame of 0.02 s runs one physics step here. Fixed loopers come before the frame's
        // update loopers, however the two kinds were mixed when added.
        _host.Step(1, 0.02f);
        Assert.Equal(new[] { "fixed a", "fixed b", "a", "b" }, _calls);
        _calls.Clear();
        _host.Host.Quit();
        // Both loopers are in both lists, so each is told twice, and each list runs from its last
        // entry to its first. Quitting again calls nobody.
        Assert.Equal(new[] { "quit b", "quit a", "quit b", "quit a" }, _calls);
        _calls.Clear();
        _host.Host.Quit();
        Assert.Empty(_calls);
    }
}
