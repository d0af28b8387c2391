using System.Collections.Concurrent;

namespace Quince.TinyNet;

/// <summary>The listeners of one command number, held as one multicast handler that is replaced atomically.</summary>
public sealed class TcpEventOwner
{
    private Action<Packet>? mEventHandler;

    public void Add(Action<Packet> listener) => Replace(h => h + listener);

    public void Remove(Action<Packet> listener) => Replace(h => h - listener);

    public void Invoke(Packet packet) => Volatile.Read(ref mEventHandler)?.Invoke(packet);

    private void Replace(Func<Action<Packet>?, Action<Packet>?> change)
    {
        while (true)
        {
            var seen = Volatile.Read(ref mEventHandler);
            if (Interlocked.CompareExchange(ref mEventHandler, change(seen), seen) == seen) return;
        }
    }
}

/// <summary>Packet handlers by command number, for shell-side code.</summary>
public static class MsgDispatcher
{
    private static readonly ConcurrentDictionary<int, TcpEventOwner> Owners = new();

    public static void AddEventListener(int cmdId, Action<Packet> listener) =>
        Owners.GetOrAdd(cmdId, static _ => new TcpEventOwner()).Add(listener);

    public static void RemoveListener(int cmdId) => Owners.TryRemove(cmdId, out _);

    public static void RemoveListener(int cmdId, Action<Packet> listener)
    {
        if (Owners.TryGetValue(cmdId, out var owner)) owner.Remove(listener);
    }

    public static void RemoveAllListener() => Owners.Clear();

    /// <summary>Calls the listeners of the packet's command, if any.</summary>
    public static void Dispatcher(Packet packet)
    {
        if (Owners.TryGetValue(packet.Cmd, out var owner)) owner.Invoke(packet);
    }
}
