/*
 * Checks one tween at a time: its values, its callbacks, its settings and its controls. A test
 * makes tweens on new transforms, steps the host and compares values, using linear ease where the
 * number in mid-run matters. Logged attaches callbacks that write to _log, which shows both which
 * callbacks ran and their order. A tween that ends is killed, and may be reused, unless auto-kill
 * or recycling has been turned off.
 */
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

/// <summary>Single tweens on the stepped clock; frames of 1/8 s keep the times exact.</summary>
public class TweenTests : TweenFixture
{
    private readonly List<string> _log = new();

    private static Transform Cube(string name = "cube") => new GameObject(name).transform;

    /// <summary>
    /// Takes up the start, step, complete and kill callbacks, and returns the same tween so that
    /// more settings can be chained. OnUpdate stays free for the test.
    /// </summary>
    private Tween Logged(Tween t, string name) => t
        .OnStart(() => _log.Add($"{name}:start"))
        .OnStepComplete(() => _log.Add($"{name}:step"))
        .OnComplete(() => _log.Add($"{name}:complete"))
        .OnKill(() => _log.Add($"{name}:kill"));

    [Fact]
    public void A_move_reaches_its_end_in_its_duration_and_is_killed()
    {
        var tf = Cube();
        var t = Logged(tf.DOMove(new Vector3(8, 0, 0), 1f).SetEase(EaseType.Linear), "m");
        Seconds(0.5f);
        Assert.Equal(4f, tf.position.x, 4);
        Assert.True(t.IsPlaying());
        Seconds(0.5f);
        Assert.Equal(8f, tf.position.x, 4);
        Assert.False(t.IsActive());
        // A single run counts as one loop, so a step comes before complete, and the automatic kill
        // comes last.
        Assert.Equal(["m:start", "m:step", "m:complete", "m:kill"], _log);
    }

