/*
 * Pins down the order of component callbacks and the timing of creation, destruction, activation
 * and scene changes. Probe components write each callback to one static list, and the tests step
 * the host by chosen times and compare that list with the expected lines. The list outlives the
 * test instances, so the constructor empties it, and tests clear it again once the setup callbacks
 * are no longer of interest. Fixed updates depend on accumulated time, so the step lengths are
 * part of what is tested.
 */
namespace Engine.Tests.Core;

public class LifecycleTests : HostFixture
{
    private static readonly List<string> Log = new();

    /// <summary>
    /// Hands the label to the next probe. On an active object Awake runs inside AddComponent,
    /// before a caller could set the field, so Make must assign this first.
    /// </summary>
    private static string _nextLabel = "";

    private class Probe : GameBehaviour
    {
        public string label = _nextLabel;
        public Action<Probe>? onUpdate;
        protected override void Awake() => Log.Add($"{label}:Awake");
        protected override void OnEnable() => Log.Add($"{label}:OnEnable");
        protected override void Start() => Log.Add($"{label}:Start");
        protected override void FixedUpdate() => Log.Add($"{label}:FixedUpdate");
        protected override void Update() { Log.Add($"{label}:Update"); onUpdate?.Invoke(this); }
        protected override void LateUpdate() => Log.Add($"{label}:LateUpdate");
        protected override void OnDisable() => Log.Add($"{label}:OnDisable");
        protected override void OnDestroy() => Log.Add($"{label}:OnDestroy");
    }

    private static Probe Make(string label, GameObject? go = null)
    {
        go ??= new GameObject(label);
        _nextLabel = label;
        return go.AddComponent<Probe>();
    }

    public LifecycleTests() => Log.Clear();

    [Fact]
    public void Callbacks_run_in_the_fixed_order_with_physics_steps_from_the_accumulator()
    {
        Make("a");
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Log);
        Log.Clear();

        // 0.05 s with a 0.02 s step: two physics steps, 0.01 s carried over.
        Host.Step(0.05f);
        Assert.Equal(new[] { "a:Start", "a:FixedUpdate", "a:FixedUpdate", "a:Update", "a:LateUpdate" }, Log);
        Log.Clear();

        // 0.01 carried + 0.01 = one more step.
        Host.Step(0.01f);
        // The first step left 0.01 s over, and 0.01 s more reaches the 0.02 s needed for one
        // physics step. Start does not run again.
        Assert.Equal(new[] { "a:FixedUpdate", "a:Update", "a:LateUpdate" }, Log);
        Log.Clear();

