/*
 * Builds property tweens by pairing a target object with an accessor for one of its values and
 * handing both to Tweens.Value, whose type arguments name the value type and the arithmetic that
 * blends it. Material tweens create an accessor per call because it carries the shader property
 * name; the other targets use the shared accessors in TweenProperties. Overloads without a
 * property name only fill in the default one and forward to the full form.
 */
namespace Engine.Tweening;

/// <summary>Tweens of materials (main colour "_Color" or a named property), sprites, lights, cameras and audio
/// sources. Each has the object it was called on as its target.</summary>
public static class RendererTweens
{
    /// <summary>
    /// Used by the colour and fade overloads that take no property name, so both act on the same
    /// shader property.
    /// </summary>
    private const string MainColor = "_Color";

    public static Tween DOColor(this Material m, Color endValue, float duration) => DOColor(m, endValue, MainColor, duration);
    public static Tween DOColor(this Material m, Color endValue, string property, float duration) =>
        Tweens.Value<Color, ColorMath>(m, new MaterialColorProperty(property), endValue, duration);
    public static Tween DOFade(this Material m, float endValue, float duration) => DOFade(m, endValue, MainColor, duration);
    /// <summary>
    /// Blends a single float rather than a whole Color, which is why it pairs FloatMath with an
    /// alpha accessor.
    /// </summary>
    public static Tween DOFade(this Material m, float endValue, string property, float duration) =>
        Tweens.Value<float, FloatMath>(m, new MaterialAlphaProperty(property), endValue, duration);
    public static Tween DOFloat(this Material m, float endValue, string property, float duration) =>
        Tweens.Value<float, FloatMath>(m, new MaterialFloatProperty(property), endValue, duration);
    public static Tween DOVector(this Material m, Vector4 endValue, string property, float duration) =>
        Tweens.Value<Vector4, Vector4Math>(m, new MaterialVectorProperty(property), endValue, duration);
    /// <summary>
    /// Falls back to "_MainTex" rather than the colour property, since an offset belongs to a
    /// texture.
    /// </summary>
    public static Tween DOOffset(this Material m, Vector2 endValue, float duration) => DOOffset(m, endValue, "_MainTex", duration);
    public static Tween DOOffset(this Material m, Vector2 endValue, string property, float duration) =>
        Tweens.Value<Vector2, Vector2Math>(m, new MaterialOffsetProperty(property), endValue, duration);

    public static Tween DOColor(this SpriteRenderer s, Color endValue, float duration) =>
        Tweens.Value<Color, ColorMath>(s, TweenProperties.SpriteColor, endValue, duration);
    /// <summary>
    /// Takes the float route like the material fade, with a shared accessor because no name has to
    /// be stored.
    /// </summary>
    public static Tween DOFade(this SpriteRenderer s, float endValue, float duration) =>
        Tweens.Value<float, FloatMath>(s, TweenProperties.SpriteAlpha, endValue, duration);

    public static Tween DOColor(this Light l, Color endValue, float duration) =>
        Tweens.Value<Color, ColorMath>(l, TweenProperties.LightColor, endValue, duration);
    public static Tween DOIntensity(this Light l, float endValue, float duration) =>
        Tweens.Value<float, FloatMath>(l, TweenProperties.LightIntensity, endValue, duration);

    public static Tween DOFieldOfView(this Camera c, float endValue, float duration) =>
        Tweens.Value<float, FloatMath>(c, TweenProperties.FieldOfView, endValue, duration);
    public static Tween DOOrthoSize(this Camera c, float endValue, float duration) =>
        Tweens.Value<float, FloatMath>(c, TweenProperties.OrthographicSize, endValue, duration);
    public static Tween DOColor(this Camera c, Color endValue, float duration) =>
        Tweens.Value<Color, ColorMath>(c, TweenProperties.BackgroundColor, endValue, duration);

    /// <summary>
    /// The volume asked for is limited to 0..1 when the method is called, so 1.5 fades to 1; the
    /// pitch below is passed on as given.
    /// </summary>
    public static Tween DOFade(this AudioSource a, float endValue, float duration) =>
        Tweens.Value<float, FloatMath>(a, TweenProperties.Volume, Mathf.Clamp01(endValue), duration);
    public static Tween DOPitch(this AudioSource a, float endValue, float duration) =>
        Tweens.Value<float, FloatMath>(a, TweenProperties.Pitch, endValue, duration);
}
