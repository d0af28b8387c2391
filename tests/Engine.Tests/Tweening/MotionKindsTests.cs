/*
 * Checks the tweens whose values do not run straight from start to end: jumps, punches, shakes and
 * typed text. The theories build a fresh object, start one tween, advance the host with Seconds
 * and compare the value reached with the row for that time. The shake tests collect positions
 * through OnUpdate instead, because the course of a shake is not known beforehand and only its
 * bounds, its fading and its repeatability can be checked.
 */
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

/// <summary>Jumps, punches, shakes and typed text on the stepped clock (frames of 1/8 s).</summary>
public class MotionKindsTests : TweenFixture
{
    /// <summary>
    /// Each hop takes 0.5 s and rises as 4 * height * p * (1 - p). At 0.625 s the second hop is a
    /// quarter done, so y = 4 * 2 * 0.25 * 0.75 = 1.5.
    /// </summary>
    public static TheoryData<float, float, float> JumpPoints => new()
    {
        // time, x, y: two hops 2 high on the way from 0 to 4 in 1 s
        { 0.25f, 1f, 2f },
        { 0.5f, 2f, 0f },
        { 0.625f, 2.5f, 1.5f },
        { 1f, 4f, 0f },
    };

    [Theory]
    [MemberData(nameof(JumpPoints))]
    public void A_jump_hops_on_its_way(float at, float x, float y)
    {
        var tf = new GameObject("j").transform;
        tf.DOJump(new Vector3(4, 0, 0), 2f, 2, 1f);
        Seconds(at);
        Assert.Equal(x, tf.position.x, 4);
        Assert.Equal(y, tf.position.y, 4);
    }

    /// <summary>
    /// A leg lasts 0.25 s, so 0.375 s lies halfway between 0.75 and -0.25, which gives 0.25.
    /// </summary>
    public static TheoryData<float, float> PunchPoints => new()
    {
        // four legs, elasticity 0.5: out 0.75, back -0.25, out 0.25, home
        { 0.25f, 0.75f },
        { 0.375f, 0.25f },
        { 0.5f, -0.25f },
        { 0.75f, 0.25f },
        { 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(PunchPoints))]
    public void A_punch_swings_back_less_each_time_and_settles(float at, float x)
    {
        var tf = new GameObject("p").transform;
        tf.DOPunchPosition(new Vector3(1, 0, 0), 1f, vibrato: 4, elasticity: 0.5f);
        Seconds(at);
        Assert.Equal(x, tf.localPosition.x, 4);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_fades_out_and_ends_where_it_began()
    {
        var tf = new GameObject("s").transform;
        tf.localPosition = new Vector3(5, 5, 5);
        var strength = new Vector3(1, 0.5f, 0);
        var offsets = new List<Vector3>();
        tf.DOShakePosition(2f, strength, vibrato: 8, randomness: 90f).OnUpdate(() => offsets.Add(tf.localPosition - new Vector3(5, 5, 5)));
        Seconds(2f);
        Assert.Equal(new Vector3(5, 5, 5), tf.localPosition);
        // The small margin covers float rounding around the base of 5; z has no strength and must
        // not move at all.
        Assert.All(offsets, o => Assert.True(MathF.Abs(o.x) <= 1f + 1e-5f && MathF.Abs(o.y) <= 0.5f + 1e-5f && o.z == 0f, o.ToString()));
        // The 2 s give 16 offsets: the first four cover the first half second, the last four the
        // final one.
        float early = offsets.Take(4).Max(o => o.magnitude), late = offsets.Skip(12).Max(o => o.magnitude);
        Assert.True(early > 0.2f && late < early, $"early {early}, late {late}");

        var rotated = new GameObject("r").transform;
        rotated.DOShakeRotation(1f, 30f);
        Seconds(0.5f);
        Assert.NotEqual(Quaternion.identity, rotated.localRotation);
        Seconds(0.5f);
        Assert.Equal(Quaternion.identity, rotated.localRotation);
    }

    [Fact]
    public void Shakes_repeat_on_a_new_host()
    {
        List<Vector3> Run()
        {
            using var host = new EngineHost(new EngineHostOptions { Clock = new SteppedClock() });
            var tf = new GameObject("s").transform;
            var seen = new List<Vector3>();
            tf.DOShakePosition(1f, 1f).OnUpdate(() => seen.Add(tf.localPosition));
            for (int i = 0; i < 8; i++) host.Step(Frame);
            return seen;
        }
        // The fixture's host goes first, and each Run disposes its own before the next begins, so
        // a shake can only repeat if nothing random carries over between hosts.
        Host.Dispose();
        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// Time is shared among the visible letters of the new text, and a cut inside a tag pair still
    /// gets its closing tag. For "abcd" in colour, 0.5 s is 2.67 letters and shows three. Old text
    /// stays beyond the typed part until the end.
    /// </summary>
    public static TheoryData<string, string, float, string> Typing => new()
    {
        // old text, new text (rich), time of 0.75 s, shown
        { "", "Hello!", 0.25f, "He" },
        { "", "<b>Hi</b> all", 0.125f, "<b>H</b>" },
        { "", "<b>Hi</b> all", 0.375f, "<b>Hi</b> " },
        { "", "<color=#ff0000>ab</color>cd", 0.5f, "<color=#ff0000>ab</color>c" },
        { "abcdef", "XY", 0.375f, "Xbcdef" },
        { "abcdef", "XY", 0.75f, "XY" },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void Text_is_typed_with_markup_taking_no_time(string old, string text, float at, string shown)
    {
        var label = new GameObject("t", typeof(RectTransform)).AddComponent<Text>();
        label.text = old;
        label.DOText(text, 0.75f).SetEase(EaseType.Linear);
        Seconds(at);
        Assert.Equal(shown, label.text);
    }
}
