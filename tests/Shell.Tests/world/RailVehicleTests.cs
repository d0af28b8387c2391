/*
 * Checks carts that run queues of forward and back drives, the rectangles that stop them before
 * others, forklift turns and tracks with parking slots. The constructor writes four straight paths
 * as templates and builds them; tests then refer to them by name. Rail and Cart wire a follower,
 * an empty path object and a model by hand, and the vehicle fills the path from the named
 * templates. Actions are queued first, RunningTrack starts them, and Seconds lets the host drive
 * them. A cart's or forklift's queue moves on only with a reach callback set, so tests that need
 * an ending set one.
 */
using Bundler;
using Engine;
using Qx.DollyCart;
using Shell.Tests.Loader;

namespace Shell.Tests.world;

/// <summary>Carts, forklifts and rail tracks on straight rail paths loaded from "Waypoint/" templates built by the build tool.</summary>
public sealed class RailVehicleTests : IDisposable
{
    private readonly LoaderFixture _f = new();

    public RailVehicleTests()
    {
        // line_b begins at (3, 0, 0), where line_a ends, so that joining has a shared point to
        // drop.
        Path("line_a", new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0));
        Path("line_b", new Vector3(3, 0, 0), new Vector3(4, 0, 0), new Vector3(5, 0, 0));
        Path("long", new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(20, 0, 0));
        Path("ten", new Vector3(0, 0, 0), new Vector3(5, 0, 0), new Vector3(10, 0, 0));
        _f.Build();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Writes a path template under the folder for which the vehicles look up their path names. It
    /// must run before Build.
    /// </summary>
    private void Path(string name, params Vector3[] points)
    {
        var go = GameObject.CreateTemplate(name);
        go.AddComponent<RailPath>().waypoints = points.Select(p => new RailWaypoint(p)).ToArray();
        _f.AddFile($"Prefabs/Waypoint/{name}.prefab", ObjectTreeWriter.WriteTemplate(go, o => o.name));
    }

    private static (RailFollower Follower, RailPath Path) Rail(string name, Vector3 at)
    {
        var follower = new GameObject(name + "Follower").AddComponent<RailFollower>();
        follower.transform.position = at;
        var path = new GameObject(name + "Path").AddComponent<RailPath>();
        return (follower, path);
    }

    /// <summary>
    /// Makes a cart that is ready to take waypoints. The model hangs under the follower and so
    /// moves with it, and it gets its collider before InitCarObject receives it. No reach callback
    /// is set here, so a test that needs the queue to advance must add one.
    /// </summary>
    private HBullockCartController Cart(string name, Vector3 at, float speed = 1f)
    {
        var (follower, path) = Rail(name, at);
        var cart = follower.gameObject.AddComponent<HBullockCartController>();
        cart.dollyCart = follower;
        cart.smoothPath = path;
        var model = new GameObject(name + "Model");
        model.transform.SetParent(follower.transform, false);
        model.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        cart.InitCarObject(model, 0f, 0f, 0.5f);
        cart.SetSpeed(speed);
        return cart;
    }

    /// <summary>
    /// Steps frames of 0.1 s. The half-frame margin keeps rounding in t from changing the number of
    /// steps: 3 s are 30 steps.
    /// </summary>
    private void Seconds(float s, float dt = 0.1f)
    {
        for (float t = 0; t < s - dt / 2; t += dt) _f.Host.Step(1, dt);
    }

    /// <summary>
    /// line_a has 4 points and line_b has 3; the shared one is kept once, which leaves 6. An
    /// unknown name gives an empty result and a report, not an exception.
    /// </summary>
    [Fact]
    public void Forward_paths_are_joined_without_repeating_their_meeting_point()
    {
        Assert.Equal(6, HCinemachineUtil.Join(["line_a", "line_b"]).Length);
        Assert.Equal(3, HCinemachineUtil.Join(["line_b"]).Length);
        Assert.Empty(HCinemachineUtil.LoadModel2("nowhere"));
        Assert.Contains(_f.Host.Lines(), l => l.Contains("找到不路径动画，path:Waypoint/nowhere"));
    }