        // Nothing is left over now, and 0.005 s is short of a physics step, so the frame has no
        // FixedUpdate.
        Host.Step(0.005f);
        Assert.Equal(new[] { "a:Update", "a:LateUpdate" }, Log);
    }

    [Fact]
    public void Object_created_during_a_frame_starts_next_frame_and_destroy_in_own_update_waits_for_frame_end()
    {
        var a = Make("a");
        // Uses up the frame that holds Start, so the log below has only the callbacks of a running
        // object.
        Frames(1);
        Log.Clear();
        a.onUpdate = self =>
        {
            self.onUpdate = null;
            Make("b");
            EngineObject.Destroy(self.gameObject);
            Assert.True(self != null, "destroy waits for the end of the frame");
        };
        Host.Step(0.001f);
        // The new object wakes at once but gets no Start, Update or LateUpdate in this frame,
        // while the destroyed one still gets its LateUpdate before it is taken down.
        Assert.Equal(new[] { "a:Update", "b:Awake", "b:OnEnable", "a:LateUpdate", "a:OnDisable", "a:OnDestroy" }, Log);
        // The variable still holds a reference; the engine's own == reports a destroyed object as
        // null, which Assert.Null would not see.
        Assert.True(a == null);
        Log.Clear();
        Host.Step(0.001f);
        Assert.Equal(new[] { "b:Start", "b:Update", "b:LateUpdate" }, Log);
    }

    [Fact]
    public void DestroyImmediate_inside_own_update_stops_later_callbacks_and_delayed_destroy_waits_for_scaled_time()
    {
        var a = Make("a");
        var b = Make("b");
        Frames(1);
        Log.Clear();
        a.onUpdate = self => EngineObject.DestroyImmediate(b.gameObject);
        Host.Step(0.001f);
        // b was due to update after a, but it is gone at once, so neither its Update nor its
        // LateUpdate appears.
        Assert.Equal(new[] { "a:Update", "b:OnDisable", "b:OnDestroy", "a:LateUpdate" }, Log);

        a.onUpdate = null;
        EngineObject.Destroy(a.gameObject, 0.5f);
        // 20 frames of 0.02 s make 0.4 s, short of the 0.5 s delay; the 6 below bring it to 0.52
        // s.
        Frames(20, 0.02f);
        Assert.True(a != null);
        Frames(6, 0.02f);
        Assert.True(a == null);
    }

    [Fact]
    public void Deactivation_disables_the_subtree_and_components_on_inactive_objects_awake_on_activation()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        // Deactivated before the probes are added, so their Awake is put off until the parent
        // becomes active.
        parent.SetActive(false);
        Make("c", child);
        var late = Make("d", child);
        Assert.Empty(Log);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable", "d:Awake", "d:OnEnable" }, Log);
        Assert.True(late.isActiveAndEnabled);
        Log.Clear();
        parent.SetActive(false);
        // Counts the lines only, so the order in which the two are disabled is left open.
        Assert.Equal(2, Log.Count(l => l.EndsWith(":OnDisable")));
        Assert.False(child.activeInHierarchy);
    }

    [Fact]
    public void Exception_in_a_callback_is_logged_and_the_loop_goes_on()
    {
        var a = Make("a");
        var b = Make("b");
        Frames(1);
        Log.Clear();
        a.onUpdate = _ => throw new InvalidOperationException("boom");
        // a comes first and throws; b's Update in the same frame shows that the loop carried on.
        Host.Step(0.001f);
        Assert.Contains("b:Update", Log);
        Assert.Contains(Errors, e => e.Contains("boom"));
        _ = b;
    }

    [Fact]
    public void Persistent_objects_survive_a_scene_load()
    {
        var keep = new GameObject("keep");
        EngineObject.DontDestroyOnLoad(keep);
        var drop = new GameObject("drop");
        SceneManager.RegisterScene("Factory", s => new GameObject("floor"));
        // Starts below zero, so the last check also fails if the event never fires.
        int loadedIndex = -2;
        SceneManager.sceneLoaded += (s, _) => loadedIndex = s.buildIndex;
        var op = SceneManager.LoadSceneAsync("Factory");
        // The load waits for the next frame, so the old scene is still there when the call
        // returns.
        Assert.False(op.isDone);
        Frames(1);
        Assert.True(op.isDone);
        Assert.True(keep != null);
        Assert.True(drop == null);
        Assert.NotNull(GameObject.Find("floor"));
        Assert.Equal("Factory", SceneManager.GetActiveScene().name);
        Assert.True(loadedIndex >= 0);
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_an_error_and_keeps_the_world()
    {
        var stay = new GameObject("stay");
        var op = SceneManager.LoadSceneAsync("NoSuchScene");
        Frames(1);
        // A failed load still completes its operation, so code that waits on it does not hang.
        Assert.True(op.isDone);
        Assert.True(stay != null);
        Assert.Contains(Errors, e => e.Contains("NoSuchScene"));
    }

    [Fact]
    public void FindObjectsOfType_lists_each_component_of_a_hierarchy_once_and_those_of_inactive_objects_on_request()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        new GameObject("grandchild").transform.SetParent(child.transform);
        var hidden = new GameObject("hidden");
        hidden.transform.SetParent(root.transform);
        hidden.SetActive(false);
        // Keeps only the four names made here and sorts them, so other objects and the search
        // order do not matter. Repeats are kept, so a component listed twice would fail the
        // comparison.
        string[] Names(Transform[] found) => found.Select(t => t.gameObject.name)
            .Where(n => n is "root" or "child" or "grandchild" or "hidden").Order().ToArray();

        Assert.Equal(["child", "grandchild", "root"], Names(EngineObject.FindObjectsOfType<Transform>()));
        Assert.Equal(["child", "grandchild", "hidden", "root"], Names(EngineObject.FindObjectsOfType<Transform>(includeInactive: true)));
    }
}
