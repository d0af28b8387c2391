/*
 * Checks the static event dispatcher: registration, removal and broadcast by key, and events sent
 * with a delay. Delayed events travel through TimerUnit, so the constructor resets it and hooks
 * its looper into the frame loop, and a test steps the host to deliver them. Listeners and timers
 * are static, so Dispose clears both.
 */
namespace Shell.Tests.timers;

public sealed class EventDispatcherTests : IDisposable
{
    private readonly TestHost _host = new();

    public EventDispatcherTests()
    {
        TimerUnit.Reset();
        LooperManager.Instance.AddLoopUpdate(TimerUnit.Looper);
    }

    public void Dispose()
    {
        EventDispatcher.UnRegEvent("k");
        TimerUnit.Reset();
        _host.Dispose();
    }

    [Fact]
    public void Listeners_run_in_order_once_per_registration_and_keys_outlive_their_listeners()
    {
        var got = new List<string>();
        EventDispatcher.EventHandler first = a => got.Add("first:" + a![0]);
        EventDispatcher.EventHandler second = _ => got.Add("second");
        EventDispatcher.RegEvent("k", first);
        EventDispatcher.RegEvent("k", second);
        // Registering the same handler twice is allowed and makes it run twice.
        EventDispatcher.RegEvent("k", first);
        EventDispatcher.BroadcastEvent("k", [1]);
        Assert.Equal(new[] { "first:1", "second", "first:1" }, got);

        got.Clear();
        // One removal takes one registration, the latest: first, second, first becomes first,
        // second.
        EventDispatcher.UnRegEvent("k", first);
        EventDispatcher.BroadcastEvent("k", [2]);
        Assert.Equal(new[] { "first:2", "second" }, got);

        EventDispatcher.UnRegEvent("k", first);
        EventDispatcher.UnRegEvent("k", second);
        // The key stays with no listeners left, and only removal by key alone drops it.
        Assert.True(EventDispatcher.Has("k"));
        // A key without listeners and a key never registered are both ignored.
        EventDispatcher.BroadcastEvent("k", null);
        EventDispatcher.BroadcastEvent("unknown", null);
        EventDispatcher.UnRegEvent("k");
        Assert.False(EventDispatcher.Has("k"));
    }

    [Fact]
    public void A_delayed_event_with_no_delay_arrives_at_the_next_timer_pass()
    {
        var got = new List<object?>();
        EventDispatcher.RegEvent("k", a => got.Add(a![0]));
        _host.Step(1, 0.25f);
        EventDispatcher.SendDelayEvent("k", ["late"]);
        // Even without a delay the event does not arrive inside the call that sends it.
        Assert.Empty(got);
        _host.Step(1, 0.25f);
        Assert.Equal(new object?[] { "late" }, got);
        // Half a second takes two steps of 0.25, so the first step must deliver nothing.
        EventDispatcher.SendDelayEvent("k", 0.5f, ["later"]);
        _host.Step(1, 0.25f);
        Assert.Single(got);
        _host.Step(1, 0.25f);
        Assert.Equal(new object?[] { "late", "later" }, got);
    }
}
