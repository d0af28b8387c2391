/*
 * Checks the easing functions and the animation curves that can drive a tween. Easing.Evaluate is
 * compared with known values, at both ends of each ease, and with its overshoot and period changed
 * from the defaults. AnimationCurve is checked between its keys, past the last key and when
 * looping. The functions hold no state between calls, so no engine host is needed.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>Values of the closed forms at chosen points (computed independently, in double precision).</summary>
    public static TheoryData<EaseType, float, double> Points => new()
    {
        { EaseType.Linear, 0.3f, 0.3 },
        { EaseType.InSine, 0.5f, 0.2928932188134524 },
        { EaseType.OutSine, 0.5f, 0.7071067811865475 },
        { EaseType.InOutSine, 0.25f, 0.1464466094067262 },
        { EaseType.InQuad, 0.5f, 0.25 },
        { EaseType.OutQuad, 0.5f, 0.75 },
        { EaseType.InOutQuad, 0.25f, 0.125 },
        { EaseType.InOutQuad, 0.75f, 0.875 },
        { EaseType.InCubic, 0.5f, 0.125 },
        { EaseType.OutCubic, 0.5f, 0.875 },
        { EaseType.InOutCubic, 0.75f, 0.9375 },
        { EaseType.InQuart, 0.5f, 0.0625 },
        { EaseType.OutQuart, 0.5f, 0.9375 },
        { EaseType.InOutQuart, 0.75f, 0.96875 },
        { EaseType.InQuint, 0.5f, 0.03125 },
        { EaseType.OutQuint, 0.5f, 0.96875 },
        { EaseType.InOutQuint, 0.25f, 0.015625 },
        { EaseType.InExpo, 0.5f, 0.03125 },
        { EaseType.OutExpo, 0.5f, 0.96875 },
        { EaseType.InOutExpo, 0.25f, 0.015625 },
        { EaseType.InCirc, 0.5f, 0.1339745962155614 },
        { EaseType.OutCirc, 0.5f, 0.8660254037844386 },
        { EaseType.InOutCirc, 0.25f, 0.0669872981077807 },
        { EaseType.InBack, 0.5f, -0.0876975 },
        { EaseType.OutBack, 0.5f, 1.0876975 },
        { EaseType.InOutBack, 0.25f, -0.09968184375 },
        { EaseType.InElastic, 0.5f, -0.05288374048435439 },
        { EaseType.OutElastic, 0.5f, 0.9783662595156456 },
        { EaseType.InOutElastic, 0.25f, 0.02579666971713344 },
        { EaseType.OutBounce, 0.2f, 0.3025 },
        { EaseType.OutBounce, 0.5f, 0.765625 },
        { EaseType.OutBounce, 0.9f, 0.988125 },
        { EaseType.InBounce, 0.5f, 0.234375 },
        { EaseType.InOutBounce, 0.25f, 0.1171875 },
    };

    /// <summary>
    /// The in-out eases need both halves checked, as each has its own formula: InOutQuad gives 2 ×
    /// 0.25² = 0.125 at 0.25 and 1 - 2 × 0.25² = 0.875 at 0.75. Five decimals leave room for single
    /// precision.
    /// </summary>
    [Theory]
    [MemberData(nameof(Points))]
    public void Each_ease_matches_its_closed_form(EaseType ease, float t, double expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one()
    {
        // Going through the enum covers an ease added later as well. The plain exponential form
        // gives 2^-10, about 0.001, at 0, which is far over this tolerance, so the ends have to be
        // exact for a tween to land on its values.
        foreach (var ease in Enum.GetValues<EaseType>())
        {
            Assert.True(Math.Abs(Easing.Evaluate(ease, 0f)) < 1e-6, $"{ease} at 0");
            Assert.True(Math.Abs(Easing.Evaluate(ease, 1f) - 1f) < 1e-6, $"{ease} at 1");
        }
    }

    [Fact]
    public void Back_overshoot_and_elastic_period_are_parameters()
    {
        // With no overshoot, back is the plain cubic.
        Assert.Equal(0.125, Easing.Evaluate(EaseType.InBack, 0.5f, overshoot: 0f), 5);
        // Amplitude below 1 counts as 1; a period of 1 gives one slow wobble.
        double shift = 1.0 / 4.0;
        // With amplitude 1 the shift is a quarter of the period. At 0.5 the sine is then sin(0.25
        // × 2π) = 1, and the result is 2^-5 + 1 = 1.03125.
        double expected = Math.Pow(2, -5) * Math.Sin((0.5 - shift) * 2 * Math.PI / 1.0) + 1;
        // For elastic eases the overshoot argument is the amplitude, so the 0.5 given here must
        // act as 1.
        Assert.Equal(expected, Easing.Evaluate(EaseType.OutElastic, 0.5f, overshoot: 0.5f, period: 1f), 5);
    }

    [Fact]
    public void Curve_easing_follows_the_curve_and_holds_outside_it()
    {
        // Each key is time, value, incoming and outgoing tangent. The curve climbs to 1 at 0.5 and
        // falls back to 0 at 1.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(0.5f, 1f, 0f, 0f), new Keyframe(1f, 0f, 0f, 0f));
        Assert.Equal(1f, curve.Evaluate(0.5f), 5);
        // Flat tangents: the Hermite segment is 3t^2 - 2t^3.
        Assert.Equal(0.5f, curve.Evaluate(0.25f), 5);
        // Time 0.125 is a quarter of the first segment: 3 × 0.0625 - 2 × 0.015625 = 0.15625.
        Assert.Equal(0.15625f, curve.Evaluate(0.125f), 5);
        // Past the last key the curve holds that key's value, until a wrap mode says otherwise.
        Assert.Equal(0f, curve.Evaluate(2f), 5);
        curve.postWrapMode = WrapMode.Loop;
        // The keys span one second, so looping takes 1.25 back to 0.25, where the curve is 0.5.
        Assert.Equal(0.5f, curve.Evaluate(1.25f), 5);
        Assert.Equal(0.5f, AnimationCurve.Linear(0f, 0f, 2f, 1f).Evaluate(1f), 5);
    }
}
