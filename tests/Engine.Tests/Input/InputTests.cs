/*
 * Drives the static Input class from a scripted feed and checks what it reports frame by frame. A
 * test queues moves, presses, keys or text on the feed, steps a frame so that Input takes them in,
 * and then asserts on the state of that frame. Input.source is static, so the constructor plugs
 * the feed in and Dispose takes it out again for the next test.
 */
namespace Engine.Tests.Input;

using Input = Engine.Input;

public class InputTests : HostFixture
{
    private readonly InputFeed _feed = new();

    /// <summary>
    /// The base class has created its host by the time this body runs. The order matters, because
    /// the source is null after a new host starts.
    /// </summary>
    public InputTests() => Input.source = _feed;

    public override void Dispose()
    {
        Input.source = null;
        base.Dispose();
    }

    /// <summary>
    /// Notes the edges it sees from inside Update, which shows when components get the input and
    /// whether an edge is reported twice.
    /// </summary>
    private sealed class Recorder : GameBehaviour
    {
        public readonly List<string> Seen = new();

        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0)) Seen.Add($"down {Input.mousePosition.x},{Input.mousePosition.y}");
            if (Input.GetMouseButtonUp(0)) Seen.Add("up");
            if (Input.GetKeyUp(KeyCode.Escape)) Seen.Add("esc");
        }
    }

    [Fact]
    public void A_press_and_release_show_as_down_held_up_and_as_touch_0()
    {
        _feed.MoveTo(100, 200).Press();
        Frames(1);
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButton(0) && Input.GetKeyDown(KeyCode.Mouse0));
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.Equal(new Vector2(100, 200), Input.GetTouch(0).position);

        Frames(1);
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0) && Input.anyKey);
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);

        _feed.MoveTo(130, 190);
        Frames(1);
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).phase);
        // The movement since the previous frame: 130 - 100 and 190 - 200.
        Assert.Equal(new Vector2(30, -10), Input.GetTouch(0).deltaPosition);

        _feed.Release();
        Frames(1);
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);

        // The ended touch is visible for a single frame. After that index 0 is out of range and
        // GetTouch throws.
        Frames(1);
        Assert.False(Input.GetMouseButtonUp(0));
        Assert.Equal(0, Input.touchCount);
        Assert.Throws<ArgumentException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void Keys_go_down_and_up_once_and_typed_text_lasts_one_frame()
    {
        _feed.KeyDown(KeyCode.Escape).KeyDown(KeyCode.F5).Type("ab");
        Frames(1);
        Assert.True(Input.GetKeyDown(KeyCode.Escape) && Input.GetKeyDown(KeyCode.F5) && Input.anyKeyDown);
        Assert.Equal("ab", Input.inputString);
        Frames(1);
        Assert.False(Input.GetKeyDown(KeyCode.Escape) || Input.anyKeyDown);
        Assert.True(Input.GetKey(KeyCode.Escape));
        Assert.Equal("", Input.inputString);
        _feed.KeyUp(KeyCode.Escape);
        Frames(1);
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        // F5 was not released, so it reports no up edge and still counts as held.
        Assert.False(Input.GetKeyUp(KeyCode.F5));
        Assert.True(Input.GetKey(KeyCode.F5));
    }

    [Fact]
    public void Components_see_the_input_of_the_frame_they_run_in()
    {
        var rec = new GameObject("r").AddComponent<Recorder>();
        _feed.MoveTo(5, 6).Press();
        Frames(1);
        _feed.Release().KeyDown(KeyCode.Escape);
        Frames(1);
        _feed.KeyUp(KeyCode.Escape);
        // The second frame would add another "esc" if the up edge lasted longer than one frame.
        Frames(2);
        Assert.Equal(new[] { "down 5,6", "up", "esc" }, rec.Seen);
    }

    [Fact]
    public void A_new_engine_host_starts_with_nothing_held()
    {
        _feed.Press().KeyDown(KeyCode.Space);
        Frames(1);
        Host.Dispose();
        using var next = new EngineHost(new EngineHostOptions { Clock = new SteppedClock() });
        // Stepped directly, because Frames drives the fixture's host, which is already disposed
        // here.
        next.Step(0.016f);
        Assert.False(Input.GetMouseButton(0) || Input.GetKey(KeyCode.Space));
        Assert.Equal(0, Input.touchCount);
        Assert.Null(Input.source);
    }
}
