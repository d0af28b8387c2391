/*
 * Checks a rail path component: its length, positions along it in three units, wrapping of looped
 * paths, orientation with roll, the cached distances, the nearest-point search and debug drawing.
 * Path puts a component with plain waypoints on a new object, and the roll test fills its
 * waypoints by hand. The tests then query the path directly and compare vectors through Near. Only
 * the debug drawing test steps frames, and it needs EndOfFrameProbe to look at the lines while the
 * frame is still under way.
 */
namespace Engine.Tests.Rails;

public class RailPathTests : HostFixture
{
    /// <summary>
    /// The waypoints are local to the path's object. That object starts at the origin without
    /// rotation, so local and world positions agree until a test moves it.
    /// </summary>
    private static RailPath Path(params Vector3[] points)
    {
        var path = new GameObject("path").AddComponent<RailPath>();
        path.waypoints = points.Select(p => new RailWaypoint(p)).ToArray();
        return path;
    }

    /// <summary>
    /// The tolerance bounds the length of the difference vector, so the error is judged on all
    /// three axes together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Lengths without any segment must be exactly 0, hence their zero tolerance. The middle point
    /// splits its line unevenly, 4 and 6, and must not change the total of 10. The square accepts
    /// 15.6 to 17.2: straight sides would give 16 and the curve may bow a little, while a path left
    /// open would have only about 12 and fail.
    /// </summary>
    public static TheoryData<string, Vector3[], bool, float, float> Lengths => new()
    {
        // name, waypoints, looped, expected length, tolerance
        { "straight line", [new(0, 0, 0), new(10, 0, 0)], false, 10f, 1e-3f },
        { "straight line through a middle point", [new(0, 0, 0), new(4, 0, 0), new(10, 0, 0)], false, 10f, 1e-3f },
        { "one waypoint", [new(3, 1, 0)], false, 0f, 0f },
        { "no waypoints", [], false, 0f, 0f },
        // Twelve points round a circle of radius 5: the smooth loop lies close to the circle (2π·5 ≈ 31.416).
        { "loop round a circle", Enumerable.Range(0, 12).Select(i => new Vector3(5 * MathF.Cos(i * MathF.PI / 6), 0, 5 * MathF.Sin(i * MathF.PI / 6))).ToArray(), true, 31.416f, 0.05f },
        // The closing segment of a looped square adds its fourth side.
        { "open and closed square", [new(0, 0, 0), new(0, 0, 4), new(4, 0, 4), new(4, 0, 0)], true, 16.4f, 0.8f },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Length_is_the_distance_along_the_path(string name, Vector3[] points, bool looped, float expected, float tolerance)
    {
        var path = Path(points);
        path.looped = looped;
        Assert.True(MathF.Abs(path.PathLength - expected) <= tolerance, $"{name}: length {path.PathLength}, expected {expected}");
    }

    /// <summary>
    /// The path is 10 long with its middle waypoint at 4, so the units give different numbers for
    /// one place: waypoint 1 is distance 4 and normalized 0.4.
    /// </summary>
    [Fact]
    public void Positions_in_every_unit_lie_on_the_path_in_world_space()
    {
        var path = Path(new(0, 0, 0), new(4, 0, 0), new(10, 0, 0));
        // Raising the object by 5 shows up in the y of each position below, while distances along
        // the path stay as they were.
        path.transform.position = new Vector3(0, 5, 0);
        Near(new Vector3(2.5f, 5, 0), path.EvaluatePosition(2.5f));
        // Normalized 0.5 is half of the length 10, so distance 5, and not the middle waypoint at
        // 4.
        Near(new Vector3(5, 5, 0), path.EvaluatePosition(0.5f, RailUnit.Normalized));
        Near(new Vector3(4, 5, 0), path.EvaluatePosition(1f, RailUnit.Waypoints));
        Assert.Equal(4f, path.ConvertUnit(1f, RailUnit.Waypoints, RailUnit.Distance), 2);
        Assert.Equal(0.4f, path.ConvertUnit(4f, RailUnit.Distance, RailUnit.Normalized), 2);
        // An open path stops at its ends.
        Near(new Vector3(10, 5, 0), path.EvaluatePosition(25f));
        Near(new Vector3(0, 5, 0), path.EvaluatePosition(-3f));
        Near(Vector3.right, path.EvaluateTangent(7f));

        // Turning the path's object turns the path with it: +x becomes -z.
        path.transform.rotation = Quaternion.Euler(0, 90, 0);
        // The local point (2.5, 0, 0) is turned to (0, 0, -2.5) first and then moved up by 5.
        // Moving before turning would give the same here only because the move lies on the turning
        // axis.
        Near(new Vector3(0, 5, -2.5f), path.EvaluatePosition(2.5f));
    }

    [Fact]
    public void A_looped_path_wraps_positions_round_it()
    {
        var path = Path(new(0, 0, 0), new(0, 0, 4), new(4, 0, 4), new(4, 0, 0));
        path.looped = true;
        // The loop is a smooth curve whose length is no round number, so the wrapping checks take
        // it from the path itself.
        float length = path.PathLength;
        Near(path.EvaluatePosition(1f), path.EvaluatePosition(1f + length));
        // A negative distance counts back from the end of the loop, so -1 is the same place as
        // length - 1.
        Near(path.EvaluatePosition(length - 1f), path.EvaluatePosition(-1f));
        // The full length standardizes to 0 and not to itself, because start and end of a loop are
        // one point.
        Assert.Equal(0f, path.StandardizePosition(length, RailUnit.Distance), 3);
        // Waypoint 3 is the last corner given. On a loop it is not the end, since the closing
        // segment still leads from it back to waypoint 0.
        Near(new Vector3(4, 0, 0), path.EvaluatePosition(3f, RailUnit.Waypoints));
    }

    [Fact]
    public void Orientation_faces_along_the_path_with_the_waypoints_roll()
    {
        var path = new GameObject("path").AddComponent<RailPath>();
        // Both waypoints carry the same roll, so the midpoint must have 90° too, however roll is
        // blended between them.
        path.waypoints = [new RailWaypoint(new Vector3(0, 0, 0), 90f), new RailWaypoint(new Vector3(10, 0, 0), 90f)];
        var rotation = path.EvaluateOrientation(5f);
        Near(Vector3.right, rotation * Vector3.forward);
        // Rolled 90° about the direction of travel, the object's up points where its left was.
        Near(new Vector3(0, 0, 1), rotation * Vector3.up);

        // The first waypoint leaves the roll out, which must mean none. Only the two ends are
        // checked, where the roll is that of the waypoint itself.
        path.waypoints = [new RailWaypoint(new Vector3(0, 0, 0)), new RailWaypoint(new Vector3(0, 0, 10), 180f)];
        Near(Vector3.up, path.EvaluateOrientation(0f) * Vector3.up);
        Near(Vector3.down, path.EvaluateOrientation(10f) * Vector3.up);
    }

    [Fact]
    public void The_distance_cache_is_rebuilt_when_the_waypoints_change()
    {
        var path = Path(new(0, 0, 0), new(10, 0, 0));
        Assert.Equal(10f, path.PathLength, 3);

        // Assigning another array is noticed without a call to InvalidateDistanceCache; changing
        // an element inside the array is not.
        path.waypoints = [new RailWaypoint(new Vector3(0, 0, 0)), new RailWaypoint(new Vector3(0, 0, 6))];
        Assert.Equal(6f, path.PathLength, 3);

        // Edited in place, the cache keeps the old lengths until it is told.
        path.waypoints[1].position = new Vector3(0, 0, 3);
        Assert.Equal(6f, path.PathLength, 3);
        path.InvalidateDistanceCache();
        Assert.Equal(3f, path.PathLength, 3);

        // Switching looped also rebuilds the cache without a call: the two points are 3 apart, so
        // the way out and back is 6.
        path.looped = true;
        Assert.Equal(6f, path.PathLength, 3);
    }

    [Fact]
    public void Closest_distance_finds_the_nearest_point_on_the_path()
    {
        var path = Path(new(0, 0, 0), new(10, 0, 0), new(20, 0, 0));
        // The offset of 2 up and 1 back is at right angles to the line, so it must not shift the
        // nearest distance from 3.33.
        Assert.Equal(3.33f, path.FindClosestDistance(new Vector3(3.33f, 2, -1)), 2);
        // A point past the open end gives the end itself, distance 20.
        Assert.Equal(20f, path.FindClosestDistance(new Vector3(30, 0, 0)), 2);
    }

    [Fact]
    public void Debug_lines_are_drawn_only_when_asked_and_last_one_frame()
    {
        var path = Path(new(0, 0, 0), new(10, 0, 0));
        Frames(1);
        Assert.Equal(0, DebugLines.Current.Length);

        path.drawDebugLines = true;
        var drawn = new List<DebugLine>();
        var probe = new GameObject("probe").AddComponent<EndOfFrameProbe>();
        // The lines are copied out during the frame, because DebugLines.Current is empty again by
        // the time Frames returns.
        probe.Seen = () => drawn.AddRange(DebugLines.Current.ToArray());
        Frames(1);
        Assert.NotEmpty(drawn);
        // The number of segments is left open; the first must start at the first waypoint and the
        // last must end at the last one.
        Near(new Vector3(0, 0, 0), drawn[0].start);
        Near(new Vector3(10, 0, 0), drawn[^1].end);
        Assert.All(drawn, l => Assert.Equal(Color.green, l.color));
        Assert.Equal(0, DebugLines.Current.Length);
    }

    /// <summary>
    /// Start launches a coroutine that calls Seen at the end of each frame, after the path has
    /// drawn and before the lines are dropped. The handler has to be set before the frame is
    /// stepped.
    /// </summary>
    private sealed class EndOfFrameProbe : GameBehaviour
    {
        public Action? Seen;
        protected override void Start() => StartCoroutine(Watch());

        private System.Collections.IEnumerator Watch()
        {
            while (true)
            {
                yield return new WaitForEndOfFrame();
                Seen?.Invoke();
            }
        }
    }
}