    /// <summary>
    /// The forward way is 5 units, 1.25 s at speed 4, so the first 3 s are more than enough to
    /// finish it; the action stays current only because no reach callback is set. Once both
    /// callbacks are there, the back way follows and "back" comes before "reach".
    /// </summary>
    [Fact]
    public void A_cart_without_reach_callback_never_leaves_its_first_action_and_with_one_runs_its_queue()
    {
        var cart = Cart("Cart", Vector3.zero, speed: 4f);
        cart.AddForwardWaypoints(["line_a", "line_b"]);
        cart.AddBackWaypoint(["line_b"]);
        cart.RunningTrack();
        var first = cart.curAction;
        Seconds(3f);
        Assert.Same(first, cart.curAction);

        var calls = new List<string>();
        cart.backCallback = () => calls.Add("back");
        cart.reachCallback = () => calls.Add("reach");
        Seconds(3f);
        Assert.Equal(["back", "reach"], calls);
        // The cart model has been turned round by the end of the back way.
        Assert.Equal(180f, cart.carGo!.transform.localEulerAngles.y, 0.01f);
    }

    [Fact]
    public void A_probe_on_the_edge_of_another_carts_rectangle_blocks()
    {
        var a = new GameObject("A").AddComponent<CartRectCollision>();
        // The checked object and the sizes are set by hand here. UpdateRectAndPoints has to follow
        // each change of position, since the check works on the points it computed last.
        a._go = a.gameObject;
        a.InitRectAndPoints(1f, 2f);
        a._frontDis = 1f;
        a.UpdateRectAndPoints();
        var b = new GameObject("B").AddComponent<CartRectCollision>();
        b._go = b.gameObject;
        b.InitRectAndPoints(1f, 2f);
        b.transform.position = new Vector3(1f, 0, 3f);
        b.UpdateRectAndPoints();
        // a's right probe is at (0.5, 0, 2); b's rectangle spans x 0.5…1.5 and z 2…4: the probe lies on its corner.
        Assert.True(a.IsWillCrash());
        Assert.Same(b, a.willCrasher);
        // Moved by 0.01, b's rectangle begins at x 0.51 and a's probe at 0.5 lies just outside:
        // the edge itself still blocks, anything beyond it does not.
        b.transform.position = new Vector3(1.01f, 0, 3f);
        b.UpdateRectAndPoints();
        Assert.False(a.IsWillCrash());
    }

    /// <summary>
    /// The two rows lie on either side of the 15 s limit. After 10 s the cart still stands near its
    /// start; after 16 s it has driven for about one second at speed 1.
    /// </summary>
    [Theory]
    [InlineData(10f, false)]
    [InlineData(16f, true)]
    public void A_blocked_cart_waits_at_most_fifteen_seconds_and_reports_the_long_wait(float blocked, bool warned)
    {
        var cart = Cart("Runner", Vector3.zero);
        // Does nothing, but without a callback the cart would never leave its forward action and
        // curAction could not become null.
        cart.reachCallback = () => { };
        var blocker = new GameObject("Blocker").AddComponent<CartRectCollision>();
        blocker._go = blocker.gameObject;
        blocker.InitRectAndPoints(2f, 2f);
        blocker.transform.position = new Vector3(2f, 0, 0);
        blocker.UpdateRectAndPoints();
        cart.AddForwardWaypoints(["long"]);
        cart.RunningTrack();
        Seconds(blocked);
        var forward = (HBullockCartForward)cart.curAction!;
        float at = cart.dollyCart!.position;
        // Blocked from its first step (its probe reaches the blocker at once); after 15 s it drives through.
        if (warned) Assert.InRange(at, 0.6f, 1.5f);
        else Assert.InRange(at, 0f, 0.3f);
        // Removed at once instead of at the end of a frame, so the next step already finds the way
        // free.
        EngineObject.DestroyImmediate(blocker.gameObject);
        Seconds(1f);
        // A free way sets the waiting time back to 0.
        Assert.Equal(0f, forward.willCrashTime);
        Assert.True(cart.dollyCart.position > at + 0.5f);
        // The path is 20 units long, so at speed 1 the remaining way fits into 22 s and the queue
        // runs empty.
        Seconds(22f);
        Assert.Null(cart.curAction);
        Assert.Equal(warned, _f.Host.Lines().Any(l => l.Contains("此路段发生碰撞时间大于设置时间！")));
    }

