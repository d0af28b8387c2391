/*
 * Keeps the scene graph and decides when each component callback runs. Activation changes enter
 * through RefreshActivation, RefreshEnabled or OnComponentAdded and reach BringLive, which
 * delivers awake once, then enable, and queues the component for RunPendingStarts. The per-frame
 * passes walk the lists filled at awake and skip whatever has not started or is not enabled, so
 * pending starts must run before a pass if new components are to take part in it. QueueDestroy
 * gathers objects and RunDestroys tears them down. During a walk, dead list entries are only
 * nulled; Compact squeezes them out after the loop.
 */
namespace Engine;

/// <summary>
/// The live objects of an engine host: loaded scenes, the component life cycle, the per-frame callback lists and the
/// destroy queues. Every callback runs guarded: an exception is logged and the loop goes on.
/// </summary>
internal sealed class World
{
    private readonly EngineHost _host;
    private readonly List<Scene> _scenes = new();
    /// <summary>
    /// Enable sets StartQueued when it adds a component, so switching it off and on before its
    /// start does not queue it twice.
    /// </summary>
    private readonly List<GameBehaviour> _pendingStarts = new();
    private readonly List<EngineObject> _destroyQueue = new();
    /// <summary>
    /// Here due is an absolute time on the host's clock, not a remaining delay.
    /// </summary>
    private readonly List<(EngineObject obj, float due)> _delayedDestroys = new();

    internal readonly CallbackList FixedUpdaters = new();
    internal readonly CallbackList Updaters = new();
    internal readonly CallbackList LateUpdaters = new();
    internal readonly CallbackList GuiDrawers = new();
    internal readonly CallbackList PauseListeners = new();
    internal readonly CallbackList FocusListeners = new();
    internal readonly CallbackList QuitListeners = new();

    public World(EngineHost host)
    {
        _host = host;
        // Persistent is kept out of _scenes, so Scenes does not list it and RootObjects has to
        // visit it separately.
        Persistent = new Scene("DontDestroyOnLoad", -1) { isLoaded = true };
        Active = new Scene("Untitled", 0) { isLoaded = true };
        _scenes.Add(Active);
    }

    public Scene Active { get; set; }
    public Scene Persistent { get; }
    public IReadOnlyList<Scene> Scenes => _scenes;

    public void AddScene(Scene s) => _scenes.Add(s);
    public void RemoveScene(Scene s) => _scenes.Remove(s);

    // ---- hierarchy --------------------------------------------------------------------------------------------

    public void AttachNew(GameObject go)
    {
        // The object joins as a root, so its own activeSelf alone decides the flag. No callbacks
        // run here; components added afterwards read the flag in OnComponentAdded.
        go.SceneRef = Active;
        Active.Roots.Add(go);
        go.ActiveInHierarchyFlag = go.activeSelf;
    }

    /// <summary>
    /// Each root list is copied when its scene is reached, so the consumer may destroy or move
    /// roots while iterating. The list of scenes is not copied and must not change during the walk.
    /// </summary>
    public IEnumerable<GameObject> RootObjects()
    {
        foreach (var s in _scenes)
            foreach (var r in s.Roots.ToArray()) yield return r;
        foreach (var r in Persistent.Roots.ToArray()) yield return r;
    }

