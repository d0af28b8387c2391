/// <summary>A small publish–subscribe hub keyed by strings; delayed events go through <see cref="TimerUnit"/>.</summary>
public static class EventDispatcher
{
    public delegate void EventHandler(object?[]? args);

    public sealed class EventOwner
    {
        public EventHandler? mEvent;
    }

    private static readonly Dictionary<string, EventOwner> mEventList = new();

    public static void RegEvent(string regKey, EventHandler listener)
    {
        if (!mEventList.TryGetValue(regKey, out var owner)) mEventList[regKey] = owner = new EventOwner();
        owner.mEvent += listener;
    }

    /// <summary>Removes the most recent registration of <paramref name="listener"/>; the key stays known.</summary>
    public static void UnRegEvent(string regKey, EventHandler listener)
    {
        if (mEventList.TryGetValue(regKey, out var owner)) owner.mEvent -= listener;
    }

    public static void UnRegEvent(string regKey) => mEventList.Remove(regKey);

    /// <summary>Kept for callers that clear everything; listeners stay registered.</summary>
    public static void UnRegAllEvent() { }

    public static bool Has(string regKey) => mEventList.ContainsKey(regKey);

    /// <summary>Calls the key's listeners in registration order; a throwing listener stops the rest.</summary>
    public static void BroadcastEvent(string regKey, object?[]? args)
    {
        if (mEventList.TryGetValue(regKey, out var owner)) owner.mEvent?.Invoke(args);
    }

    public static void SendDelayEvent(string key, object?[]? args) => SendDelayEvent(key, 0f, args);

    /// <summary>Broadcasts after <paramref name="delay"/> seconds counted from the last timer pass.</summary>
    public static void SendDelayEvent(string key, float delay, object?[]? args) =>
        TimerUnit.AddTimer(delay, 0f, 1, new TimerData<string, object?[]?> { Param1 = key, Param2 = args, m_action = BroadcastEvent }, true);
}

/// <summary>Event keys of the socket layer.</summary>
public static class GlobalEventConst
{
    public const string SOCKET_CONNECTED = "SOCKET_CONNECTED";
    public const string SOCKET_POSTERROR = "SOCKET_POSTERROR";
}