    /// <summary>
    /// The carts face each other 2 units apart. Each probe reaches half a length plus _frontDis,
    /// 0.5 + 2 = 2.5, which is the far edge of the other's rectangle, so taken alone both would be
    /// blocked.
    /// </summary>
    [Fact]
    public void Of_two_carts_blocking_each_other_the_first_to_look_waits_and_the_other_drives_on()
    {
        var a = new GameObject("A").AddComponent<CartRectCollision>();
        var b = new GameObject("B").AddComponent<CartRectCollision>();
        foreach (var c in new[] { a, b })
        {
            c._go = c.gameObject;
            c.InitRectAndPoints(1f, 1f);
            c._frontDis = 2f;
        }
        b.transform.position = new Vector3(0, 0, 2f);
        b.transform.rotation = Quaternion.Euler(0, 180, 0);
        a.UpdateRectAndPoints();
        b.UpdateRectAndPoints();
        Assert.True(a.IsWillCrash());
        // The order of the calls matters: a is already waiting for b, so b may go. If both waited,
        // neither would ever move.
        Assert.False(b.IsWillCrash());
        Assert.True(a.IsWillCrash());
    }

    /// <summary>
    /// Four start angles times six targets. The targets 359, -90 and 450 lie just before a full
    /// turn or outside 0–360. No pair is exactly opposite, so there is always one shorter way.
    /// </summary>
    public static TheoryData<float, int> Turns()
    {
        var data = new TheoryData<float, int>();
        foreach (float from in new[] { 45f, 135f, 225f, 315f })
            foreach (int to in new[] { 0, 90, 270, 359, -90, 450 })
                data.Add(from, to);
        return data;
    }

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_forklift_turn_ends_the_shorter_way_round_whatever_the_target_angle(float from, int to)
    {
        var forklift = new GameObject("Forklift").AddComponent<HForkliftController>();
        var model = new GameObject("Body");
        model.transform.localEulerAngles = new Vector3(0, from, 0);
        forklift.InitCarObject(model);
        bool reached = false;
        forklift.reachCallback = () => reached = true;
        forklift.AddRotation(to, 5f);
        forklift.RunningTrack();
        // The remainder keeps its sign in C#, so 360 is added before the second one: -90 becomes
        // 270, 450 becomes 90.
        float target = ((to % 360) + 360) % 360;
        float turnedMax = 0f, last = from;
        for (int i = 0; i < 300 && !reached; i++)
        {
            _f.Host.Step(1, 1f / 30f);
            float y = model.transform.localEulerAngles.y;
            // DeltaAngle measures across the wrap: from 359 to 1 is 2 degrees, not 358.
            float step = MathF.Abs(Mathf.DeltaAngle(last, y));
            turnedMax += step;
            last = y;
        }
        Assert.True(reached, $"the turn from {from} to {to} did not end");
        Assert.Equal(target, model.transform.localEulerAngles.y, 0.01f);
        // The longest of the shorter ways is 136 degrees (135 to 359), while the shortest long way
        // is 224, so the limit parts the two clearly.
        Assert.True(turnedMax <= 180.5f, $"turned {turnedMax} degrees: not the shorter way");
    }

    /// <summary>
    /// The body already stands at 0, so the first turn ends in spite of its speed of 0 and nothing
    /// is reported at the start. The following step begins the turn to 90, which could never end,
    /// and the report names both the angle and the body.
    /// </summary>
    [Fact]
    public void A_forklift_turn_without_speed_is_reported_instead_of_stalling_silently()
    {
        var forklift = new GameObject("Forklift").AddComponent<HForkliftController>();
        forklift.InitCarObject(new GameObject("Body"));
        forklift.reachCallback = () => { };
        forklift.AddRotation(0, 0f);
        forklift.AddRotation(90, 0f);
        forklift.RunningTrack();
        Assert.DoesNotContain(_f.Host.Lines(), l => l.Contains("叉车转向速度为0"));
        _f.Host.Step(1, 0.1f);
        Assert.Contains(_f.Host.Lines(), l => l.Contains("叉车转向速度为0，无法转到：90, 叉车:Body"));
    }

