/*
 * Checks how models drive along points, how a projectile flies and how the camera components
 * react, on a plain host without the loader. Tests add a component to a new object, set its
 * fields, step the host and compare positions. Movement is counted in physics steps through
 * Physics, while camera tests step whole frames or read the result straight after a change. The
 * screen size is shared static state, so Dispose puts it back before the next test.
 */
using CS;
using Engine;
using Qx.Cam;
using Qx.DollyCart;

namespace Shell.Tests.world;

/// <summary>Movement, followers, the parabola and the camera helpers on the stepped clock (physics steps of 0.02 s).</summary>
public sealed class MovementTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose()
    {
        // The screen test changes this static size; left as it was, it would reach into tests that
        // run later.
        Screen.SetSize(1280, 720);
        _host.Dispose();
    }

    /// <summary>
    /// One frame of 0.02 s matches one physics step, so 50 calls are one second.
    /// </summary>
    private void Physics(int steps)
    {
        for (int i = 0; i < steps; i++) _host.Step(1, 0.02f);
    }

    /// <summary>
    /// Speed 2 gives a turning speed of 6 and an arrival distance of 0.2, that is three times and a
    /// tenth of it. Fifty steps are one second, in which a moving model would have covered 2 units;
    /// without a reach callback it stays at the origin.
    /// </summary>
    [Fact]
    public void Set_speed_derives_turning_and_arrival_and_without_callback_nothing_moves()
    {
        var m = new GameObject("Model").AddComponent<HModelMovement>();
        m.SetSpeed(2f);
        Assert.Equal((2f, 6f, 0.2f), (m.moveSpeed, m.rotateSpeed, m.minDistance), new Approx());
        m.SetTargetLocalPositions([new Vector3(5, 0, 0)]);
        Physics(50);
        Assert.True(m.transform.localPosition == Vector3.zero);
    }

    /// <summary>
    /// The model starts at the origin looking along +z, so the first point lies straight behind it.
    /// The callback belongs to the whole list and comes after the second point, not at each point.
    /// </summary>
    [Fact]
    public void A_point_behind_is_reached_on_a_curve_and_the_callback_comes_once_with_true()
    {
        var m = new GameObject("Model").AddComponent<HModelMovement>();
        m.SetSpeed(2f);
        var calls = new List<bool>();
        m.reachCallback = calls.Add;
        m.SetTargetLocalPositions([new Vector3(0, 0, -3), new Vector3(2, 0, -3)]);
        float maxSide = 0f;
        // The limit is 600 steps or 12 s; the straight route of 3 + 2 = 5 units takes about 2.5 s
        // at speed 2.
        for (int i = 0; i < 600 && calls.Count == 0; i++)
        {
            Physics(1);
            maxSide = MathF.Max(maxSide, MathF.Abs(m.transform.localPosition.x));
        }
        Assert.Equal([true], calls);
        Assert.True(maxSide > 0.3f, "the model turned on the spot instead of driving a curve");
        // Arrival counts within a distance of the point, not exactly on it, so the check leaves
        // some room.
        Assert.True(Vector3.Distance(m.transform.localPosition, new Vector3(2, 0, -3)) < 0.5f);
        Physics(20);
        Assert.Single(calls);
    }

    /// <summary>
    /// With no callback an empty list passes quietly. With one, it is called inside
    /// SetTargetLocalPositions, before any step, and is cleared, so it serves for one route only.
    /// </summary>
    [Fact]
    public void An_empty_point_list_calls_the_callback_at_once_only_when_one_is_set()
    {
        var m = new GameObject("Model").AddComponent<HModelMovement>();
        m.SetTargetLocalPositions([]);
        var calls = new List<bool>();
        m.reachCallback = calls.Add;
        m.SetTargetLocalPositions([]);
        Assert.Equal([true], calls);
        Assert.Null(m.reachCallback);
    }

    /// <summary>
    /// StartLaunch already takes the first step. With an upward speed of 11 and a pull of 1, the
    /// height after n steps is 11n − n²/2: 10.5 after 1, 60.5 after 11 and 0 after 22. The list
    /// starts with step 1, so index 10 is step 11.
    /// </summary>
    [Fact]
    public void The_default_parabola_takes_twenty_two_steps_peaks_at_eleven_and_lands_on_its_end()
    {
        var arrow = new GameObject("Arrow").AddComponent<LaunchParabola>();
        arrow.StartLaunch(Vector3.zero, new Vector3(22, 0, 0));
        Assert.Equal((1f, 11f), (arrow.xSpeed, arrow.ySpeed));
        Assert.True(arrow.transform.localPosition == new Vector3(1, 10.5f, 0));
        var points = new List<Vector3> { arrow.transform.localPosition };
        while (arrow.isCanPlay && points.Count < 100)
        {
            Physics(1);
            points.Add(arrow.transform.localPosition);
        }
        Assert.True(points[10] == new Vector3(11, 60.5f, 0));
        Assert.True(points[^1] == new Vector3(22, 0, 0));
        Assert.InRange(points.Count, 22, 23);
        // The arrow switches its object off one physics step after it has landed.
        Physics(1);
        Assert.False(arrow.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 10f)]   // straight up: no x speed
    [InlineData(0f, 0f, 10f, 0f)]   // level with g 0: no y speed
    public void A_parabola_without_horizontal_or_vertical_speed_still_lands(float sx, float sy, float ex, float ey)
    {
        var arrow = new GameObject("Arrow").AddComponent<LaunchParabola>();
        if (ey == 0f) arrow.g = 0f;
        arrow.isHide = true;
        arrow.StartLaunch(new Vector3(sx, sy, 0), new Vector3(ex, ey, 0));
        // Forty steps leave ample room beyond the 22 of a default flight; the arrow must have
        // stopped exactly on its end point.
        Physics(40);
        Assert.False(arrow.isCanPlay);
        Assert.True(arrow.transform.localPosition == new Vector3(ex, ey, 0));
    }

    /// <summary>
    /// The altitude is a number of steps, as the message says, so less than one step cannot be
    /// flown. The launch is reported and never starts.
    /// </summary>
    [Fact]
    public void An_altitude_below_one_is_refused()
    {
        _host.StartMain();
        var arrow = new GameObject("Arrow").AddComponent<LaunchParabola>();
        arrow.altitude = 0.5f;
        arrow.StartLaunch(Vector3.zero, Vector3.one);
        Assert.False(arrow.isCanPlay);
        Assert.Contains(_host.Lines(), l => l.Contains("抛物线步数必须不小于1"));
    }

    /// <summary>
    /// Widening is measured against 16:9. A 4:3 screen is narrower by (16/9) / (4/3) = 4/3, so 60
    /// degrees become 80; 2520 × 1080 is wider than 16:9 and keeps 60.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 60f * 4f / 3f)]
    [InlineData(2520, 1080, 60f)]
    public void The_scene_camera_widens_on_narrow_screens_only(int w, int h, float fov)
    {
        // The size must be set before Instantiate, because the angle is read straight afterwards
        // without a step.
        Screen.SetSize(w, h);
        var go = GameObject.CreateTemplate("Cam");
        go.AddComponent<Camera>().fieldOfView = 60f;
        go.AddComponent<Scene3DCamera>();
        var cam = EngineObject.Instantiate(go).GetComponent<Camera>()!;
        Assert.Equal(fov, cam.fieldOfView, 0.01f);
    }

    [Fact]
    public void The_camera_shake_moves_the_main_camera_and_puts_it_back_when_disabled()
    {
        // The shake gets no reference to this camera; the tag is what marks it as the main one.
        var eye = new GameObject("Eye") { tag = "MainCamera" };
        eye.AddComponent<Camera>();
        eye.transform.position = new Vector3(0, 5, -10);
        var shake = new GameObject("Shake").AddComponent<ShakeCamera>();
        shake.strengthValue = 0.5f;
        _host.Step(5, 0.05f);
        Assert.False(eye.transform.position == new Vector3(0, 5, -10));
        // Disabling puts the camera back at once, without waiting for a frame.
        shake.enabled = false;
        Assert.True(eye.transform.position == new Vector3(0, 5, -10));
    }

    /// <summary>
    /// A yaw of 0 lies outside 90–180 and the panel stays; 120 lies inside and it hides. The
    /// component's children are switched, not its own object, which keeps watching the camera.
    /// </summary>
    [Fact]
    public void Children_hide_while_the_camera_looks_into_the_given_yaw_range()
    {
        var eye = new GameObject("Eye") { tag = "MainCamera" };
        eye.AddComponent<Camera>();
        var wall = new GameObject("Wall").AddComponent<HHideGoByCamera>();
        wall.minRy = 90f;
        wall.maxRy = 180f;
        var panel = new GameObject("Panel");
        panel.transform.SetParent(wall.transform, false);
        _host.Step();
        Assert.True(panel.activeSelf);
        eye.transform.eulerAngles = new Vector3(0, 120, 0);
        _host.Step();
        Assert.False(panel.activeSelf);
    }

    /// <summary>
    /// The script's table is turned into the list of points. The route is 2 units long, about 0.4 s
    /// at speed 5, and 100 steps give it 2 s.
    /// </summary>
    [Fact]
    public void Scripts_move_a_model_through_a_table_of_points()
    {
        var go = new GameObject("Walker");
        using var lua = script.ScriptFixture.ScriptState();
        lua["go"] = go;
        lua.DoString("""
            local m = go:AddComponent(typeof(Qx.DollyCart.HModelMovement))
            m.translate = false
            m:SetSpeed(5)
            m.reachCallback = function(ok) reached = ok end
            m:SetTargetLocalPositions({ Engine.Vector3(1, 0, 0), Engine.Vector3(1, 0, 1) })
            """, "move");
        Physics(100);
        Assert.Equal(true, lua["reached"]);
    }

    /// <summary>
    /// Compares the three speeds with a small tolerance, since derived floats may differ from the
    /// literals in their last digits.
    /// </summary>
    private sealed class Approx : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f && MathF.Abs(a.Item3 - b.Item3) < 1e-5f;

        /// <summary>
        /// Values that count as equal must share a hash; with a tolerance, only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode((float, float, float) v) => 0;
    }
}
