/*
 * Tests StateAnimator, the component that runs a controller's states: transitions, state info,
 * playing by name, time scaling, fades, overrides, layers and reset. Hero makes a fresh object,
 * with the controller from AnimFixtures unless the test passes its own. The tests set parameters
 * or call Play, step frames of 0.02 s, then read the state info or the object's local x. Each
 * fixture clip slides x at a known rate, so x shows which clip plays and how far it has come.
 */
using static Engine.Tests.Animation.AnimFixtures;

namespace Engine.Tests.Animation;

public class StateAnimatorTests : HostFixture
{
    /// <summary>
    /// Controller() builds new objects on each call, so a test may alter its states without
    /// touching another animator's.
    /// </summary>
    private StateAnimator Hero(AnimControllerBase? controller = null)
    {
        var animator = new GameObject("hero").AddComponent<StateAnimator>();
        animator.controller = controller ?? Controller();
        return animator;
    }

    /// <summary>
    /// Where a case calls Advance inside its action, the animator takes one step there, so Walk is
    /// already entered before the next parameter changes. The jump with an exit time gets 60 frames
    /// because its 1 s clip alone takes 50. The threshold is strict: 0.5 is not greater than 0.5,
    /// so Idle stays.
    /// </summary>
    public static TheoryData<string, Action<StateAnimator>, int, string> Transitions => new()
    {
        // name, what the test does before stepping, frames of 1/50 s, the state after them
        { "starts in the default state", _ => { }, 5, "Idle" },
        { "a bool leads to its state", a => a.SetBool("walking", true), 2, "Walk" },
        { "a bool set back returns", a => { a.SetBool("walking", true); a.Advance(0.02f); a.SetBool("walking", false); }, 2, "Idle" },
        { "a trigger leads to its state", a => a.SetTrigger("jump"), 2, "Jump" },
        { "an exit time returns at the end of the state", a => a.SetTrigger("jump"), 60, "Idle" },
        { "a float above the threshold leads on", a => a.SetFloat("speed", 0.7f), 2, "Run" },
        { "a float at the threshold does not", a => a.SetFloat("speed", 0.5f), 2, "Idle" },
        { "an int condition leaves any state", a => { a.SetBool("walking", true); a.Advance(0.02f); a.SetInteger("hp", 0); }, 2, "Dead" },
        { "a reset trigger does nothing", a => { a.SetTrigger("jump"); a.ResetTrigger("jump"); }, 2, "Idle" },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Transitions_follow_the_parameters(string name, Action<StateAnimator> act, int frames, string expected)
    {
        var animator = Hero();
        // One frame lets the animator settle in Idle, so each action starts from the same state.
        Frames(1, 0.02f);
        act(animator);
        Frames(frames, 0.02f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName(expected), $"{name}: in {animator.GetCurrentStateInfo(0)}");
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_transition_that_takes_it()
    {
        var animator = Hero();
        Frames(1, 0.02f);
        animator.SetTrigger("jump");
        Frames(1, 0.02f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Jump"));
        // Back in Idle after the jump, the trigger is gone and Idle stays.
        Frames(55, 0.02f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.False(animator.GetBool("jump"));
    }

    [Fact]
    public void State_info_gives_name_hashes_time_length_and_loop()
    {
        var animator = Hero();
        // 25 frames of 0.02 s are 0.5 s, half of Idle's 1 s clip.
        Frames(25, 0.02f);
        var idle = animator.GetCurrentStateInfo(0);
        Assert.Equal("Idle", idle.name);
        Assert.Equal(StateAnimator.StringToHash("Idle"), idle.shortNameHash);
        Assert.Equal(StateAnimator.StringToHash("Base.Idle"), idle.fullPathHash);
        Assert.True(idle.IsName("Base.Idle"));
        Assert.Equal(0.5f, idle.normalizedTime, 3);
        Assert.Equal(1f, idle.length, 3);
        Assert.True(idle.loop);
        // A state is found by the hash of its full path, layer name first, or of its short name
        // alone.
        Assert.True(animator.HasState(0, StateAnimator.StringToHash("Base.Run")));
        Assert.True(animator.HasState(0, StateAnimator.StringToHash("Jump")));
        Assert.False(animator.HasState(0, StateAnimator.StringToHash("Fly")));

        animator.Play("Jump", 0, 0f);
        Frames(75, 0.02f);
        // The jump went on past its end while the exit time took it back to Idle at 1.
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));

        // At speed 2 the 1 s clip lasts 0.5 s, which is the length reported. Ten frames cover 0.2
        // s × 2 = 0.4 s of the clip, and the normalised time is that share of the clip, 0.4.
        animator.controller!.definition!.layers[0].FindState("Run")!.speed = 2f;
        animator.Play("Run");
        Frames(10, 0.02f);
        var run = animator.GetCurrentStateInfo(0);
        Assert.Equal(0.5f, run.length, 3);
        Assert.Equal(0.4f, run.normalizedTime, 3);
    }

    [Fact]
    public void Play_jumps_to_a_state_at_a_normalised_time()
    {
        var animator = Hero();
        animator.Play("Run", 0, 0.5f);
        // Play takes effect at once: the new state is reported before any frame has run.
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Run"));
        Frames(1, 0.02f);
        // Run slides from 0 to 20 in 1 s. Starting half way puts x at 10, and one frame adds 0.02
        // × 20 = 0.4.
        Assert.Equal(10.4f, animator.transform.localPosition.x, 3);

        // Without a time, the state already playing goes on; another state starts from its beginning.
        animator.Play("Run");
        Frames(1, 0.02f);
        Assert.Equal(10.8f, animator.transform.localPosition.x, 3);
        animator.Play("Base.Jump");
        Frames(5, 0.02f);
        // Five frames are 0.1 s of a slide from 0 to 2 in 1 s.
        Assert.Equal(0.2f, animator.transform.localPosition.x, 3);

        // An unknown state name gives a warning and leaves the current state playing.
        var warnings = LogCapture.Collect(() => animator.Play("Fly", 0, 0f), t => t == LogType.Warning);
        Assert.Contains(warnings, w => w.Contains("'Fly'"));
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Jump"));
    }

    [Fact]
    public void Speed_and_update_mode_decide_how_fast_time_runs()
    {
        var normal = Hero();
        var unscaled = Hero();
        unscaled.updateMode = AnimUpdateMode.UnscaledTime;
        var fast = Hero();
        fast.speed = 2f;
        var paused = Hero();
        paused.speed = 0f;
        // Ten frames are 0.2 s of real time but 0.1 s of game time. The normal animator therefore
        // reaches 0.1 and the one on unscaled time 0.2; double speed turns 0.1 into 0.2, and speed
        // 0 stays at the start.
        Time.timeScale = 0.5f;
        Frames(10, 0.02f);
        // Put back before the assertions, so a failing one cannot skip it.
        Time.timeScale = 1f;
        Assert.Equal(0.1f, normal.GetCurrentStateInfo(0).normalizedTime, 3);
        Assert.Equal(0.2f, unscaled.GetCurrentStateInfo(0).normalizedTime, 3);
        Assert.Equal(0.2f, fast.GetCurrentStateInfo(0).normalizedTime, 3);
        Assert.Equal(0f, paused.GetCurrentStateInfo(0).normalizedTime, 3);
    }

    [Fact]
    public void A_cross_fade_blends_the_two_states_over_its_duration()
    {
        var c = new AnimController("fade");
        var layer = c.AddLayer("Base");
        // A holds x at 0 and B holds it at 10, so during the fade x is ten times the weight of B.
        var a = c.AddState(layer, "A", Slide("A", 0, 0, loop: true));
        c.AddState(layer, "B", Slide("B", 10, 10, loop: true));
        c.AddParameter("go", AnimParameterType.Trigger);
        a.transitions.Add(new AnimTransition { destination = "B", duration = 0.4f, conditions = [Cond(AnimConditionMode.If, "go")] });
        var animator = Hero(c);
        Frames(1, 0.02f);
        animator.SetTrigger("go");
        // This frame takes the trigger and starts the fade. Until it ends, A remains the current
        // state and B is the next one.
        Frames(1, 0.02f);
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextStateInfo(0).IsName("B"));
        // Ten frames are 0.2 s, half of the 0.4 duration, so both states weigh the same and x is
        // 5.
        Frames(10, 0.02f);
        Assert.Equal(5f, animator.transform.localPosition.x, 2);
        Frames(10, 0.02f);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentStateInfo(0).IsName("B"));
        Assert.Equal(10f, animator.transform.localPosition.x, 3);
    }

