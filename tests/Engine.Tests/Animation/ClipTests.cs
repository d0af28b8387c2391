/*
 * Tests what a playing clip does to its object: calling methods by name at event times, and
 * writing curve values to properties. The event tests build a clip with EventClip, put it on an
 * object through Play and step frames of 0.02 s, while Listener and Echo record the calls. The
 * curve test poses a small hierarchy directly with SampleAnimation, without an animator or any
 * frames. The last test drives a ClipPlayer, which plays clips without a controller.
 */
using static Engine.Tests.Animation.AnimFixtures;

namespace Engine.Tests.Animation;

public class ClipTests : HostFixture
{
    /// <summary>Records the clip events its object receives, with the frame they came in.</summary>
    private sealed class Listener : GameBehaviour
    {
        /// <summary>
        /// Kept in order of arrival, since the tests compare the sequence as well as the frames.
        /// </summary>
        public readonly List<(int frame, string what)> Heard = new();
        private void Step(string text) => Heard.Add((Time.frameCount, "step:" + text));
        /// <summary>
        /// Formatted with the invariant culture, so 2.5 is written with a point whatever the
        /// machine's locale.
        /// </summary>
        private void Hit(float power) => Heard.Add((Time.frameCount, FormattableString.Invariant($"hit:{power}")));
        private void Count(int n) => Heard.Add((Time.frameCount, $"count:{n}"));
        private void Whole(ClipEvent e) => Heard.Add((Time.frameCount, $"whole:{e.clip?.name}@{e.time}"));
        private void Bare() => Heard.Add((Time.frameCount, "bare"));
    }

    /// <summary>A second receiver of the same name on the same object.</summary>
    private sealed class Echo : GameBehaviour
    {
        public int Heard;
        private void Bare() => Heard++;
    }

    private static AnimClip EventClip(bool loop)
    {
        var clip = Slide("Steps", 0, 1, 1f, loop);
        clip.frameRate = 50f;
        // The event at 0.5 s is added before the one at 0.2 s, yet the tests expect them in order
        // of time. The events at 0 and 1 s sit on the clip's edges, where a looping clip meets
        // both in the same frame.
        clip.AddEvent(new ClipEvent(0f, "Bare"));
        clip.AddEvent(new ClipEvent(0.5f, "Step", "left"));
        clip.AddEvent(new ClipEvent(0.2f, "Hit") { floatParameter = 2.5f });
        clip.AddEvent(new ClipEvent(0.8f, "Count") { intParameter = 3 });
        clip.AddEvent(new ClipEvent(1f, "Whole"));
        return clip;
    }

    /// <summary>
    /// The clip is the only state of the only layer, so the animator plays it from the first frame.
    /// The listener sits on the animator's own object, where events are delivered.
    /// </summary>
    private (StateAnimator animator, Listener listener) Play(AnimClip clip)
    {
        var c = new AnimController("events");
        c.AddState(c.AddLayer("Base"), "Steps", clip);
        var go = new GameObject("walker");
        var listener = go.AddComponent<Listener>();
        var animator = go.AddComponent<StateAnimator>();
        animator.controller = c;
        return (animator, listener);
    }

    /// <summary>
    /// Looping, frame 50 reaches 1 s and hears the end event first, then the start event of the
    /// next pass; the 0.2 s event follows ten frames later. Played once, the clip stays silent
    /// after frame 50.
    /// </summary>
    public static TheoryData<bool, int, string[]> EventRuns => new()
    {
        // looping, frames of 1/50 s, events heard as "frame what"; frame 1 plays 0 → 0.02 s, frame n ends at n/50 s.
        { false, 60, ["1 bare", "10 hit:2.5", "25 step:left", "40 count:3", "50 whole:Steps@1"] },
        { true, 60, ["1 bare", "10 hit:2.5", "25 step:left", "40 count:3", "50 whole:Steps@1", "50 bare", "60 hit:2.5"] },
    };

    [Theory]
    [MemberData(nameof(EventRuns))]
    public void Frame_events_reach_the_methods_of_their_name_at_their_frame(bool loop, int frames, string[] expected)
    {
        var (_, listener) = Play(EventClip(loop));
        Frames(frames, 0.02f);
        // The whole list is compared, so a missing, repeated, early or misplaced event fails the
        // test.
        Assert.Equal(expected, listener.Heard.Select(h => $"{h.frame} {h.what}"));
    }

