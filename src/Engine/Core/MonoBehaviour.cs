using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// A scripted component. The engine calls the overridden callbacks in a fixed order: Awake and OnEnable when the
/// component becomes live (at once for components added at run time), Start before its first update, then each frame
/// FixedUpdate (per physics step), Update and LateUpdate, and OnDisable and OnDestroy at the end.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal readonly List<Coroutine> Routines = new(0);
    internal readonly CallbackSet Callbacks;

    protected MonoBehaviour() => Callbacks = CallbackSet.For(GetType());

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool pauseStatus) { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>Immediate-mode drawing; called once per drawn frame when a window exists.</summary>
    protected internal virtual void OnGUI() { }

    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsBound || gameObject.IsTemplate || IsDestroyed || !gameObject.activeInHierarchy)
            throw new InvalidOperationException($"Coroutine couldn't be started because the game object '{(IsBound ? gameObject.name : "?")}' is inactive");
        return EngineHost.Current.Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops the routine started with this enumerator.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is null) return;
        foreach (var c in Routines.ToArray())
            if (c.Root == routine) c.Stop();
    }

    public void StopAllCoroutines()
    {
        foreach (var c in Routines.ToArray()) c.Stop();
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of scaled time.</summary>
    public Coroutine Invoke(Action action, float delay) => StartCoroutine(InvokeLater(action, delay));

    public Coroutine InvokeRepeating(Action action, float delay, float repeatRate) => StartCoroutine(InvokeRepeat(action, delay, repeatRate));

    private static IEnumerator InvokeLater(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    private static IEnumerator InvokeRepeat(Action action, float delay, float rate)
    {
        yield return new WaitForSeconds(delay);
        while (true)
        {
            action();
            yield return new WaitForSeconds(rate);
        }
    }

    public static void print(object? message) => Debug.Log(message);
}

/// <summary>Which per-frame callbacks a component type overrides, found once per type.</summary>
internal sealed class CallbackSet
{
    private static readonly ConcurrentDictionary<Type, CallbackSet> Cache = new();

    public bool FixedUpdate { get; private init; }
    public bool Update { get; private init; }
    public bool LateUpdate { get; private init; }
    public bool OnGUI { get; private init; }
    public bool OnPause { get; private init; }
    public bool OnFocus { get; private init; }
    public bool OnQuit { get; private init; }

    public static CallbackSet For(Type t) => Cache.GetOrAdd(t, static type => new CallbackSet
    {
        FixedUpdate = Overrides(type, nameof(MonoBehaviour.FixedUpdate)),
        Update = Overrides(type, nameof(MonoBehaviour.Update)),
        LateUpdate = Overrides(type, nameof(MonoBehaviour.LateUpdate)),
        OnGUI = Overrides(type, nameof(MonoBehaviour.OnGUI)),
        OnPause = Overrides(type, nameof(MonoBehaviour.OnApplicationPause), typeof(bool)),
        OnFocus = Overrides(type, nameof(MonoBehaviour.OnApplicationFocus), typeof(bool)),
        OnQuit = Overrides(type, nameof(MonoBehaviour.OnApplicationQuit)),
    });

    private static bool Overrides(Type type, string method, params Type[] args)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(MonoBehaviour) && m.DeclaringType != typeof(MonoBehaviour);
    }
}
