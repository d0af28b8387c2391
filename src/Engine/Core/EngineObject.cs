namespace Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. A destroyed object compares equal to
/// null, so code can test a reference it kept with <c>obj != null</c> or <c>if (obj)</c>.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    private readonly int _id = Interlocked.Increment(ref _nextId);

    public string name { get; set; } = "";

    internal bool IsDestroyed { get; private protected set; }

    public int GetInstanceID() => _id;

    /// <summary>Marks the object dead; subclasses release what they hold.</summary>
    internal virtual void MarkDestroyed() => IsDestroyed = true;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null) return b!.IsDestroyed;
        if (b is null) return a.IsDestroyed;
        return false;
    }
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;
    public override bool Equals(object? obj) => ReferenceEquals(this, obj) || (obj is null && IsDestroyed);
    public override int GetHashCode() => _id;
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys at the end of the current frame, or after <paramref name="t"/> seconds of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float t = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (EngineHost.TryGetCurrent(out var host)) host.World.QueueDestroy(obj, t);
        else obj.MarkDestroyed();
    }

    /// <summary>Destroys at once: disable and destroy callbacks run before this call returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (EngineHost.TryGetCurrent(out var host)) host.World.DestroyNow(obj);
        else obj.MarkDestroyed();
    }

    /// <summary>Keeps a scene object (its root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        GameObject? go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null || go.IsTemplate) return;
        EngineHost.Current.World.MoveToPersistent(go.transform.root.gameObject);
    }

    public static T Instantiate<T>(T original) where T : EngineObject => Instantiator.Instantiate(original, null, false, null);
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject => Instantiator.Instantiate(original, parent, false, null);
    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace) where T : EngineObject =>
        Instantiator.Instantiate(original, parent, instantiateInWorldSpace, null);
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject =>
        Instantiator.Instantiate(original, null, false, (position, rotation));
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject =>
        Instantiator.Instantiate(original, parent, false, (position, rotation));

    public static T? FindObjectOfType<T>() where T : Component
    {
        foreach (var go in EngineHost.Current.World.AllLiveObjects())
        {
            if (!go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c) return c;
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>() where T : Component => FindObjectsOfType<T>(includeInactive: false);

    /// <summary>The live components of type <typeparamref name="T"/>; with <paramref name="includeInactive"/> also those
    /// of inactive objects and disabled ones (a pooled object set aside is still alive).</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive) where T : Component
    {
        // The walk visits every object of the hierarchy, so each contributes only its own components.
        var list = new List<T>();
        foreach (var go in EngineHost.Current.World.AllLiveObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            foreach (var c in go.Components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list.ToArray();
    }
}