    [Fact]
    public void An_override_swaps_a_clip_by_name_for_every_state_that_plays_it()
    {
        var baseController = Controller();
        var overrides = new AnimOverrides(baseController);
        // With no replacement set, looking up a clip name gives the base controller's own clip; a
        // name the controller does not know gives null.
        Assert.Same(baseController.layers[0].FindState("Run")!.clip, overrides["Run"]);
        Assert.Null(overrides["Swim"]);

        var sneak = Slide("Sneak", 0, 1, loop: true);
        overrides["Run"] = sneak;
        Assert.Same(sneak, overrides["Run"]);
        Assert.Equal(1, overrides.overridesCount);
        Assert.Contains(sneak, overrides.animationClips);

        var animator = Hero(overrides);
        animator.Play("Run", 0, 0f);
        Frames(25, 0.02f);
        // Sneak covers 1 unit in 1 s, so 0.5 s gives 0.5, where Run would have given 10.
        Assert.Equal(0.5f, animator.transform.localPosition.x, 3);

        // Taken back, the original clip plays again from the next frame.
        overrides["Run"] = null;
        Frames(1, 0.02f);
        Assert.Equal(10.4f, animator.transform.localPosition.x, 3);
    }

    [Fact]
    public void Later_layers_override_earlier_ones_by_their_weight()
    {
        var c = new AnimController("layers");
        c.AddState(c.AddLayer("Base"), "Low", Slide("Low", 0, 0, loop: true));
        var upper = c.AddLayer("Upper");
        // The upper layer counts for a quarter: 0 × 0.75 + 8 × 0.25 = 2. At weight 1 it hides the
        // base layer and x becomes 8.
        upper.defaultWeight = 0.25f;
        c.AddState(upper, "High", Slide("High", 8, 8, loop: true));
        var animator = Hero(c);
        Frames(1, 0.02f);
        Assert.Equal(2f, animator.transform.localPosition.x, 3);
        animator.SetLayerWeight(1, 1f);
        Frames(1, 0.02f);
        Assert.Equal(8f, animator.transform.localPosition.x, 3);
        Assert.Equal(1, animator.GetLayerIndex("Upper"));
    }

    [Fact]
    public void Disabling_resets_the_animator_to_its_start()
    {
        var animator = Hero();
        animator.SetBool("walking", true);
        Frames(10, 0.02f);
        animator.enabled = false;
        animator.enabled = true;
        // Read without stepping a frame, so the reset has to be complete as soon as the animator
        // is enabled again.
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.False(animator.GetBool("walking"));
    }

    [Fact]
    public void Unknown_parameters_are_reported_and_change_nothing()
    {
        var animator = Hero();
        var warnings = LogCapture.Collect(() =>
        {
            // The first name does not exist, and the second belongs to a Bool, not a Float. Each
            // call gives one warning, and "walking" keeps its value.
            animator.SetBool("flying", true);
            animator.SetFloat("walking", 1f);
        }, t => t == LogType.Warning);
        Assert.Equal(2, warnings.Count);
        Assert.False(animator.GetBool("walking"));
    }
}
