/*
 * Checks sequences, which place tweens, gaps and callbacks on one time line and drive them as a
 * whole. Build makes the shared example, and its callbacks write to _log, so the order of entries
 * shows the order in which steps ran. The other tests build small sequences of their own for
 * chaining, loops, killing and plain waits. A nested tween is controlled through its sequence and
 * not by its own target.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class SequenceTests : TweenFixture
{
    /// <summary>
    /// Filled by the callbacks during frames or Complete; xunit makes a new instance for each test
    /// case, so it starts empty.
    /// </summary>
    private readonly List<string> _log = new();

    /// <summary>move x 0 -> 4 (0..1 s), then scale alongside it from 0.25 s, a 0.5 s gap with a callback at 1.25 s,
    /// then y 0 -> 2 (1.5..2.5 s); callbacks at 0 and at the end.</summary>
    private (Transform Tf, TweenSequence Seq) Build()
    {
        var tf = new GameObject("s").transform;
        var seq = Tweens.Sequence();
        seq.AppendCallback(() => _log.Add("begin"))
            .Append(tf.DOMoveX(4f, 1f).SetEase(EaseType.Linear).OnComplete(() => _log.Add("x done")))
            .Insert(0.25f, tf.DOScale(3f, 0.5f).SetEase(EaseType.Linear))
            .AppendInterval(0.5f)
            .InsertCallback(1.25f, () => _log.Add("gap"))
            .Append(tf.DOMoveY(2f, 1f).SetEase(EaseType.Linear))
            .AppendCallback(() => _log.Add("end"));
        seq.OnComplete(() => _log.Add("complete"));
        return (tf, seq);
    }

    /// <summary>
    /// The scale runs from 0.25 to 0.75 s, so at 0.5 s it is halfway from 1 to 3. The y move starts
    /// at 1.5 s and is half done at 2 s.
    /// </summary>
    public static TheoryData<float, float, float, float, string> Timeline => new()
    {
        // time, x, y, scale, callbacks so far
        { 0.125f, 0.5f, 0f, 1f, "begin" },
        { 0.5f, 2f, 0f, 2f, "begin" },
        { 1f, 4f, 0f, 3f, "begin,x done" },
        { 1.25f, 4f, 0f, 3f, "begin,x done,gap" },
        { 2f, 4f, 1f, 3f, "begin,x done,gap" },
        { 2.5f, 4f, 2f, 3f, "begin,x done,gap,end,complete" },
    };

    [Theory]
    [MemberData(nameof(Timeline))]
    public void A_sequence_plays_its_time_line(float at, float x, float y, float scale, string callbacks)
    {
        var (tf, seq) = Build();
        Assert.Equal(2.5f, seq.Duration());
        Seconds(at);
        Assert.Equal(x, tf.position.x, 4);
        Assert.Equal(y, tf.position.y, 4);
        Assert.Equal(scale, tf.localScale.x, 4);
        Assert.Equal(callbacks, string.Join(",", _log));
    }

    [Fact]
    public void A_long_frame_still_runs_every_step_in_order()
    {
        var (tf, _) = Build();
        // Frames of 0.3 s never land on the step times: the scale's start at 0.25 s falls inside
        // the first. The later frames run from 0.9 s, so 1, 1.25 and 1.5 s also fall between frame
        // ends.
        Host.Step(0.3f);
        Host.Step(0.3f);
        Host.Step(0.3f);
        Seconds(2f);
        Assert.Equal(new Vector3(4, 2, 0), tf.position);
        Assert.Equal(["begin", "x done", "gap", "end", "complete"], _log);
    }

    [Fact]
    public void Nested_tweens_read_their_start_when_reached_so_appended_moves_chain()
    {
        var tf = new GameObject("c").transform;
        // The relative move takes its start when the first move has ended, so it goes from (2, 0,
        // 0) to (2, 0, 3). Had it read its start while being built, x would be pulled back to 0.
        Tweens.Sequence()
            .Append(tf.DOMoveX(2f, 0.5f).SetEase(EaseType.Linear))
            .Append(tf.DOMove(new Vector3(0, 0, 3), 0.5f).SetRelative().SetEase(EaseType.Linear));
        Seconds(0.75f);
        Assert.Equal(new Vector3(2, 0, 1.5f), tf.position);
        Seconds(0.25f);
        Assert.Equal(new Vector3(2, 0, 3), tf.position);
    }

    [Fact]
    public void A_yoyo_sequence_walks_back_and_runs_its_callbacks_both_ways()
    {
        var tf = new GameObject("y").transform;
        var seq = Tweens.Sequence()
            .Append(tf.DOMoveX(1f, 0.5f).SetEase(EaseType.Linear))
            .AppendCallback(() => _log.Add($"mid@{tf.position.x}"))
            .Append(tf.DOMoveY(1f, 0.5f).SetEase(EaseType.Linear));
        seq.SetLoops(2, LoopMode.Yoyo);
        // One loop lasts 1 s, so 1.25 s is a quarter second into the way back, with y half undone.
        // The callback at 0.5 s is passed again at 1.5 s, when x is 1 both times.
        Seconds(1.25f);
        Assert.Equal(new Vector3(1, 0.5f, 0), tf.position);
        Seconds(0.5f);
        Assert.Equal(new Vector3(0.5f, 0, 0), tf.position);
        Seconds(0.25f);
        Assert.Equal(Vector3.zero, tf.position);
        Assert.Equal(["mid@1", "mid@1"], _log);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void A_restart_loop_begins_each_loop_from_the_start_values()
    {
        var tf = new GameObject("r").transform;
        int begins = 0;
        Tweens.Sequence()
            .AppendCallback(() => begins++)
            .Append(tf.DOMoveX(1f, 0.5f).SetEase(EaseType.Linear))
            .SetLoops(3);
        // At 0.75 s the second loop is half done, and x is 0.5 because it started again from 0.
        // The callback at time 0 runs once per loop, three times in all.
        Seconds(0.75f);
        Assert.Equal(0.5f, tf.position.x, 4);
        Seconds(0.75f);
        Assert.Equal(1f, tf.position.x, 4);
        Assert.Equal(3, begins);
    }

    [Fact]
    public void Killing_or_completing_a_sequence_reaches_what_it_holds()
    {
        var (tf, seq) = Build();
        var inner = new List<string>();
        Seconds(0.5f);
        // Complete jumps to the end values but still runs the callbacks not yet reached, in order;
        // "begin" already ran and is not repeated.
        seq.Complete();
        Assert.Equal(new Vector3(4, 2, 0), tf.position);
        Assert.Equal(["begin", "x done", "gap", "end", "complete"], _log);
        Assert.False(seq.IsActive());

        var tf2 = new GameObject("k").transform;
        var move = tf2.DOMoveX(1f, 1f).OnKill(() => inner.Add("kill"));
        var seq2 = Tweens.Sequence().Append(move);
        Assert.Equal(0, tf2.DOKill());   // nested tweens belong to their sequence
        // Killing the sequence also kills the nested move and runs its OnKill.
        seq2.Kill();
        Assert.Equal(["kill"], inner);
        Assert.False(move.IsActive());
    }

    [Fact]
    public void Delayed_calls_and_waits_take_only_time()
    {
        int calls = 0;
        Tweens.DelayedCall(0.5f, () => calls++);
        // Unlike the delayed call, the wait follows scaled time. It stands still while timeScale
        // is 0 and needs the full second after that.
        var wait = Tweens.Wait(1f);
        Time.timeScale = 0f;   // delayed calls run on unscaled time
        Seconds(0.5f);
        Assert.Equal(1, calls);
        Time.timeScale = 1f;
        Seconds(0.5f);
        Assert.True(wait.IsActive());
        Seconds(0.5f);
        Assert.False(wait.IsActive());
    }
}
