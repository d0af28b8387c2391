/*
 * Turns a tween's progress into the eased share through one stateless switch, so equal inputs give
 * equal results and nothing carries over between frames. Most curves are worked out inside their
 * case; Elastic and Bounce go to private helpers, and their InOut forms squeeze the In and Out
 * curves into half the range each, joining at 0.5. Progress is not clamped here, so the caller
 * keeps it in 0..1, while results can leave that range for Back and Elastic.
 */
namespace Engine.Tweening;

/// <summary>
/// Closed forms of the easing functions, over progress t in 0..1. Back uses <c>overshoot</c> (1.70158 gives a 10 %
/// overshoot); Elastic uses it as its amplitude (below 1 counts as 1) and <c>period</c> as its period (0 picks 0.3,
/// or 0.45 for InOut).
/// </summary>
public static class Easing
{
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// The cases outside Back and Elastic ignore overshoot, and Elastic alone reads period.
    /// </summary>
    public static float Evaluate(EaseType ease, float t, float overshoot = DefaultOvershoot, float period = 0f)
    {
        switch (ease)
        {
            case EaseType.Linear: return t;
            case EaseType.InSine: return 1f - MathF.Cos(t * HalfPi);
            case EaseType.OutSine: return MathF.Sin(t * HalfPi);
            case EaseType.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case EaseType.InQuad: return t * t;
            case EaseType.OutQuad: return -t * (t - 2f);
            case EaseType.InOutQuad: return t < 0.5f ? 2f * t * t : -2f * t * t + 4f * t - 1f;
            case EaseType.InCubic: return t * t * t;
            case EaseType.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            // The halves meet at t = 0.5: the left tends to 4 · 0.125 = 0.5, and on the right u =
            // -1 gives 0.5 · -1 + 1 = 0.5.
            case EaseType.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = 2f * t - 2f; return 0.5f * u * u * u + 1f; }
            case EaseType.InQuart: return t * t * t * t;
            case EaseType.OutQuart: { float u = t - 1f; return 1f - u * u * u * u; }
            case EaseType.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = t - 1f; return 1f - 8f * u * u * u * u; }
            case EaseType.InQuint: return t * t * t * t * t;
            case EaseType.OutQuint: { float u = t - 1f; return u * u * u * u * u + 1f; }
            case EaseType.InOutQuint: { if (t < 0.5f) return 16f * t * t * t * t * t; float u = 2f * t - 2f; return 0.5f * u * u * u * u * u + 1f; }
            // The power never reaches 0: at t = 0 it would give 2^-10, about 0.001, so the start
            // is returned exactly.
            case EaseType.InExpo: return t == 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case EaseType.OutExpo: return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case EaseType.InOutExpo:
                if (t == 0f) return 0f;
                if (t == 1f) return 1f;
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 0.5f * (2f - MathF.Pow(2f, -20f * t + 10f));
            // A t above 1 would make the root's argument negative and the result NaN.
            case EaseType.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case EaseType.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case EaseType.InOutCirc:
            {
                if (t < 0.5f) return 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t));
                float u = 2f * t - 2f;
                return 0.5f * (MathF.Sqrt(1f - u * u) + 1f);
            }
            // Dips below 0 before rising: with the default overshoot, t = 0.5 gives 0.25 ·
            // (1.35079 - 1.70158), about -0.088.
            case EaseType.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case EaseType.OutBack: { float u = t - 1f; return u * u * ((overshoot + 1f) * u + overshoot) + 1f; }
            case EaseType.InOutBack:
            {
                // The scaled overshoot cancels where the halves join: u = 1 gives 0.5 · (s + 1 -
                // s) = 0.5 for any s.
                float s = overshoot * 1.525f;
                if (t < 0.5f) { float u = 2f * t; return 0.5f * (u * u * ((s + 1f) * u - s)); }
                float v = 2f * t - 2f;
                return 0.5f * (v * v * ((s + 1f) * v + s) + 2f);
            }
            case EaseType.InElastic: return InElastic(t, overshoot, period == 0f ? 0.3f : period);
            case EaseType.OutElastic: return OutElastic(t, overshoot, period == 0f ? 0.3f : period);
            case EaseType.InOutElastic:
            {
                float p = period == 0f ? 0.45f : period;
                return t < 0.5f ? 0.5f * InElastic(2f * t, overshoot, p) : 0.5f * OutElastic(2f * t - 1f, overshoot, p) + 0.5f;
            }
            case EaseType.InBounce: return 1f - OutBounce(1f - t);
            case EaseType.OutBounce: return OutBounce(t);
            case EaseType.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            default: return t;
        }
    }

    /// <summary>
    /// Phase at which the sine equals 1/amplitude, so the swing cancels exactly where the decay
    /// factor is 1. Below amplitude 1, Asin would get an argument above 1 and return NaN; a quarter
    /// period is its result for amplitude 1.
    /// </summary>
    private static float ElasticShift(float amplitude, float period) =>
        amplitude < 1f ? period / 4f : period / TwoPi * MathF.Asin(1f / amplitude);

    private static float InElastic(float t, float amplitude, float period)
    {
        // Both ends are pinned because the decay only shrinks to 2^-10 and would leave a small
        // offset at the start.
        if (t == 0f || t == 1f) return t;
        float a = MathF.Max(amplitude, 1f), s = ElasticShift(amplitude, period), u = t - 1f;
        return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / period));
    }

    private static float OutElastic(float t, float amplitude, float period)
    {
        if (t == 0f || t == 1f) return t;
        float a = MathF.Max(amplitude, 1f), s = ElasticShift(amplitude, period);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / period) + 1f;
    }

    private static float OutBounce(float t)
    {
        // n is d squared, so the first parabola reaches 1 at t = 1/d. The later arcs have their
        // low points at 0.75, 0.9375 and 0.984375 and touch 1 at their edges: 0.5/d from its
        // centre, the second adds 0.25 to 0.75.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