    [Fact]
    public void Every_component_with_the_method_hears_the_event_and_no_receiver_is_an_error()
    {
        var (animator, listener) = Play(EventClip(false));
        var echo = animator.gameObject.AddComponent<Echo>();
        Frames(1, 0.02f);
        Assert.Equal(1, echo.Heard);
        Assert.Single(listener.Heard);

        var clip = Slide("Lonely", 0, 1);
        clip.AddEvent(new ClipEvent(0.1f, "Nobody"));
        var c = new AnimController("lonely");
        c.AddState(c.AddLayer("Base"), "Lonely", clip);
        animator.controller = c;
        // Ten frames cover 0.2 s and so pass the event at 0.1 s. Neither Listener nor Echo has a
        // method "Nobody", so an error must be logged.
        Frames(10, 0.02f);
        Assert.Contains(Errors, e => e.Contains("'Nobody'") && e.Contains("'Lonely'"));
    }

    [Fact]
    public void Curves_drive_transform_material_and_active_properties()
    {
        var root = new GameObject("machine");
        var lamp = GameObject.CreatePrimitive(PrimitiveType.Cube);
        lamp.name = "Lamp";
        lamp.transform.SetParent(root.transform, false);
        lamp.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Standard")) { color = Color.white };
        var door = new GameObject("Door");
        door.transform.SetParent(lamp.transform, false);

        var clip = new AnimClip("Work");
        // A path names children from the sampled object down, and the empty path is that object
        // itself. Linear takes start time, start value, end time and end value, so this curve
        // gives 2 at 0.5 s.
        clip.SetCurve("", "localScale.y", AnimationCurve.Linear(0, 1, 1, 3));
        clip.SetCurve("Lamp", "localEulerAngles.y", AnimationCurve.Linear(0, 0, 1, 90));
        clip.SetCurve("Lamp", "material._Color.a", AnimationCurve.Linear(0, 1, 1, 0));
        clip.SetCurve("Lamp", "material._Glow", AnimationCurve.Linear(0, 0, 1, 4));
        clip.SetCurve("Lamp/Door", "active", AnimationCurve.Constant(0, 1, 0));
        // No child has this name; the assertions below show that the other curves are still
        // applied.
        clip.SetCurve("Missing", "localPosition.x", AnimationCurve.Linear(0, 0, 1, 1));

        clip.SampleAnimation(root, 0.5f);
        Assert.Equal(2f, root.transform.localScale.y, 3);
        // A curve writes one component only, so x keeps its value; the material's red below is the
        // same case beside its alpha.
        Assert.Equal(1f, root.transform.localScale.x, 3);
        Assert.Equal(45f, lamp.transform.localEulerAngles.y, 2);
        var material = lamp.GetComponent<MeshRenderer>()!.material!;
        Assert.Equal(0.5f, material.color.a, 3);
        Assert.Equal(1f, material.color.r, 3);
        Assert.Equal(2f, material.GetFloat("_Glow"), 3);
        Assert.False(door.activeSelf);
        Assert.Equal(1f, clip.length);
    }

    [Fact]
    public void The_clip_player_plays_a_clip_and_samples_it_at_any_time()
    {
        var player = new GameObject("spinner").AddComponent<ClipPlayer>();
        player.clip = Slide("Spin", 0, 10, 1f);
        Assert.True(player.Play());
        Assert.True(player.IsPlaying("Spin"));
        // 25 × 0.02 = 0.5 s, half of a 1 s slide from 0 to 10.
        Frames(25, 0.02f);
        Assert.Equal(5f, player.transform.localPosition.x, 3);
        // A clip played once shows its last pose and stops.
        Frames(30, 0.02f);
        Assert.Equal(10f, player.transform.localPosition.x, 3);
        Assert.False(player.isPlaying);

        // With the game's time stopped, the state is placed by hand and sampled.
        Time.timeScale = 0f;
        var state = player["Spin"]!;
        // The clip has stopped by itself, so its state is switched on by hand before it is
        // sampled; 0.3 of the slide gives x = 3.
        state.enabled = true;
        state.normalizedTime = 0.3f;
        player.Sample();
        Time.timeScale = 1f;
        Assert.Equal(3f, player.transform.localPosition.x, 3);

        player.AddClip(Slide("Back", 10, 0, 2f), "Back");
        Assert.True(player.Play("Back"));
        Assert.False(player.IsPlaying("Spin"));
        // One second into a 2 s slide from 10 back to 0 gives 5.
        Frames(50, 0.02f);
        Assert.Equal(5f, player.transform.localPosition.x, 3);
        Assert.False(player.Play("Nothing"));
    }
}
