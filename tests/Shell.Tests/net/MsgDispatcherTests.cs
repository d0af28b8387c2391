/*
 * Checks that MsgDispatcher calls listeners by command number and keeps its table intact under
 * concurrent changes. The table is static, so Dispose empties it after each test to keep listeners
 * from leaking into the next.
 */
using Quince.TinyNet;

namespace Shell.Tests.Net;

public sealed class MsgDispatcherTests : IDisposable
{
    private readonly List<string> calls = new();

    public void Dispose() => MsgDispatcher.RemoveAllListener();

    [Fact]
    public void Listeners_are_called_by_command_and_removed_one_by_one_or_all_at_once()
    {
        // Each listener logs its letter and the command, so the list shows who ran and in what
        // order. Command 7 has no listener and is passed over without an error.
        Action<Packet> a = p => calls.Add("a" + p.Cmd);
        Action<Packet> b = p => calls.Add("b" + p.Cmd);
        MsgDispatcher.AddEventListener(5, a);
        MsgDispatcher.AddEventListener(5, b);
        MsgDispatcher.AddEventListener(6, a);

        MsgDispatcher.Dispatcher(Packet.Encode(5, [], 0));
        MsgDispatcher.Dispatcher(Packet.Encode(7, [], 0));
        MsgDispatcher.RemoveListener(5, a);
        MsgDispatcher.Dispatcher(Packet.Encode(5, [], 0));
        MsgDispatcher.RemoveListener(5);
        MsgDispatcher.Dispatcher(Packet.Encode(5, [], 0));
        MsgDispatcher.Dispatcher(Packet.Encode(6, [], 0));
        MsgDispatcher.RemoveAllListener();
        MsgDispatcher.Dispatcher(Packet.Encode(6, [], 0));

        Assert.Equal(["a5", "b5", "b5", "a6"], calls);
    }

    [Fact]
    public async Task Adding_and_removing_while_another_thread_dispatches_loses_no_listener()
    {
        int hits = 0;
        Action<Packet> counter = _ => Interlocked.Increment(ref hits);
        MsgDispatcher.AddEventListener(9, counter);
        using var stop = new CancellationTokenSource();
        var dispatching = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested) MsgDispatcher.Dispatcher(Packet.Encode(9, [], 0));
        });

        // Four delegates are shared by 2000 iterations, so the same one may be registered several
        // times at once. An update lost in the race could drop the counter along with them.
        var added = Enumerable.Range(0, 4).Select(_ => (Action<Packet>)(_ => { })).ToArray();
        Parallel.For(0, 2000, i =>
        {
            var l = added[i % added.Length];
            MsgDispatcher.AddEventListener(9, l);
            MsgDispatcher.RemoveListener(9, l);
        });
        stop.Cancel();
        // Awaiting the loop rethrows whatever it threw, and makes sure that no dispatch is still
        // counting when hits is reset.
        await dispatching;

        hits = 0;
        MsgDispatcher.Dispatcher(Packet.Encode(9, [], 0));
        Assert.Equal(1, hits);
    }
}
