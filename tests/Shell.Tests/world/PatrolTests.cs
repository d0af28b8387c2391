/*
 * Drives patrol controllers through queues of steps (teleport, idle, walk, event) and checks
 * timing, order, and the reference counts of models and effects. The constructor writes a model,
 * its controller, two clips and an effect as project files, then builds them, so each test loads
 * through the real loader. A test usually makes a route with Controller, enqueues steps, calls
 * StartPatrol and steps frames by hand or with Until. Route events are collected in _events as
 * "name:parameter". Checks on the loader's counts show whether whatever was loaded is given back.
 */
using Bundler;
using Engine;
using Qx.DollyCart;
using Qx.Patrol;
using Shell.Tests.Loader;

namespace Shell.Tests.world;

/// <summary>
/// Routes of a manager model built by the build tool (a template with a state animator whose controller has the
/// states "idle1" and "walk", one second each) and an effect template, on the stepped clock's physics steps.
/// </summary>
public sealed class PatrolTests : IDisposable
{
    private const string Model = "manager/worker";
    /// <summary>
    /// The full path under which the loader counts the effect; steps name it only as "sparkle".
    /// </summary>
    private const string Effect = "fx/sparkle";
    private readonly LoaderFixture _f = new();
    private readonly List<string> _events = new();

    public PatrolTests()
    {
        var worker = GameObject.CreateTemplate("Worker");
        // An empty controller that carries only a name. The writer is told to refer to assets by
        // name, and this one matches the worker_moves.controller file added below.
        worker.AddComponent<StateAnimator>().controller = new AnimController("worker_moves");
        _f.AddFile("Prefabs/Manager/worker.prefab", ObjectTreeWriter.WriteTemplate(worker, o => o.name));
        // The default state is "walk", so an idle only shows if the patrol step really plays
        // "idle1". Clips are referred to by the names of the .anim files.
        _f.AddText("Prefabs/Manager/Anim/worker_moves.controller", """
            { "layers": [ { "name": "Base", "default": "walk", "states": [
                { "name": "idle1", "clip": "worker_idle" }, { "name": "walk", "clip": "worker_walk" } ] } ] }
            """);
        // Both keys hold the value 1, so the clip leaves the model's shape alone and serves only
        // for its length of one second.
        _f.AddText("Prefabs/Manager/Anim/worker_idle.anim", """{ "length": 1, "wrapMode": "Loop", "curves": [ { "property": "localScale.y", "keys": [[0, 1], [1, 1]] } ] }""");
        _f.AddText("Prefabs/Manager/Anim/worker_walk.anim", """{ "length": 1, "wrapMode": "Loop", "curves": [ { "property": "localScale.x", "keys": [[0, 1], [1, 1]] } ] }""");
        _f.AddFile("Prefabs/Fx/sparkle.prefab", ObjectTreeWriter.WriteTemplate(GameObject.CreateTemplate("Sparkle"), o => o.name));
        // Building comes last, since it works on the files added above.
        _f.Build();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// SetParams loads the model at once, before StartPatrol, so a route holds a reference to it
    /// from here on. The speed is used by walks that set none of their own.
    /// </summary>
    private HFixedPatrolController Controller(bool loop = false, float speed = 0.7f, string name = "Route")
    {
        var c = new GameObject(name).AddComponent<HFixedPatrolController>();
        c.SetParams(new PatrolData { aniSpeed = 1, moveSpeed = speed, rotateSpeed = 5, isLoop = loop, eventCallback = (f, p) => _events.Add(f + ":" + p) },
            Model, "Manager_worker");
        return c;
    }

    private Transform ModelOf(HFixedPatrolController c) => c.patrolGo!.transform;

    /// <summary>Steps frames of 0.02 s (one physics step each) until the condition holds; answers the seconds taken.</summary>
    private float Until(Func<bool> done, float limit = 30f)
    {
        float t = 0f;
        // The condition is looked at before the first step, so a route that is already there
        // answers 0 seconds.
        while (!done())
        {
            _f.Host.Step(1, 0.02f);
            t += 0.02f;
            Assert.True(t < limit, "the route did not get there in time");
        }
        return t;
    }

    /// <summary>
    /// The move happens inside StartPatrol, but the end of a step is only noticed on a physics
    /// step, hence not done at first and done one step later. The target lies along +z from the
    /// origin, which is a yaw of 0.
    /// </summary>
    [Fact]
    public void A_teleport_places_the_manager_facing_its_target_and_the_route_ends_on_the_next_physics_step()
    {
        var c = Controller();
        c.Enqueue(new HFixedPatrolTeleport(new Vector3(0, 0, 5)));
        c.StartPatrol();
        Assert.True(ModelOf(c).localPosition == new Vector3(0, 0, 5));
        Assert.Equal(0f, ModelOf(c).localEulerAngles.y, 0.01f);
        Assert.False(c.IsDone());
        _f.Host.Step(1, 0.02f);
        Assert.True(c.IsDone());
    }

    /// <summary>
    /// Two rounds of the one-second clip take about 2 s, with a few steps of slack. A count of 0
    /// means no limit: after another 250 steps, or 5 s, the idle is still current, until
    /// ImmediatelyDone lets it end on the next step.
    /// </summary>
    [Fact]
    public void An_idle_of_two_rounds_plays_its_animation_twice_and_an_idle_of_no_rounds_waits_for_immediately_done()
    {
        var c = Controller();
        var twice = new HFixedPatrolIdle("idle1", 2);
        var forever = new HFixedPatrolIdle("idle1", 0);
        c.Enqueue(twice);
        c.Enqueue(forever);
        c.StartPatrol();
        float took = Until(() => c.curPatrol == forever);
        Assert.InRange(took, 1.9f, 2.2f);
        for (int i = 0; i < 250; i++) _f.Host.Step(1, 0.02f);
        Assert.Same(forever, c.curPatrol);
        forever.ImmediatelyDone();
        _f.Host.Step(1, 0.02f);
        Assert.True(c.IsDone());
    }

    /// <summary>
    /// The endless idle outlasts 200 steps (4 s) and ends one step after the call. The same call on
    /// a walk changes nothing: it still covers its 2 units at speed 1, about 2 s less the step
    /// already taken, and arrives exactly on its target.
    /// </summary>
    [Fact]
    public void Immediately_done_ends_an_idle_at_the_next_check_but_not_a_walk()
    {
        var c = Controller(speed: 1f);
        var idle = new HFixedPatrolIdle("idle1", 0);
        var walk = new HFixedPatrolWalk("walk", new Vector3(2, 0, 0));
        c.Enqueue(idle);
        c.Enqueue(walk);
        c.StartPatrol();
        for (int i = 0; i < 200; i++) _f.Host.Step(1, 0.02f);
        Assert.Same(idle, c.curPatrol);
        idle.ImmediatelyDone();
        _f.Host.Step(1, 0.02f);
        Assert.Same(walk, c.curPatrol);
        walk.ImmediatelyDone();
        _f.Host.Step(1, 0.02f);
        Assert.Same(walk, c.curPatrol);
        float took = Until(c.IsDone);
        Assert.InRange(took, 1.8f, 2.1f);
        Assert.True(ModelOf(c).localPosition == new Vector3(2, 0, 0));
    }

    [Theory]
    [InlineData(false, true, 0f, 1.0f)]   // teleportation counts only for scene routes' walks: it still walks
    [InlineData(true, true, 0f, 0.0f)]    // a scene route's walk with teleportation jumps
    [InlineData(false, false, 2f, 0.5f)]  // a speed set on the step wins over the route's 0.7
    public void Walks_honour_their_own_settings(bool sceneWalk, bool teleport, float stepSpeed, float seconds)
    {
        // Where the step sets no speed, the route's 1 makes the one-unit walk last 1 s. Otherwise
        // the route gets 0.7, which would take about 1.43 s and so differs clearly from the 0.5 s
        // at the step's own speed of 2.
        var c = Controller(speed: stepSpeed == 0f ? 1f : 0.7f);
        var walk = new HFixedPatrolWalk("walk", new Vector3(1, 0, 0));
        walk.SetIsNotVipPatrol(sceneWalk);
        walk.SetTeleportation(teleport);
        if (stepSpeed > 0f) walk.SetMoveSpeed(stepSpeed);
        c.Enqueue(walk);
        c.StartPatrol();
        float took = Until(c.IsDone);
        // The slack of 0.05 s is two and a half physics steps.
        Assert.InRange(took, seconds - 0.05f, seconds + 0.05f);
    }

    /// <summary>
    /// Two events with the same name but different parameters show that both are called, in queue
    /// order, and that neither holds up the route.
    /// </summary>
    [Fact]
    public void Event_steps_call_the_routes_callback_and_end_at_once()
    {
        var c = Controller();
        c.Enqueue(new HFixedPatrolEvent("OnArrive", "door"));
        c.Enqueue(new HFixedPatrolEvent("OnArrive", "desk"));
        c.StartPatrol();
        Until(c.IsDone);
        Assert.Equal(["OnArrive:door", "OnArrive:desk"], _events);
    }

    /// <summary>
    /// Builds the route as a scene would hold it: a template whose child markers are turned into
    /// controller steps when an instance starts. The order of the Marker calls is the order of the
    /// route, and Start only gives the beginning.
    /// </summary>
    [Fact]
    public void A_scene_route_walks_and_idles_along_its_markers_for_ever()
    {
        var route = GameObject.CreateTemplate("ManagerRoute");
        var fixedRoute = route.AddComponent<HManagerPatrolFixed>();
        fixedRoute.npcModel = Model;
        fixedRoute.moveSpeed = 2f;
        Marker<HManagerFixedPatrolWalk>(route, "Start", Vector3.zero);
        Marker<HManagerFixedPatrolWalk>(route, "A", new Vector3(2, 0, 0)).aniName = "walk";
        Marker<HManagerFixedPatrolIdle>(route, "B", new Vector3(2, 0, 2)).aniName = "idle1";
        Marker<HManagerFixedPatrolWalk>(route, "C", new Vector3(0, 0, 2)).aniName = "walk";
        var scene = EngineObject.Instantiate(route).GetComponent<HManagerPatrolFixed>()!;
        // The controller and its queue are read only after this first step.
        _f.Host.Step(1, 0.02f);
        var c = scene.controller!;
        // A copy, because the running route keeps changing the queue.
        var steps = c.patrolQueue.ToList();
        var walkA = (HFixedPatrolWalk)c.curPatrol!;
        // A walk looks towards the next marker, so A looks at B. An idle looks at its own marker
        // and stands where the walk before it ended. C, the last, looks at A: the round closes
        // there and leaves Start out.
        Assert.Equal((new Vector3(2, 0, 0), new Vector3(2, 0, 2)), (walkA.targetPosition, walkA.watchPoint));
        var idleB = Assert.IsType<HFixedPatrolIdle>(steps[0]);
        Assert.Equal(new Vector3(2, 0, 2), idleB.watchPoint);
        var walkC = Assert.IsType<HFixedPatrolWalk>(steps[1]);
        Assert.Equal((new Vector3(0, 0, 2), new Vector3(2, 0, 0)), (walkC.targetPosition, walkC.watchPoint));
        // Meeting the very same walkA object again after C shows that the steps are reused from
        // round to round and not built anew.
        Until(() => c.curPatrol == walkC);
        Until(() => c.curPatrol == walkA);
        Assert.False(c.IsDone());
        // No name is set here; it comes from the last part of the model path "manager/worker".
        Assert.Equal("Manager_worker", c.patrolGo!.name);
    }

    /// <summary>
    /// Adds a marker as the next child of the route template. It must be called before the route is
    /// instantiated, since the instance is copied from the template.
    /// </summary>
    private static T Marker<T>(GameObject route, string name, Vector3 at) where T : HManagerFixedPatrolNode, new()
    {
        var go = GameObject.CreateTemplate(name);
        go.transform.SetParent(route.transform, false);
        go.transform.localPosition = at;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Thirty steps are 0.6 s, so the one-second clip stands near 0.6. After switching the
    /// controller off and on, one step gives about 0.02; a clip that merely ran on would stand near
    /// 0.62.
    /// </summary>
    [Fact]
    public void Re_enabling_during_an_idle_replays_its_animation_from_the_start()
    {
        var c = Controller();
        c.Enqueue(new HFixedPatrolIdle("idle1", 0));
        c.StartPatrol();
        for (int i = 0; i < 30; i++) _f.Host.Step(1, 0.02f);
        Assert.InRange(c.animator!.GetCurrentStateInfo(0).normalizedTime, 0.5f, 0.7f);
        c.enabled = false;
        c.enabled = true;
        _f.Host.Step(1, 0.02f);
        Assert.InRange(c.animator.GetCurrentStateInfo(0).normalizedTime, 0f, 0.1f);
    }

    /// <summary>
    /// The first half lets the idle play its three rounds and checks that replaying adds neither a
    /// second effect object nor a second reference. The second half ends a route in the middle of
    /// an endless idle, where the effect has to be given back by the destruction of the route
    /// itself.
    /// </summary>
    [Fact]
    public void An_effect_is_worn_once_across_replays_and_given_back_with_the_step_or_the_route()
    {
        var c = Controller();
        var idle = new HFixedPatrolIdle("idle1", 3);
        idle.SetEffectName("sparkle");
        c.Enqueue(idle);
        c.Enqueue(new HFixedPatrolIdle("idle1", 0));
        c.StartPatrol();
        // The count falls to 0 while the last round is still playing, so the effect is still worn
        // here.
        Until(() => idle.loopCount <= 0);
        var model = ModelOf(c);
        // The comparison ignores case because the template is called "Sparkle" while the step asks
        // for "sparkle".
        Assert.Single(Enumerable.Range(0, model.childCount), i => model.GetChild(i).name.StartsWith("sparkle", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(1, _f.Refs(Effect));
        Until(() => c.curPatrol != idle);
        Assert.Equal(0, _f.Refs(Effect));

        var d = Controller(name: "Other");
        var stay = new HFixedPatrolIdle("idle1", 0);
        stay.SetEffectName("sparkle");
        d.Enqueue(stay);
        d.StartPatrol();
        Assert.Equal(1, _f.Refs(Effect));
        EngineObject.Destroy(d.gameObject);
        // Destruction takes effect with the step, and the reference is gone after it.
        _f.Host.Step();
        Assert.Equal(0, _f.Refs(Effect));
    }

    /// <summary>
    /// The worn object vanishes without the step's doing, so the step has to give its reference
    /// back without relying on that object or on the current name.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_effect_destroyed_elsewhere_or_renamed_while_worn_is_still_given_back_once(bool rename)
    {
        var c = Controller();
        var idle = new HFixedPatrolIdle("idle1", 2);
        idle.SetEffectName("sparkle");
        c.Enqueue(idle);
        c.Enqueue(new HFixedPatrolIdle("idle1", 0));
        c.StartPatrol();
        // A timed effect removes itself; the next round wears a new one.
        EngineObject.Destroy(idle.effectGo!);
        if (rename) idle.SetEffectName("other");
        Until(() => idle.loopCount <= 0);
        // Without renaming, the next round wears a new sparkle, and the lost one must not be
        // counted beside it: 1, not 2. After renaming, the next round asks for "other", which is
        // not among the built files, so no sparkle is held.
        Assert.Equal(rename ? 0 : 1, _f.Refs(Effect));
        Until(() => c.curPatrol != idle);
        Assert.Equal(0, _f.Refs(Effect));
    }

    /// <summary>
    /// Both routes share one loaded model, counted once per route. Destroying the first lowers the
    /// count from 2 to 1, and the second keeps its own object, still active.
    /// </summary>
    [Fact]
    public void Destroying_one_route_gives_its_model_back_without_closing_it_for_the_others()
    {
        var first = Controller(name: "First");
        var second = Controller(name: "Second");
        Assert.Equal(2, _f.Refs(Model));
        EngineObject.Destroy(first.gameObject);
        _f.Host.Step();
        Assert.Equal(1, _f.Refs(Model));
        Assert.NotNull(second.patrolGo);
        Assert.True(second.patrolGo!.activeInHierarchy);
    }

    /// <summary>
    /// The second call must drop the old model object and its reference, or the route would have
    /// two children and a count of 2. The new name shows which one stayed, and destroying the route
    /// brings the count to 0.
    /// </summary>
    [Fact]
    public void Setting_the_params_again_replaces_the_model_and_gives_the_first_back()
    {
        var c = Controller();
        c.SetParams(new PatrolData { moveSpeed = 1 }, Model, "Again");
        _f.Host.Step();
        Assert.Equal(1, c.transform.childCount);
        Assert.Equal("Again", c.patrolGo!.name);
        Assert.Equal(1, _f.Refs(Model));
        EngineObject.Destroy(c.gameObject);
        _f.Host.Step();
        Assert.Equal(0, _f.Refs(Model));
    }

    /// <summary>
    /// Both reports come from StartPatrol itself, before any step. The first names the state that
    /// is missing from the controller; the second concerns a walk whose speed of 0 would never
    /// reach its target.
    /// </summary>
    [Fact]
    public void An_unknown_state_or_a_walk_without_speed_is_reported_instead_of_stalling_silently()
    {
        var c = Controller(speed: 0f);
        c.Enqueue(new HFixedPatrolIdle("dance", 1));
        c.StartPatrol();
        Assert.Contains(_f.Host.Lines(), l => l.Contains("巡逻动画不存在：dance"));
        var d = Controller(speed: 0f, name: "Still");
        d.Enqueue(new HFixedPatrolWalk("walk", new Vector3(3, 0, 0)));
        d.StartPatrol();
        Assert.Contains(_f.Host.Lines(), l => l.Contains("巡逻行走速度为0"));
    }

    /// <summary>
    /// A script can pass nil where a step is expected. On a looping route the current step is put
    /// back into the queue, so the single entry is the teleport itself and the nil left nothing
    /// behind.
    /// </summary>
    [Fact]
    public void A_missing_step_is_reported_and_the_route_runs_on_without_it()
    {
        using var lua = script.ScriptFixture.ScriptState();
        var c = Controller(loop: true);
        lua["c"] = c;
        lua.DoString("""
            c:Enqueue(nil)
            c:Enqueue(Qx.Patrol.HFixedPatrolTeleport(Engine.Vector3(0, 0, 2)))
            c:StartPatrol()
            """, "missing step");
        Assert.Contains(_f.Host.Lines(), l => l.Contains("巡逻步骤为空"));
        Assert.IsType<HFixedPatrolTeleport>(c.curPatrol);
        Assert.Single(c.patrolQueue);
    }

    /// <summary>
    /// Follows a whole route from the script side: data object, callback, steps and start. The walk
    /// of 2 units takes about 0.5 s at speed 4, and the event after it calls the script function.
    /// </summary>
    [Fact]
    public void Scripts_build_a_route_with_the_exported_steps()
    {
        // The state must stay open until the route is done, because the event callback runs inside
        // it.
        using var lua = script.ScriptFixture.ScriptState();
        var go = new GameObject("ScriptRoute");
        lua["go"] = go;
        lua.DoString("""
            local P = Qx.Patrol
            local c = go:AddComponent(typeof(P.HFixedPatrolController))
            local data = P.PatrolData()
            data.moveSpeed = 4
            data.rotateSpeed = 5
            data.eventCallback = function(f, p) arrived = f .. "/" .. p end
            c:SetParams(data, "manager/worker", "Scripted")
            c:Enqueue(P.HFixedPatrolWalk("walk", Engine.Vector3(2, 0, 0)))
            c:Enqueue(P.HFixedPatrolEvent("Reached", "end"))
            c:StartPatrol()
            controller = c
            """, "patrol");
        var c = go.GetComponent<HFixedPatrolController>()!;
        Until(c.IsDone);
        Assert.Equal("Reached/end", lua["arrived"]);
        Assert.True(c.patrolGo!.transform.localPosition == new Vector3(2, 0, 0));
    }
}
