using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// A scripted component. The engine calls the overridden callbacks in a fixed order: Awake and OnEnable when the
/// component becomes live (at once for components added at run time), Start before its first update, then each frame
/// FixedUpdate (per physics step), Update and LateUpdate, and OnDisable and OnDestroy at the end.
/// </summary>
public abstract class GameBehaviour : Behaviour
{
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal readonly List<Coroutine> Routines = new(0);
    internal readonly CallbackSet Callbacks;

    protected GameBehaviour() => Callbacks = CallbackSet.For(GetType());

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool pauseStatus) { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationQuit() { }
    /// <summary>Immediate-mode drawing; called once per drawn frame when a window exists.</summary>
    protected virtual void OnGUI() { }

    // The engine's entry points into the callbacks above.
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnApplicationQuit() => OnApplicationQuit();
    internal void RunOnGUI() => OnGUI();
    internal void RunOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void RunOnApplicationFocus(bool focused) => OnApplicationFocus(focused);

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
        FixedUpdate = Overrides(type, "FixedUpdate"),
        Update = Overrides(type, "Update"),
        LateUpdate = Overrides(type, "LateUpdate"),
        OnGUI = Overrides(type, "OnGUI"),
        OnPause = Overrides(type, "OnApplicationPause", typeof(bool)),
        OnFocus = Overrides(type, "OnApplicationFocus", typeof(bool)),
        OnQuit = Overrides(type, "OnApplicationQuit"),
    });

    private static bool Overrides(Type type, string method, params Type[] args)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(GameBehaviour) && m.DeclaringType != typeof(GameBehaviour);
    }
}
