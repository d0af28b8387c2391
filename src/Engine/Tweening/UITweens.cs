/*
 * Starts tweens on interface components through extension methods. Apart from the text one, each
 * passes a property accessor, an end value and a duration to Tweens.Value, with the maths type
 * matching the kind of value. The position, size and scroll forms also set snapping on the tween
 * that comes back. DOText takes a TextTween from the runner and fills in its fields itself. The
 * tween is returned in each case, so the caller can go on configuring it.
 */
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tweens of the interface: anchored positions and sizes, graphic colour and alpha, group alpha, image
/// fill, scroll position and typed text. Each has the component it was called on as its target.</summary>
public static class UITweens
{
    public static Tween DOAnchorPos(this RectTransform t, Vector2 endValue, float duration, bool snapping = false) =>
        Tweens.Value<Vector2, Vector2Math>(t, TweenProperties.AnchoredPosition, endValue, duration).SetSnapping(snapping);
    public static Tween DOAnchorPosX(this RectTransform t, float endValue, float duration, bool snapping = false) =>
        Tweens.Value<float, FloatMath>(t, TweenProperties.AnchoredPositionX, endValue, duration).SetSnapping(snapping);
    public static Tween DOAnchorPosY(this RectTransform t, float endValue, float duration, bool snapping = false) =>
        Tweens.Value<float, FloatMath>(t, TweenProperties.AnchoredPositionY, endValue, duration).SetSnapping(snapping);
    public static Tween DOSizeDelta(this RectTransform t, Vector2 endValue, float duration, bool snapping = false) =>
        Tweens.Value<Vector2, Vector2Math>(t, TweenProperties.SizeDelta, endValue, duration).SetSnapping(snapping);

    public static Tween DOColor(this Graphic g, Color endValue, float duration) =>
        Tweens.Value<Color, ColorMath>(g, TweenProperties.GraphicColor, endValue, duration);
    /// <summary>
    /// Drives the alpha as a single float through its own accessor, whereas DOColor needs a full
    /// end colour.
    /// </summary>
    public static Tween DOFade(this Graphic g, float endValue, float duration) =>
        Tweens.Value<float, FloatMath>(g, TweenProperties.GraphicAlpha, endValue, duration);
    public static Tween DOFade(this CanvasGroup g, float endValue, float duration) =>
        Tweens.Value<float, FloatMath>(g, TweenProperties.CanvasGroupAlpha, endValue, duration);
    /// <summary>
    /// The end is clamped to 0…1 before the tween is made, so asking for 1.5 eases to 1 over the
    /// full duration.
    /// </summary>
    public static Tween DOFillAmount(this Image image, float endValue, float duration) =>
        Tweens.Value<float, FloatMath>(image, TweenProperties.ImageFill, Mathf.Clamp01(endValue), duration);
    /// <summary>Types <paramref name="endValue"/> into the label over the duration (markup takes no time when
    /// <paramref name="richTextEnabled"/>).</summary>
    public static Tween DOText(this Text label, string endValue, float duration, bool richTextEnabled = true)
    {
        // No TweenProperty is involved here, so the tween is spawned directly and the assignments
        // below supply what Tweens.Value is otherwise given.
        var tween = Tweens.Runner.Spawn<TextTween>();
        tween.Subject = tween.target = label;
        tween.duration = duration;
        // A null text counts as empty, so End is not null when set from here.
        tween.End = endValue ?? "";
        tween.RichText = richTextEnabled;
        return tween;
    }

    public static Tween DONormalizedPos(this ScrollRect s, Vector2 endValue, float duration, bool snapping = false) =>
        Tweens.Value<Vector2, Vector2Math>(s, TweenProperties.ScrollPosition, endValue, duration).SetSnapping(snapping);
}
