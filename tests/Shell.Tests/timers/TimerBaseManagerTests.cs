/*
 * Checks the timer service that runs on milliseconds or on frame passes, mostly through a subclass
 * whose clock is a plain field. A test schedules callbacks, moves the clock and calls OnLoopUpdate
 * itself, so each pass happens at a known time. Handlers sit in a list that changes while a pass
 * walks it, which is why several expected orders have a callback arriving one pass late. The last
 * tests use the host's frame loop instead, for the delayed return to the pool and for
 * TimerManager.
 */
using Engine;

namespace Shell.Tests.timers;

/// <summary>A timer service whose millisecond clock the test sets.</summary>
public sealed class SetClockTimers : TimerBaseManager<SetClockTimers>
{
    /// <summary>
    /// Starts at 0, so a first delay equals its due time. Changing it fires nothing until
    /// OnLoopUpdate runs.
    /// </summary>
    public long now;
    public override long currentTime => now;
}

public sealed class TimerBaseManagerTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly SetClockTimers _timers = new();
    private readonly List<string> _fired = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Named methods give equal delegates each time they are passed, which lets the service
    /// recognise the same callback for covering and removal.
    /// </summary>
    private void A() => _fired.Add("a");
    private void B() => _fired.Add("b");

    [Fact]
    public void Missing_callback_and_zero_delay()
    {
        Assert.Equal(0, _timers.DoOnce(10, null!, true));
        // A zero delay runs the callback at once and returns -1, while a missing callback returns
        // 0; neither leaves a handler behind.
        Assert.Equal(-1, _timers.DoOnce(0, A, true));
        Assert.Equal(new[] { "a" }, _fired);
        Assert.Equal(0, _timers.ActiveCount);
    }

    [Fact]
    public void A_loop_that_stalled_catches_up_in_one_pass()
    {
        _timers.DoLoop(100, A, true);
        // The turns at 100, 200 and 300 are all due and fire in this one pass. The next is due at
        // 400, so 399 adds nothing.
        _timers.now = 350;
        _timers.OnLoopUpdate();
        Assert.Equal(3, _fired.Count);
        _timers.now = 399;
        _timers.OnLoopUpdate();
        Assert.Equal(3, _fired.Count);
        _timers.now = 400;
        _timers.OnLoopUpdate();
        Assert.Equal(4, _fired.Count);
    }

    [Fact]
    public void Cover_replaces_the_schedule_and_without_it_the_first_to_fire_removes_the_other()
    {
        _timers.DoOnce(100, A, true);
        // With the last argument true this replaces the schedule for 100, so the pass at 200 finds
        // nothing due.
        _timers.DoOnce(300, A, true);
        Assert.Equal(1, _timers.ActiveCount);
        _timers.now = 200;
        _timers.OnLoopUpdate();
        Assert.Empty(_fired);
        _timers.now = 300;
        _timers.OnLoopUpdate();
        Assert.Equal(new[] { "a" }, _fired);

        _fired.Clear();
        _timers.DoOnce(100, A, false);
        // The clock stands at 300, so these are due at 400 and 500. At 450 the first fires, and
        // its removal goes by callback, which takes the second with it.
        _timers.DoOnce(200, A, false);
        Assert.Equal(2, _timers.ActiveCount);
        _timers.now = 450;
        _timers.OnLoopUpdate();
        Assert.Equal(new[] { "a" }, _fired);
        Assert.Equal(0, _timers.ActiveCount);
    }

    [Fact]
    public void Frame_timers_count_passes_and_a_handler_shifted_by_a_one_shot_removal_catches_up_next_pass()
    {
        _timers.DoFrameOnce(1, A, true);
        _timers.DoFrameLoop(1, B, true);
        // Removing the one-shot moves B into the place just handled, so this pass steps over it.
        // The next pass finds two turns due and fires it twice.
        _timers.OnLoopUpdate();
        Assert.Equal(new[] { "a" }, _fired);
        _timers.OnLoopUpdate();
        Assert.Equal(new[] { "a", "b", "b" }, _fired);
    }

    [Fact]
    public void Ids_are_the_pass_number_and_RemoveHandler_by_id_takes_only_the_first()
    {
        int first = _timers.DoOnce(10, A, true);
        int second = _timers.DoOnce(10, B, true);
        Assert.Equal(first, second);
        // Both handlers were added in the same pass and share an id, so removal by it takes A, the
        // first found, and leaves B.
        _timers.RemoveHandler(first);
        _timers.now = 10;
        _timers.OnLoopUpdate();
        Assert.Equal(new[] { "b" }, _fired);
    }

    [Fact]
    public void Arguments_reach_the_callback_and_RemoveAllHandler_empties_the_service()
    {
        var got = new List<string>();
        _timers.DoOnce(5, (int x) => got.Add($"{x}"), true, 1);
        _timers.DoOnce(5, (int x, string y) => got.Add($"{x}{y}"), true, 2, "b");
        _timers.DoLoop(5, (int x, string y, char z) => got.Add($"{x}{y}{z}"), true, 3, "c", 'z');
        _timers.now = 5;
        _timers.OnLoopUpdate();
        // The first one-shot's removal shifts the second out of reach, so the loop fires before
        // it. The next pass, at the same time, fires only the second, since the loop is not due
        // until 10.
        Assert.Equal(new[] { "1", "3cz" }, got);
        _timers.OnLoopUpdate();
        Assert.Equal(new[] { "1", "3cz", "2b" }, got);
        _timers.RemoveAllHandler();
        Assert.Equal(0, _timers.ActiveCount);
    }

    [Fact]
    public void A_throwing_callback_ends_the_pass_without_firing_again()
    {
        int calls = 0;
        _timers.DoLoop(100, () => { calls++; throw new InvalidOperationException("bad"); }, true);
        _timers.DoOnce(100, A, true);
        _timers.now = 100;
        // The exception leaves OnLoopUpdate, so the handler after the failing one is not reached.
        Assert.Throws<InvalidOperationException>(_timers.OnLoopUpdate);
        Assert.Empty(_fired);
        _timers.now = 150;
        _timers.OnLoopUpdate();
        // The loop's next turn was already set to 200 before its callback threw, so 150 does not
        // fire it again; A, overdue since 100, fires now.
        Assert.Equal(1, calls);
        Assert.Equal(new[] { "a" }, _fired);
    }

    [Fact]
    public void Removed_handlers_return_to_the_pool_a_second_later_when_the_entry_component_runs()
    {
        _timers.DoOnce(10, A, true);
        _timers.RemoveHandler(A);
        // Without the entry component a removed handler goes back to the pool at once.
        Assert.Equal(1, _timers.PooledCount);

        new GameObject("Main").AddComponent<Main>();
        // Scheduling takes the pooled handler, which empties the pool.
        _timers.DoOnce(10, B, true);
        Assert.Equal(0, _timers.PooledCount);
        _timers.RemoveHandler(B);
        // Three steps make 0.9 seconds, just short of the one-second wait; the next 0.2 passes it.
        _host.Step(3, 0.3f);
        Assert.Equal(0, _timers.PooledCount);
        _host.Step(1, 0.2f);
        Assert.Equal(1, _timers.PooledCount);
    }

    [Fact]
    public void TimerManager_runs_on_real_time_from_the_frame_loop()
    {
        var manager = new TimerManager();
        manager.DoLoop(100, A, true);
        _host.Step(1, 0.25f);
        // The manager hooks itself into the frame loop, so no pass is called by hand. 250 ms cover
        // the turns at 100 and 200.
        Assert.Equal(2, _fired.Count);
        Assert.Empty(TimerManager.timerList.OfType<TimerManager>());
    }
}
