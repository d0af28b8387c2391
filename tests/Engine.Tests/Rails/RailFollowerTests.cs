/*
 * Checks that a follower carries its object along a rail path by speed, unit and time scale. Each
 * test makes a straight path of two waypoints, assigns it to one or more followers and steps
 * frames of 0.02 s. It then compares the follower's position on the path, the object's place in
 * the world, or both.
 */
namespace Engine.Tests.Rails;

public class RailFollowerTests : HostFixture
{
    public static TheoryData<string, float, bool, RailUnit, float, float, float> Runs => new()
    {
        // name, speed, loop, units, seconds, expected position, expected x of the object on a 10-unit line
        { "drives at its speed", 2f, false, RailUnit.Distance, 3f, 6f, 6f },
        { "stops at the end of an open path", 2f, false, RailUnit.Distance, 6f, 10f, 10f },
        { "starts again with loop", 2f, true, RailUnit.Distance, 6f, 2f, 2f },
        { "drives back with a negative speed and stops at the start", -2f, false, RailUnit.Distance, 3f, 0f, 0f },
        { "counts in normalised units", 0.1f, false, RailUnit.Normalized, 4f, 0.4f, 4f },
        { "counts in waypoints", 0.5f, false, RailUnit.Waypoints, 1f, 0.5f, 5f },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_follower_moves_its_object_along_the_path_each_frame(string name, float speed, bool loop, RailUnit units, float seconds, float expected, float x)
    {
        var path = new GameObject("path").AddComponent<RailPath>();
        path.waypoints = [new RailWaypoint(new Vector3(0, 0, 0)), new RailWaypoint(new Vector3(10, 0, 0))];
        var cart = new GameObject("cart").AddComponent<RailFollower>();
        cart.path = path;
        cart.speed = speed;
        cart.loop = loop;
        cart.positionUnits = units;

        Frames((int)MathF.Round(seconds * 50), 0.02f);

        Assert.True(MathF.Abs(cart.position - expected) < 1e-3f, $"{name}: position {cart.position}, expected {expected}");
        Assert.True((cart.transform.position - new Vector3(x, 0, 0)).magnitude < 1e-3f, $"{name}: object at {cart.transform.position}");
        // The object faces along the path, also in the row with the negative speed.
        Assert.True((cart.transform.forward - Vector3.right).magnitude < 1e-3f, $"{name}: facing {cart.transform.forward}");
    }

    [Fact]
    public void Scaled_time_stops_the_follower_unless_it_runs_on_unscaled_time()
    {
        var path = new GameObject("path").AddComponent<RailPath>();
        path.waypoints = [new RailWaypoint(new Vector3(0, 0, 0)), new RailWaypoint(new Vector3(0, 0, 100))];
        var scaled = new GameObject("a").AddComponent<RailFollower>();
        var unscaled = new GameObject("b").AddComponent<RailFollower>();
        foreach (var f in new[] { scaled, unscaled })
        {
            f.path = path;
            f.speed = 1f;
        }
        unscaled.useUnscaledTime = true;
        Time.timeScale = 0f;
        // 50 frames make one second of unscaled time, so a speed of 1 gives a position of 1, while
        // scaled time adds nothing.
        Frames(50, 0.02f);
        // The scale is static, so it is put back to its normal value.
        Time.timeScale = 1f;
        Assert.Equal(0f, scaled.position, 3);
        Assert.Equal(1f, unscaled.position, 3);
    }

    [Fact]
    public void MoveTo_places_the_object_at_once_and_without_a_path_nothing_moves()
    {
        var path = new GameObject("path").AddComponent<RailPath>();
        path.waypoints = [new RailWaypoint(new Vector3(0, 0, 0)), new RailWaypoint(new Vector3(0, 0, 10))];
        var cart = new GameObject("cart").AddComponent<RailFollower>();
        cart.speed = 5f;
        // The speed is set but there is no path yet, so neither the position nor the object may
        // change.
        Frames(10, 0.02f);
        Assert.Equal(0f, cart.position);
        Assert.True(cart.transform.position == Vector3.zero);

        cart.path = path;
        // With no speed and no frame stepped after it, MoveTo alone must place the object.
        cart.speed = 0f;
        cart.MoveTo(7f);
        Assert.True((cart.transform.position - new Vector3(0, 0, 7)).magnitude < 1e-3f);
    }
}