    /// <summary>
    /// Slot n lies at length − (n − 1) × spacing. On the path of 10 with a spacing of 2, slot 5 is
    /// at 10 − 8 = 2, slot 3 at 6 and slot 1 at the end, 10.
    /// </summary>
    [Fact]
    public void A_rail_track_drives_to_its_slot_counted_back_from_the_end_and_calls_back_once()
    {
        var (follower, path) = Rail("Track", Vector3.zero);
        var track = follower.gameObject.AddComponent<HRailTrack>();
        track.dollyCart = follower;
        track.smoothPath = path;
        track.spacing = 2f;
        track.BuildWaypoint("ten");
        Assert.Equal(10f, path.PathLength, 0.01f);
        track.GotoTrack(5);
        Assert.Equal(2f, follower.position, 0.01f);
        int calls = 0;
        track.reachCallback = () => calls++;
        track.speed = 2f;
        // From 2 to 6 at speed 2 takes 2 s. The rest of the 5 s shows that the follower stands
        // still and that the callback is not repeated.
        track.RunningTrack(3);
        Seconds(5f);
        Assert.Equal(6f, follower.position, 0.01f);
        Assert.Equal(0f, follower.speed);
        Assert.Equal(1, calls);
        track.GotoTrack(1);
        Assert.Equal(10f, follower.position, 0.01f);
    }

    /// <summary>
    /// Neither adding nor rebuilding with an unknown name may clear the path, so the 3 points of
    /// "ten" stay.
    /// </summary>
    [Fact]
    public void A_missing_path_is_reported_and_leaves_the_track_as_it_was()
    {
        var (follower, path) = Rail("Track", Vector3.zero);
        var track = follower.gameObject.AddComponent<HRailTrack>();
        track.dollyCart = follower;
        track.smoothPath = path;
        track.BuildWaypoint("ten");
        track.AddWaypoint("nowhere");
        track.BuildWaypoint("nowhere");
        Assert.Equal(3, path.waypoints.Length);
        Assert.Contains(_f.Host.Lines(), l => l.Contains("找到不路径动画，path:Waypoint/nowhere"));
        track.AddWaypoint("line_b");
        // 3 + 3 − 1: one point is left out on joining, even though "ten" ends at (10, 0, 0) and
        // line_b begins at (3, 0, 0).
        Assert.Equal(5, path.waypoints.Length);
    }

    /// <summary>
    /// Level 2 leaves everything as it is. Level 1 is set twice, and the offset must count once: y
    /// is 1, not 2. The empty entry in showObjects has to be passed over without an exception.
    /// </summary>
    [Fact]
    public void The_first_level_shows_hides_and_moves_once_and_other_levels_change_nothing()
    {
        var change = new GameObject("Level1").AddComponent<HFactoryChangeLevel1>();
        var shown = new GameObject("Shown");
        shown.SetActive(false);
        var hidden = new GameObject("Hidden");
        var moved = new GameObject("Moved").transform;
        change.showObjects = [shown, null];
        change.hiddenObjects = [hidden];
        change.displacement = [new HDisplacement { obj = moved, offset = new Vector3(0, 1, 0) }];
        change.SetFactoryLevel(2);
        Assert.False(shown.activeSelf);
        change.SetFactoryLevel(1);
        change.SetFactoryLevel(1);
        Assert.True(shown.activeSelf);
        Assert.False(hidden.activeSelf);
        Assert.True(moved.localPosition == new Vector3(0, 1, 0));
    }

    /// <summary>
    /// The table of names becomes the list of paths. The joined way of 5 units takes about 1 s at
    /// speed 5, well inside the 3 s, and the script's function serves as the reach callback.
    /// </summary>
    [Fact]
    public void Scripts_run_a_cart_queue_with_path_tables()
    {
        var cart = Cart("ScriptCart", Vector3.zero, speed: 5f);
        using var lua = script.ScriptFixture.ScriptState();
        lua["cart"] = cart;
        lua.DoString("""
            cart.reachCallback = function() reached = true end
            cart:AddForwardWaypoints({ "line_a", "line_b" })
            cart:RunningTrack()
            """, "cart");
        Seconds(3f);
        Assert.Equal(true, lua["reached"]);
    }
}
