/*
 * Checks that ShellState.Reset runs registered actions last in, first out, and that a singleton is
 * a new object afterwards.
 */
namespace Shell.Tests.App;

public sealed class ShellStateTests
{
    private sealed class Probe : PureSingleton<Probe>;

    [Fact]
    public void A_singleton_comes_back_new_after_a_reset_and_resets_run_newest_first()
    {
        // Cleared after the reset, so the actions add nothing if run again.
        bool live = true;
        var order = new List<string>();
        var before = Probe.Instance;
        ShellState.Register(() => { if (live) order.Add("older"); });
        ShellState.Register(() => { if (live) order.Add("newer"); });

        ShellState.Reset();
        live = false;

        Assert.NotSame(before, Probe.Instance);
        Assert.Equal(["newer", "older"], order);
    }
}
