/*
 * Checks the static timer list that works in seconds and is driven by the frame loop. The list,
 * its ids and its clock are static, so both constructor and Dispose reset it, and the constructor
 * also registers its looper, without which no step would fire anything. Tests add timers, step the
 * host by chosen amounts and compare the order in which named callbacks append to a shared list. A
 * normal pass runs from the oldest timer to the newest, while ActionImmediate runs the other way.
 */
using Engine;

namespace Shell.Tests.timers;

public sealed class TimerUnitTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly List<string> _fired = new();

    public TimerUnitTests()
    {
        TimerUnit.Reset();
        LooperManager.Instance.AddLoopUpdate(TimerUnit.Looper);
        // One step is taken before any timer is added, so the tests do not begin on the very first
        // frame.
        _host.Step(1, 0.25f);
    }

    public void Dispose()
    {
        TimerUnit.Reset();
        _host.Dispose();
    }

    private Action Fire(string name) => () => _fired.Add(name);

    [Fact]
    public void A_timer_fires_first_after_delay_plus_interval_and_ids_count_from_one()
    {
        // Delay and interval add up for the first firing, so this one comes 3 seconds after it is
        // added, not 2.
        Assert.Equal(1, TimerUnit.AddTimer(2f, 1f, Fire("once")));
        Assert.Equal(2, TimerUnit.AddTimer(0.5f, 0f, 2, Fire("twice")));
        _host.Step(1, 0.25f);
        Assert.Empty(_fired);
        _host.Step(1, 0.25f);
        Assert.Equal(new[] { "twice" }, _fired);
        // These steps end at 3.0 seconds: the second turn of the repeating timer comes on the
        // first of them, and the single one on the last.
        _host.Step(10, 0.25f);
        Assert.Equal(new[] { "twice", "twice", "once" }, _fired);
        // Both timers have used up their counts, so five more seconds add nothing.
        _host.Step(20, 0.25f);
        Assert.Equal(3, _fired.Count);
    }

    [Fact]
    public void An_endless_zero_timer_fires_every_pass_from_the_next_one_until_deleted()
    {
        // A count of -1 repeats without end. The zero delay still waits for the next pass, as the
        // empty list shows.
        int id = TimerUnit.AddTimer(0f, 0f, -1, Fire("tick"));
        Assert.Empty(_fired);
        _host.Step(3);
        Assert.Equal(3, _fired.Count);
        TimerUnit.DeleteTimer(id);
        _host.Step(3);
        Assert.Equal(3, _fired.Count);
    }

    [Fact]
    public void A_timer_far_behind_fires_once_per_pass()
    {
        TimerUnit.AddTimer(0f, 0.1f, 5, Fire("behind"));
        // Turns are due at 0.1, 0.2 and 0.3, yet one pass fires only one. The next pass, only 0.01
        // later, fires again because the backlog remains.
        _host.Step(1, 0.3f);
        Assert.Single(_fired);
        _host.Step(1, 0.01f);
        Assert.Equal(2, _fired.Count);
    }

    [Fact]
    public void A_timer_added_by_a_callback_goes_to_the_front_skipping_the_next_entry_for_one_pass()
    {
        bool added = false;
        TimerUnit.AddTimer(0f, 0f, -1, () =>
        {
            _fired.Add("a");
            if (added) return;
            added = true;
            // Added at the front during the pass, the new entry shifts those not yet reached by
            // one place. After a, the pass therefore misses b, fires c and comes to the new entry
            // last.
            TimerUnit.AddTimer(0f, 0f, 1, new TimerData { m_action = Fire("new") }, true);
        });
        TimerUnit.AddTimer(0f, 0f, -1, Fire("b"));
        TimerUnit.AddTimer(0f, 0f, -1, Fire("c"));
        _host.Step();
        Assert.Equal(new[] { "a", "c", "new" }, _fired);
        _fired.Clear();
        // The new timer had a count of one and is gone, so b takes its normal turn again.
        _host.Step();
        Assert.Equal(new[] { "a", "b", "c" }, _fired);
    }

    [Fact]
    public void Reset_inside_a_callback_ends_the_pass_and_restarts_the_ids()
    {
        TimerUnit.AddTimer(0f, 0f, -1, () =>
        {
            _fired.Add("resetter");
            TimerUnit.Reset();
        });
        TimerUnit.AddTimer(0f, 0f, -1, Fire("never"));
        // The second step shows that the resetting timer is gone as well, not only the ones behind
        // it.
        _host.Step(2);
        Assert.Equal(new[] { "resetter" }, _fired);
        Assert.Equal(1, TimerUnit.AddTimer(1f, 0f, Fire("x")));
    }

    [Fact]
    public void A_throwing_timer_is_stopped_and_logged_once_with_its_id_while_the_others_fire_on()
    {
        Logger.logLevel = Logger.LogerLevel.RELEASE;
        int calls = 0;
        TimerUnit.AddTimer(0f, 0f, -1, Fire("older"));
        // Placed between two others so that a neighbour skipped by its removal would show in the
        // order.
        int failing = TimerUnit.AddTimer(0f, 0f, -1, () =>
        {
            calls++;
            throw new InvalidOperationException("tick fails");
        });
        TimerUnit.AddTimer(0f, 0f, -1, Fire("newer"));
        _host.Step(3);
        Assert.Equal(1, calls);
        // Both neighbours fire in each of the three passes, including the one in which the failing
        // timer is taken out.
        Assert.Equal(new[] { "older", "newer", "older", "newer", "older", "newer" }, _fired);
        var error = Assert.Single(_host.Lines(LogType.Error));
        Assert.Contains($"TimerUnit: the timer {failing} is stopped, its callback failed: tick fails", error);

        _fired.Clear();
        TimerUnit.Reset();
        TimerUnit.AddTimer(5f, 0f, Fire("first"));
        TimerUnit.AddTimer(5f, 0f, () => throw new InvalidOperationException("immediate fails"));
        // The ids restarted after Reset, so the failing timer is number 2. The newest-first order
        // puts it between the two that must still run.
        TimerUnit.AddTimer(5f, 0f, Fire("last"));
        TimerUnit.ActionImmediate();
        Assert.Equal(new[] { "last", "first" }, _fired);
        Assert.Contains("TimerUnit: the timer 2 is stopped, its callback failed: immediate fails", _host.Lines(LogType.Error).Last());
    }

    [Fact]
    public void Arguments_are_bound_and_ActionImmediate_fires_everything_pending_newest_first()
    {
        var got = new List<string>();
        TimerUnit.AddTimer(5f, 0f, (int a) => got.Add($"1:{a}"), 7);
        TimerUnit.AddTimer(5f, 0f, (int a, string b) => got.Add($"2:{a}{b}"), 8, "x");
        TimerUnit.AddTimer(5f, 0f, (int a, string b, bool c) => got.Add($"3:{a}{b}{c}"), 9, "y", true);
        TimerUnit.ActionImmediate();
        Assert.Equal(new[] { "3:9yTrue", "2:8x", "1:7" }, got);
        // Ten seconds pass the original due times, proving that the timers were used up and not
        // merely run early.
        _host.Step(40, 0.25f);
        Assert.Equal(3, got.Count);
        // Firing everything does not restart the ids as Reset does; three were used, so the next
        // is 4.
        Assert.Equal(4, TimerUnit.AddTimer(1f, 0f, Fire("x")));
    }

    [Fact]
    public void Quit_empties_the_list()
    {
        TimerUnit.AddTimer(0f, 0f, -1, Fire("t"));
        // The looper's quit handler is called directly here, and the two steps after it find
        // nothing to fire.
        TimerUnit.Looper.OnApplicationQuit();
        _host.Step(2);
        Assert.Empty(_fired);
    }
}
