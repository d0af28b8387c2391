/*
 * Checks tweens that follow a list of waypoints, with straight or Catmull-Rom segments, open or
 * closed. The object's position at the start is the path's own first point, so waypoint index 0 is
 * the start and index i is Corners[i - 1]. Tests read either the position after a number of frames
 * or the indices reported through OnWaypointChange.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class PathTweenTests : TweenFixture
{
    // From the start at the origin: 1 along x, 1 along z, 2 along x; 4 units in 4 s.
    private static readonly Vector3[] Corners = [new(1, 0, 0), new(1, 0, 1), new(3, 0, 1)];

    /// <summary>
    /// At one unit per second, 1.5 s is halfway along the second segment and 3 s is one unit into
    /// the last, at x = 2.
    /// </summary>
    public static TheoryData<float, Vector3> LinearPoints => new()
    {
        { 0.5f, new Vector3(0.5f, 0, 0) },
        { 1.5f, new Vector3(1, 0, 0.5f) },
        { 3f, new Vector3(2, 0, 1) },
        { 4f, new Vector3(3, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(LinearPoints))]
    public void A_linear_path_moves_at_an_even_speed(float at, Vector3 expected)
    {
        var tf = new GameObject("p").transform;
        tf.DOPath(Corners, 4f).SetEase(EaseType.Linear);
        Seconds(at);
        Assert.Equal(expected, tf.position);
    }

    [Fact]
    public void The_waypoint_callback_gets_each_index_when_it_is_reached_both_ways_in_a_yoyo()
    {
        var tf = new GameObject("p").transform;
        var reached = new List<(int Index, float Time)>();
        float now = 0f;
        tf.DOPath(Corners, 4f).SetEase(EaseType.Linear).SetLoops(2, LoopMode.Yoyo)
            .OnWaypointChange(i => reached.Add((i, now)));
        // The clock variable moves before the step, so a callback records the time at the end of
        // its frame. That is why index 0 is noted at 0.125 s. The 64 frames make 8 s, both loops,
        // and the turning point 3 is reported once.
        for (int f = 0; f < 64; f++)
        {
            now += Frame;
            Host.Step(Frame);
        }
        Assert.Equal([(0, 0.125f), (1, 1f), (2, 2f), (3, 4f), (2, 6f), (1, 7f), (0, 8f)], reached);
    }

    [Fact]
    public void A_restarted_path_reaches_its_waypoints_again_from_the_first()
    {
        var tf = new GameObject("p").transform;
        var reached = new List<int>();
        var t = tf.DOPath(Corners, 4f).SetEase(EaseType.Linear).SetAutoKill(false).OnWaypointChange(reached.Add);
        Seconds(1.5f);
        // By now 0 and 1 have been reported; the restart clears that progress, so the full run
        // reports them again before 2 and 3.
        t.Restart();
        Seconds(4f);
        Assert.Equal([0, 1, 0, 1, 2, 3], reached);
    }

    [Fact]
    public void A_catmull_rom_path_passes_through_its_waypoints_and_can_face_along_it()
    {
        var tf = new GameObject("c").transform;
        var at = new Dictionary<int, Vector3>();
        tf.DOPath(Corners, 4f, PathShape.CatmullRom, resolution: 20).SetEase(EaseType.Linear).SetOrientToPath()
            .OnWaypointChange(i => at[i] = tf.position);
        Seconds(0.25f);
        Assert.True(Vector3.Dot(tf.forward, Vector3.right) > 0.9f, $"facing {tf.forward}");
        Assert.True(tf.position.x > 0f && tf.position.z < 0.1f);
        Seconds(3.75f);
        Assert.Equal(new Vector3(3, 0, 1), tf.position);
        // A frame covers about 0.125 units, so the position seen in a callback may already lie
        // that far past the waypoint; hence the 0.15 margin. Index 0 is left out because it has no
        // entry in Corners.
        for (int i = 1; i <= 3; i++)
            Assert.True((at[i] - Corners[i - 1]).magnitude < 0.15f, $"waypoint {i} reached at {at[i]}");
    }

    [Fact]
    public void A_closed_speed_based_local_path_comes_back_to_its_start()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        var tf = new GameObject("p").transform;
        tf.SetParent(parent, false);
        // With SetSpeedBased the 2f is units per second. The sides are 2, 2 and the closing
        // sqrt(8), 6.83 units in all, so the run takes about 3.41 s and is over after the 3.5 s
        // stepped below.
        var t = tf.DOLocalPath([new Vector3(2, 0, 0), new Vector3(2, 0, 2)], 2f).SetPathClosed().SetSpeedBased().SetEase(EaseType.Linear);
        Seconds(1f);
        Assert.Equal(new Vector3(12, 0, 0), tf.position);
        Assert.Equal(2f + 2f + MathF.Sqrt(8f), t.Duration() * 2f, 4);
        Seconds(2.5f);
        Assert.False(t.IsActive());
        Assert.Equal(Vector3.zero, tf.localPosition);
    }
}