    public IEnumerable<GameObject> AllLiveObjects()
    {
        var stack = new Stack<Transform>();
        foreach (var root in RootObjects())
        {
            stack.Push(root.transform);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                // Skipping a destroyed transform also skips everything below it.
                if (t.IsDestroyed) continue;
                yield return t.gameObject;
                // Children are pushed last to first so that they pop in order: with children A and
                // B, A and its descendants come before B. They are read after the yield, so
                // changes the consumer makes to this object's children are seen.
                for (int i = t.ChildList.Count - 1; i >= 0; i--) stack.Push(t.ChildList[i]);
            }
        }
    }

    /// <summary>
    /// Gives 0 for an object without a scene, but -1 for one that has a scene and is not among its
    /// roots.
    /// </summary>
    public int RootIndex(GameObject go) => go.SceneRef?.Roots.IndexOf(go) ?? 0;

    public void SetRootIndex(GameObject go, int index)
    {
        var roots = go.SceneRef?.Roots;
        if (roots is null || !roots.Remove(go)) return;
        // The index counts positions after the removal. Moving A to 2 in [A, B, C] leaves [B, C],
        // then gives [B, C, A]; an index of 9 clamps to the same place.
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    /// <summary>
    /// Must be called after the transform's parent has changed, because the new parent is read from
    /// it. The old root entry is removed first, while SceneRef still names the old scene.
    /// </summary>
    public void OnReparented(GameObject go, Transform? oldParent)
    {
        var newParent = go.transform.parent;
        if (oldParent is null) go.SceneRef?.Roots.Remove(go);
        var scene = newParent?.gameObject.SceneRef ?? go.SceneRef ?? Active;
        if (newParent is null) scene.Roots.Add(go);
        SetSceneRecursive(go, scene);
        RefreshActivation(go);
    }

    private static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.SceneRef = scene;
        foreach (var c in go.transform.ChildList) SetSceneRecursive(c.gameObject, scene);
    }

    /// <summary>
    /// Expects a root, since the parent link is not touched. Activation needs no refresh because
    /// the flags do not depend on the scene.
    /// </summary>
    public void MoveToPersistent(GameObject root)
    {
        if (root.SceneRef == Persistent) return;
        root.SceneRef?.Roots.Remove(root);
        Persistent.Roots.Add(root);
        SetSceneRecursive(root, Persistent);
    }

    // ---- activation and the life cycle ---------------------------------------------------------------------------

    /// <summary>Brings a subtree's active-in-hierarchy flags up to date, delivering awake, enable and disable calls.</summary>
    public void RefreshActivation(GameObject go)
    {
        // Only the direct parent's stored flag is read, so the ancestors' flags must already be up
        // to date.
        bool parentActive = go.transform.parent is null || go.transform.parent.gameObject.ActiveInHierarchyFlag;
        Propagate(go, parentActive);
    }

    private void Propagate(GameObject go, bool parentActive)
    {
        if (go.IsDestroyed) return;
        bool now = parentActive && go.activeSelf;
        bool was = go.ActiveInHierarchyFlag;
        // The flag is written before any callback, because BringLive and Disable read it to decide
        // whether to go on and whether to stop coroutines.
        go.ActiveInHierarchyFlag = now;
        if (now && !was)
        {
            // A copy is walked because the callbacks may add or remove components.
            foreach (var c in go.Components.ToArray()) BringLive(c);
        }
        else if (!now && was)
        {
            foreach (var c in go.Components.ToArray())
                if (c is Behaviour b) Disable(b);
        }
        foreach (var child in go.transform.ChildList.ToArray()) Propagate(child.gameObject, now);
    }

    public void OnComponentAdded(Component c)
    {
        if (c.gameObject.ActiveInHierarchyFlag) BringLive(c);
    }

    /// <summary>
    /// Awake does not depend on enabled, so a disabled component on an active object is awoken but
    /// gets no enable call until it is switched on.
    /// </summary>
    private void BringLive(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is GameBehaviour mb && !mb.Awoken)
        {
            // Set before the call so that an awake which toggles its own enabled state, and so
            // re-enters through RefreshEnabled, does not run awake again.
            mb.Awoken = true;
            Register(mb);
            Guard(mb, static m => m.RunAwake());
            // Awake may have destroyed the component or deactivated its object; enabling then
            // waits for a later activation, which skips the awake step.
            if (mb.IsDestroyed || !mb.gameObject.ActiveInHierarchyFlag) return;
        }
        if (c is Behaviour b && b.enabled) Enable(b);
    }

    public void RefreshEnabled(Behaviour b)
    {
        // Nothing is lost by returning here: BringLive reads enabled when the object becomes
        // active.
        if (!b.gameObject.ActiveInHierarchyFlag) return;
        if (b.enabled) BringLive(b);
        else Disable(b);
    }

    private void Enable(Behaviour b)
    {
        if (b.EnableDelivered) return;
        b.DeliverEnable();
        if (b is not GameBehaviour mb) return;
        Guard(mb, static m => m.RunOnEnable());
        // Checked after OnEnable, which may have destroyed the component. Started keeps a later
        // re-enable from queueing a second start.
        if (!mb.Started && !mb.StartQueued && !mb.IsDestroyed)
        {
            mb.StartQueued = true;
            _pendingStarts.Add(mb);
        }
    }

    private void Disable(Behaviour b)
    {
        // A component that never received enable gets no disable either, even when it is being
        // destroyed.
        if (!b.EnableDelivered) return;
        b.DeliverDisable();
        if (b is not GameBehaviour mb) return;
        Guard(mb, static m => m.RunOnDisable());
        // Routines end with their object's deactivation, as they would on a device.
        if (!mb.gameObject.ActiveInHierarchyFlag || mb.IsDestroyed) mb.StopAllCoroutines();
    }

    /// <summary>
    /// Runs once per component, just before awake, so list order is awake order. Disabled
    /// components stay listed and are filtered out by RunPass.
    /// </summary>
    private void Register(GameBehaviour mb)
    {
        var cb = mb.Callbacks;
        if (cb.FixedUpdate) FixedUpdaters.Add(mb);
        if (cb.Update) Updaters.Add(mb);
        if (cb.LateUpdate) LateUpdaters.Add(mb);
        if (cb.OnGUI) GuiDrawers.Add(mb);
        if (cb.OnPause) PauseListeners.Add(mb);
        if (cb.OnFocus) FocusListeners.Add(mb);
        if (cb.OnQuit) QuitListeners.Add(mb);
    }

    /// <summary>Runs Start for every component that became live since the last call and is still enabled.</summary>
    public void RunPendingStarts()
    {
        // Start may bring further components live; looping until the list is empty starts those in
        // the same call.
        while (_pendingStarts.Count > 0)
        {
            var batch = _pendingStarts.ToArray();
            _pendingStarts.Clear();
            foreach (var mb in batch)
            {
                // Cleared before the checks, so a component skipped for being disabled can be
                // queued again by Enable.
                mb.StartQueued = false;
                if (mb.IsDestroyed || mb.Started || !mb.isActiveAndEnabled) continue;
                mb.Started = true;
                Guard(mb, static m => m.RunStart());
            }
        }
    }

    // ---- destroy ----------------------------------------------------------------------------------------------

    public void QueueDestroy(EngineObject obj, float delay)
    {
        // A delay of 2 at time 10 comes due at 12; zero or less goes to the queue for the next
        // RunDestroys.
        if (delay > 0f) _delayedDestroys.Add((obj, _host.Time.time + delay));
        else if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    /// <summary>Destroys what was queued during the frame and what has come due.</summary>
    public void RunDestroys()
    {
        float now = _host.Time.time;
        for (int i = 0; i < _delayedDestroys.Count; i++)
        {
            if (_delayedDestroys[i].due > now) continue;
            _destroyQueue.Add(_delayedDestroys[i].obj);
            // Stepping back makes the loop look at the entry that slid into the freed slot.
            _delayedDestroys.RemoveAt(i--);
        }
        // Destroy callbacks may queue more objects, which are handled before this returns.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    public void DestroyNow(EngineObject obj)
    {
        // This lets an object appear in the queues more than once: later entries do nothing.
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyObject(go);
                break;
            case Transform t:
                Debug.LogError($"Destroying the transform of '{t.gameObject.name}' is not allowed; destroy its scene object instead");
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.MarkDestroyed();
                break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        // Templates are unlinked and marked without any life-cycle callback.
        if (go.IsTemplate)
        {
            go.transform.parent?.ChildList.Remove(go.transform);
            MarkTree(go);
            return;
        }
        var subtree = new List<GameObject>();
        Collect(go, subtree);
        // All callbacks of the subtree run before anything is unlinked or marked, so they still
        // find the hierarchy intact.
        foreach (var g in subtree)
        {
            foreach (var c in g.Components.ToArray())
            {
                if (c is Behaviour b) Disable(b);
                if (c is GameBehaviour mb)
                {
                    // Disable stops coroutines only on an inactive or destroyed object, and this
                    // one may still be active.
                    mb.StopAllCoroutines();
                    if (mb.Awoken) Guard(mb, static m => m.RunOnDestroy());
                }
            }
        }
        var parent = go.transform.parent;
        if (parent is not null) parent.ChildList.Remove(go.transform);
        else go.SceneRef?.Roots.Remove(go);
        foreach (var g in subtree) g.MarkDestroyed();
    }

    private static void MarkTree(GameObject go)
    {
        foreach (var c in go.transform.ChildList) MarkTree(c.gameObject);
        go.MarkDestroyed();
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b) Disable(b);
        if (c is GameBehaviour mb)
        {
            mb.StopAllCoroutines();
            if (mb.Awoken) Guard(mb, static m => m.RunOnDestroy());
        }
        c.gameObject.RemoveComponent(c);
        c.MarkDestroyed();
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.transform.ChildList) Collect(c.gameObject, into);
    }

    /// <summary>Destroys every object of a scene at once (a scene being unloaded).</summary>
    public void DestroyScene(Scene s)
    {
        // Roots is copied because each destroy removes its root from the list. The scene itself
        // stays in Scenes until RemoveScene is called.
        foreach (var root in s.Roots.ToArray()) DestroyNow(root);
        s.isLoaded = false;
    }

    // ---- per-frame passes ---------------------------------------------------------------------------------------

    public void RunFixedUpdate() => RunPass(FixedUpdaters, static m => m.RunFixedUpdate());
    public void RunUpdate() => RunPass(Updaters, static m => m.RunUpdate());
    public void RunLateUpdate() => RunPass(LateUpdaters, static m => m.RunLateUpdate());
    public void RunGui() => RunPass(GuiDrawers, static m => m.RunOnGUI());

    private static void RunPass(CallbackList list, Action<GameBehaviour> call)
    {
        var items = list.Items;
        // The count is fixed up front, so components registered during the pass wait for the next
        // one.
        int count = items.Count;
        for (int i = 0; i < count; i++)
        {
            var mb = items[i];
            if (mb is null) continue;
            if (mb.IsDestroyed) { list.MarkDead(i); continue; }
            if (!mb.Started || !mb.EnableDelivered) continue;
            try { call(mb); }
            catch (Exception e) { Debug.LogException(e); }
        }
        list.Compact();
    }

    /// <summary>Tells every live component about pause, focus or quit, enabled or not.</summary>
    public void Broadcast(CallbackList list, Action<GameBehaviour> call)
    {
        var items = list.Items;
        // Unlike RunPass, the count is read live, so components registered by a callback are told
        // as well.
        for (int i = 0; i < items.Count; i++)
        {
            var mb = items[i];
            if (mb is null) continue;
            if (mb.IsDestroyed) { list.MarkDead(i); continue; }
            Guard(mb, call);
        }
        list.Compact();
    }

    private static void Guard(GameBehaviour mb, Action<GameBehaviour> call)
    {
        try { call(mb); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>An ordered list of components for one callback; removed entries are cleared and compacted later.</summary>
internal sealed class CallbackList
{
    internal readonly List<GameBehaviour?> Items = new();
    /// <summary>
    /// Number of nulled entries still in Items.
    /// </summary>
    private int _dead;

    public void Add(GameBehaviour mb) => Items.Add(mb);

    public void MarkDead(int index)
    {
        Items[index] = null;
        _dead++;
    }

    public void Compact()
    {
        // Waits until about a quarter is dead, so that removal costs little per entry: with 40
        // items, 9 dead ones stay and 10 are removed. Readers therefore have to skip nulls.
        if (_dead == 0 || _dead < Items.Count / 4) return;
        Items.RemoveAll(static m => m is null);
        _dead = 0;
    }
}