    /// <summary>
    /// At 1.25 s the second loop is a quarter done: Restart gives 2.5, Yoyo 10 - 2.5 = 7.5 and
    /// Incremental 10 + 2.5 = 12.5. At the very end Restart stays on 10 and does not fall back to
    /// 0.
    /// </summary>
    public static TheoryData<LoopMode, float, float> LoopCases => new()
    {
        // 0 -> 10 in 1 s, two loops: the value at a time.
        { LoopMode.Restart, 0.5f, 5f },
        { LoopMode.Restart, 1.25f, 2.5f },
        { LoopMode.Restart, 2f, 10f },
        { LoopMode.Yoyo, 0.5f, 5f },
        { LoopMode.Yoyo, 1.25f, 7.5f },
        { LoopMode.Yoyo, 1.75f, 2.5f },
        { LoopMode.Yoyo, 2f, 0f },
        { LoopMode.Incremental, 1.25f, 12.5f },
        { LoopMode.Incremental, 2f, 20f },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_restart_return_or_add_on(LoopMode mode, float at, float expected)
    {
        var tf = Cube();
        tf.DOMoveX(10f, 1f).SetEase(EaseType.Linear).SetLoops(2, mode);
        Seconds(at);
        Assert.Equal(expected, tf.position.x, 4);
    }

    [Fact]
    public void A_yoyo_loop_runs_backwards_every_other_loop_and_steps_each_loop()
    {
        var tf = Cube();
        var xs = new List<float>();
        Logged(tf.DOMoveX(1f, 0.5f).SetEase(EaseType.Linear).SetLoops(4, LoopMode.Yoyo), "y")
            .OnUpdate(() => xs.Add(tf.position.x));
        Seconds(2f);
        // Each loop is four frames. The turning values 1 and 0 appear once, as the next frame
        // already moves the other way.
        float[] there = [0.25f, 0.5f, 0.75f, 1f], back = [0.75f, 0.5f, 0.25f, 0f];
        Assert.Equal([.. there, .. back, .. there, .. back], xs);
        Assert.Equal(["y:start", "y:step", "y:step", "y:step", "y:step", "y:complete", "y:kill"], _log);
    }

    [Fact]
    public void Delay_relative_from_and_speed_based_set_the_run()
    {
        var a = Cube("a");
        a.position = new Vector3(1, 0, 0);
        // Relative adds 2 to the start of 1, so the end is 3. After the 0.5 s delay the 1 s run
        // ends at 1.5 s.
        a.DOMoveX(2f, 1f).SetRelative().SetDelay(0.5f).SetEase(EaseType.Linear);
        var b = Cube("b");
        b.localScale = new Vector3(2, 2, 2);
        // From swaps the ends: the scale jumps to 0 and grows to the 2 it had, passing 1 at half
        // time.
        b.DOScale(0f, 1f).From().SetEase(EaseType.Linear);
        Assert.Equal(0f, b.localScale.x);   // From jumps to the given value at once
        var c = Cube("c");
        c.DOMoveY(6f, 2f).SetSpeedBased().SetEase(EaseType.Linear);   // 6 units at 2 per second: 3 s

        Seconds(0.5f);
        Assert.Equal(1f, a.position.x, 4);
        Assert.Equal(1f, b.localScale.x, 4);
        Assert.Equal(1f, c.position.y, 4);
        Seconds(1f);
        Assert.Equal(3f, a.position.x, 4);
        Assert.Equal(2f, b.localScale.x, 4);
        Assert.Equal(3f, c.position.y, 4);
        Seconds(1.5f);
        Assert.Equal(6f, c.position.y, 4);
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_game_time_is_stopped()
    {
        var scaled = Cube("s");
        var unscaled = Cube("u");
        scaled.DOMoveX(1f, 1f).SetEase(EaseType.Linear);
        unscaled.DOMoveX(1f, 1f).SetEase(EaseType.Linear).SetUpdate(true);
        Time.timeScale = 0f;
        Seconds(0.5f);
        Assert.Equal(0f, scaled.position.x);
        Assert.Equal(0.5f, unscaled.position.x, 4);
        Time.timeScale = 2f;
        // A quarter second at double speed is 0.5 s of game time, the first the scaled tween has
        // seen.
        Seconds(0.25f);
        Assert.Equal(0.5f, scaled.position.x, 4);
    }

    [Fact]
    public void Kill_and_complete_by_target_with_or_without_the_end()
    {
        var a = Cube("a");
        var b = Cube("b");
        var c = Cube("c");
        Logged(a.DOMoveX(4f, 1f), "a");
        Logged(b.DOMoveX(4f, 1f), "b");
        Logged(c.DOMoveX(4f, 1f).SetId("group"), "c");
        Seconds(0.25f);
        // Drops the start entries so that only what the kills and completes cause is compared.
        _log.Clear();

        Assert.Equal(1, a.DOKill());
        Assert.Equal(1, Tweens.Kill(b, complete: true));
        Assert.Equal(1, Tweens.Complete("group"));
        Assert.Equal(["a:kill", "b:step", "b:complete", "b:kill", "c:step", "c:complete", "c:kill"], _log);
        // The plain kill leaves the object where it was. The ease is not set here, so only a range
        // is checked.
        Assert.InRange(a.position.x, 0.1f, 3.9f);
        Assert.Equal(4f, b.position.x);
        Assert.Equal(4f, c.position.x);
        Assert.Equal(0, Tweens.TotalActiveTweens());
        // The count covers live tweens only, so killing again finds nothing.
        Assert.Equal(0, a.DOKill());
    }

    [Fact]
    public void A_target_destroyed_mid_tween_ends_its_tweens_quietly()
    {
        var tf = Cube();
        var img = new GameObject("ui", typeof(RectTransform)).AddComponent<Image>();
        var move = Logged(tf.DOMoveX(4f, 1f), "m");
        var fade = img.DOFade(0f, 1f);
        // Both nested tweens belong to objects destroyed below, which shows that a sequence
        // outlives its targets.
        var seq = Tweens.Sequence().Append(tf.DOScale(2f, 1f)).Join(img.transform.DOMoveY(1f, 1f));
        Seconds(0.25f);
        EngineObject.Destroy(tf.gameObject);
        EngineObject.Destroy(img.gameObject);
        Seconds(0.25f);
        Assert.False(move.IsActive());
        Assert.False(fade.IsActive());
        // The sequence goes on with nothing left to move and ends as planned.
        Assert.True(seq.IsActive());
        Seconds(1f);
        Assert.False(seq.IsActive());
        // Losing the target gives a kill without a step or complete, so code waiting on OnComplete
        // is not called.
        Assert.Equal(["m:start", "m:kill"], _log);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Pause_play_restart_rewind_and_goto_control_a_kept_tween()
    {
        var tf = Cube();
        // Without SetAutoKill(false) the tween would be killed at its end, and the Rewind and
        // Restart below would have nothing to work on.
        var t = Logged(tf.DOMoveX(8f, 1f).SetEase(EaseType.Linear).SetAutoKill(false), "t");
        Seconds(0.25f);
        t.Pause();
        Seconds(0.5f);
        Assert.Equal(2f, tf.position.x, 4);
        t.Play();
        Seconds(0.25f);
        Assert.Equal(4f, tf.position.x, 4);
        // Goto leaves the tween paused unless andPlay is given.
        t.Goto(0.75f);
        Assert.Equal(6f, tf.position.x, 4);
        Assert.False(t.IsPlaying());
        t.Goto(0.25f, andPlay: true);
        // From 0.25 s only 0.75 s remain, so this second runs past the end and x stays at 8.
        Seconds(1f);
        Assert.Equal(8f, tf.position.x, 4);
        Assert.True(t.IsActive() && t.IsComplete());   // auto-kill off: kept at its end

        t.Rewind();
        Assert.Equal(0f, tf.position.x, 4);
        Assert.False(t.IsPlaying());
        t.Restart();
        Seconds(0.5f);
        Assert.Equal(4f, tf.position.x, 4);
        t.PlayBackwards();
        Seconds(0.25f);
        Assert.Equal(2f, tf.position.x, 4);
        // Start is logged once although the tween was restarted, and the second run turns back
        // before its end, so there is no further step or complete.
        Assert.Equal(["t:start", "t:step", "t:complete"], _log);
    }

    [Fact]
    public void Rotations_turn_the_short_way_or_beyond_and_look_at()
    {
        var a = Cube("a");
        a.eulerAngles = new Vector3(0, 350, 0);
        // From 350 to 10 degrees the short way is 20 degrees through 0, so half time is at 0.
        a.DORotate(new Vector3(0, 10, 0), 1f).SetEase(EaseType.Linear);
        var b = Cube("b");
        // FastBeyond360 keeps the whole 720 degrees, two turns, where the short way would not move
        // at all.
        b.DOLocalRotate(new Vector3(0, 0, 720), 1f, RotationMode.FastBeyond360).SetEase(EaseType.Linear);
        var c = Cube("c");
        c.DOLookAt(new Vector3(5, 0, 0), 1f);
        var d = Cube("d");
        d.DORotateQuaternion(Quaternion.Euler(0, 90, 0), 1f).SetEase(EaseType.Linear);
        var e = Cube("e");
        e.eulerAngles = new Vector3(0, 30, 0);
        // The object jumps to 90 and turns back to its own 30, so half time is 60.
        e.DORotate(new Vector3(0, 90, 0), 1f).From().SetEase(EaseType.Linear);
        Assert.Equal(90f, e.eulerAngles.y, 3);
        Seconds(0.5f);
        // DeltaAngle is used because an angle a hair under 0 may read as nearly 360.
        Assert.Equal(0f, Mathf.DeltaAngle(a.eulerAngles.y, 0f), 3);
        Assert.Equal(0f, Mathf.DeltaAngle(b.localEulerAngles.z, 0f), 3);   // one full turn so far
        Assert.Equal(45f, d.eulerAngles.y, 3);
        Assert.Equal(60f, e.eulerAngles.y, 3);
        Seconds(0.5f);
        Assert.Equal(30f, e.eulerAngles.y, 3);
        Assert.Equal(10f, a.eulerAngles.y, 3);
        Assert.True((c.forward - Vector3.right).sqrMagnitude < 1e-6f);
    }

    [Fact]
    public void Graphics_groups_materials_and_custom_values_tween()
    {
        var img = new GameObject("img", typeof(RectTransform)).AddComponent<Image>();
        var group = img.gameObject.AddComponent<CanvasGroup>();
        // A material without a shader still holds a colour. Black has alpha 1, so the fade is at
        // 0.5 by half time.
        var mat = new Material((Shader?)null) { color = Color.black };
        float value = 10f;
        img.DOColor(new Color(1, 0, 0, 1), 1f).SetEase(EaseType.Linear);
        group.DOFade(0f, 1f).SetEase(EaseType.Linear);
        mat.DOFade(0f, 1f).SetEase(EaseType.Linear);
        ((RectTransform)img.transform).DOAnchorPos(new Vector2(100, 50), 1f).SetEase(EaseType.Linear);
        // A custom tween has only a getter and a setter: it reads 10 as its start and writes 15 at
        // half time.
        Tweens.To(() => value, v => value = v, 20f, 1f).SetEase(EaseType.Linear);
        Seconds(0.5f);
        Assert.Equal(0.5f, img.color.g, 4);
        Assert.Equal(0.5f, group.alpha, 4);
        Assert.Equal(0.5f, mat.color.a, 4);
        Assert.Equal(new Vector2(50, 25), ((RectTransform)img.transform).anchoredPosition);
        Assert.Equal(15f, value, 4);
        // The material itself is the target of its tween, so it can be killed through it.
        Assert.Equal(1, mat.DOKill());
    }

    [Fact]
    public void Killed_tweens_are_recycled_unless_told_not()
    {
        var tf = Cube();
        var first = tf.DOMoveX(1f, 1f);
        first.Kill();
        // One frame passes before the killed tween is handed out again.
        Seconds(Frame);
        var second = tf.DOMoveX(2f, 1f);
        // The same object now drives another move, so a reference kept after a kill may control a
        // tween that someone else made. SetRecyclable(false) is for callers who keep one.
        Assert.Same(first, second);
        Assert.True(second.IsActive());

        second.SetRecyclable(false).Kill();
        Seconds(Frame);
        Assert.NotSame(second, tf.DOMoveX(3f, 1f));
    }

    [Fact]
    public void A_tween_made_in_a_frame_starts_advancing_in_the_next_and_throwing_callbacks_are_logged()
    {
        var tf = Cube();
        // The callback throws in each update. The exception is logged, and neither the value nor
        // the playing state suffers.
        var t = tf.DOMoveX(1f, 1f).SetEase(EaseType.Linear).OnUpdate(() => throw new InvalidOperationException("boom"));
        Assert.Equal(0f, tf.position.x);
        Seconds(0.5f);
        Assert.Equal(0.5f, tf.position.x, 4);
        Assert.True(t.IsPlaying());
        Assert.Contains(Errors, e => e.Contains("boom"));
    }
}
