using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Delivers clip events: every component on the object with an instance method of the event's function name gets a
/// call, with the parameter its method takes (nothing, a string, a float, an int or the event). An event nobody
/// receives is an error in the log; a receiver that throws is logged and the others still get the event.
/// </summary>
internal static class ClipEventReceivers
{
    private delegate void Receiver(object target, ClipEvent evt);

    private static readonly ConcurrentDictionary<(Type, string), Receiver?> Cache = new();

    public static void Deliver(GameObject go, ClipEvent evt)
    {
        bool received = false;
        foreach (var c in go.Components.ToArray())
        {
            if (c.IsDestroyed || c is Transform) continue;
            var receiver = Cache.GetOrAdd((c.GetType(), evt.functionName), static key => Find(key.Item1, key.Item2));
            if (receiver is null) continue;
            received = true;
            try { receiver(c, evt); }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (!received)
            Debug.LogError($"{go.name}: no component has a method '{evt.functionName}' for the event at {evt.time:0.###}s of clip '{evt.clip?.name}'");
    }

    private static Receiver? Find(Type type, string name)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) return (o, _) => m.Invoke(o, null);
                if (ps.Length != 1) continue;
                var p = ps[0].ParameterType;
                if (p == typeof(ClipEvent) || p == typeof(object)) return (o, e) => m.Invoke(o, [e]);
                if (p == typeof(string)) return (o, e) => m.Invoke(o, [e.stringParameter]);
                if (p == typeof(float)) return (o, e) => m.Invoke(o, [e.floatParameter]);
                if (p == typeof(int)) return (o, e) => m.Invoke(o, [e.intParameter]);
            }
        }
        return null;
    }
}
