/*
 * Adapts single values of components and materials to the Get/Set pair of TweenProperty, so a
 * tween can drive any of them while knowing only the value's type. Component values go through
 * Property, which wraps a getter and a setter, and are held as shared static fields in
 * TweenProperties. Material values are looked up by name, so those classes carry the name and need
 * one instance per name. No accessor here holds a target: it arrives as an object on each call and
 * is cast there. Tweens.Value is where a property is paired with its subject.
 */
using Engine.UI;

namespace Engine.Tweening;

/// <summary>A property of a target of type <typeparamref name="TTarget"/>, read and written through two static lambdas.</summary>
internal sealed class Property<TTarget, T>(Func<TTarget, T> get, Action<TTarget, T> set) : TweenProperty<T>
    where TTarget : class where T : struct
{
    /// <summary>
    /// The target is typed as object, so the compiler cannot check the pairing. A target of another
    /// type throws InvalidCastException when the value is read or written, not when the accessor is
    /// built; a null passes the cast and fails inside the lambda.
    /// </summary>
    public override T Get(object target) => get((TTarget)target);
    public override void Set(object target, T value) => set((TTarget)target, value);
}

/// <summary>The properties the shortcut tweens change, one shared accessor each.</summary>
internal static class TweenProperties
{
    /// <summary>
    /// Callers spell out both type arguments because the untyped lambda parameters give the
    /// compiler nothing to infer them from.
    /// </summary>
    private static Property<TTarget, T> Of<TTarget, T>(Func<TTarget, T> get, Action<TTarget, T> set)
        where TTarget : class where T : struct => new(get, set);

    /// <summary>
    /// Static lambdas cannot capture anything, which is what lets one instance serve any number of
    /// transforms at once. Keep per-target state out of these accessors.
    /// </summary>
    public static readonly TweenProperty<Vector3> Position = Of<Transform, Vector3>(static t => t.position, static (t, v) => t.position = v);
    public static readonly TweenProperty<Vector3> LocalPosition = Of<Transform, Vector3>(static t => t.localPosition, static (t, v) => t.localPosition = v);
    public static readonly TweenProperty<Vector3> LocalScale = Of<Transform, Vector3>(static t => t.localScale, static (t, v) => t.localScale = v);
    public static readonly TweenProperty<Quaternion> Rotation = Of<Transform, Quaternion>(static t => t.rotation, static (t, v) => t.rotation = v);
    public static readonly TweenProperty<Quaternion> LocalRotation = Of<Transform, Quaternion>(static t => t.localRotation, static (t, v) => t.localRotation = v);

    /// <summary>
    /// The position is a struct returned by value, so one axis cannot be assigned in place: it is
    /// copied, changed and written back whole. The other axes are read at each write, so tweens on
    /// different axes combine: from (1, 2, 3), an X write of 5 gives (5, 2, 3), and a Y write of 7
    /// then gives (5, 7, 3). A Position tween on the same transform overwrites all three.
    /// </summary>
    public static readonly TweenProperty<float> PositionX = Of<Transform, float>(static t => t.position.x, static (t, v) => { var p = t.position; p.x = v; t.position = p; });
    public static readonly TweenProperty<float> PositionY = Of<Transform, float>(static t => t.position.y, static (t, v) => { var p = t.position; p.y = v; t.position = p; });
    public static readonly TweenProperty<float> PositionZ = Of<Transform, float>(static t => t.position.z, static (t, v) => { var p = t.position; p.z = v; t.position = p; });
    /// <summary>
    /// The axes kept here are the local ones, read back from localPosition on each write.
    /// </summary>
    public static readonly TweenProperty<float> LocalPositionX = Of<Transform, float>(static t => t.localPosition.x, static (t, v) => { var p = t.localPosition; p.x = v; t.localPosition = p; });
    public static readonly TweenProperty<float> LocalPositionY = Of<Transform, float>(static t => t.localPosition.y, static (t, v) => { var p = t.localPosition; p.y = v; t.localPosition = p; });
    public static readonly TweenProperty<float> LocalPositionZ = Of<Transform, float>(static t => t.localPosition.z, static (t, v) => { var p = t.localPosition; p.z = v; t.localPosition = p; });
    public static readonly TweenProperty<float> ScaleX = Of<Transform, float>(static t => t.localScale.x, static (t, v) => { var s = t.localScale; s.x = v; t.localScale = s; });
    public static readonly TweenProperty<float> ScaleY = Of<Transform, float>(static t => t.localScale.y, static (t, v) => { var s = t.localScale; s.y = v; t.localScale = s; });
    public static readonly TweenProperty<float> ScaleZ = Of<Transform, float>(static t => t.localScale.z, static (t, v) => { var s = t.localScale; s.z = v; t.localScale = s; });

    public static readonly TweenProperty<Vector2> AnchoredPosition = Of<RectTransform, Vector2>(static t => t.anchoredPosition, static (t, v) => t.anchoredPosition = v);
    /// <summary>
    /// Keeps the current y, so it can run beside a tween of AnchoredPositionY, but not beside one
    /// of the whole AnchoredPosition without one overwriting the other.
    /// </summary>
    public static readonly TweenProperty<float> AnchoredPositionX = Of<RectTransform, float>(static t => t.anchoredPosition.x, static (t, v) => { var p = t.anchoredPosition; p.x = v; t.anchoredPosition = p; });
    public static readonly TweenProperty<float> AnchoredPositionY = Of<RectTransform, float>(static t => t.anchoredPosition.y, static (t, v) => { var p = t.anchoredPosition; p.y = v; t.anchoredPosition = p; });
    public static readonly TweenProperty<Vector2> SizeDelta = Of<RectTransform, Vector2>(static t => t.sizeDelta, static (t, v) => t.sizeDelta = v);

    /// <summary>
    /// Writes alpha along with the colour. If a GraphicAlpha tween runs on the same graphic, the
    /// one stepped later in the frame decides the alpha.
    /// </summary>
    public static readonly TweenProperty<Color> GraphicColor = Of<Graphic, Color>(static g => g.color, static (g, v) => g.color = v);
    /// <summary>
    /// Red, green and blue are read again at each write: writing 0.5 to (0.2, 0.4, 0.6, 1) gives
    /// (0.2, 0.4, 0.6, 0.5).
    /// </summary>
    public static readonly TweenProperty<float> GraphicAlpha = Of<Graphic, float>(static g => g.color.a, static (g, v) => { var c = g.color; c.a = v; g.color = c; });
    /// <summary>
    /// The group's alpha is a plain float, so no copy and write-back is needed.
    /// </summary>
    public static readonly TweenProperty<float> CanvasGroupAlpha = Of<CanvasGroup, float>(static g => g.alpha, static (g, v) => g.alpha = v);
    public static readonly TweenProperty<float> ImageFill = Of<Image, float>(static i => i.fillAmount, static (i, v) => i.fillAmount = v);
    public static readonly TweenProperty<Vector2> ScrollPosition = Of<ScrollRect, Vector2>(static s => s.normalizedPosition, static (s, v) => s.normalizedPosition = v);

    public static readonly TweenProperty<Color> SpriteColor = Of<SpriteRenderer, Color>(static s => s.color, static (s, v) => s.color = v);
    public static readonly TweenProperty<float> SpriteAlpha = Of<SpriteRenderer, float>(static s => s.color.a, static (s, v) => { var c = s.color; c.a = v; s.color = c; });
    public static readonly TweenProperty<Color> LightColor = Of<Light, Color>(static l => l.color, static (l, v) => l.color = v);
    public static readonly TweenProperty<float> LightIntensity = Of<Light, float>(static l => l.intensity, static (l, v) => l.intensity = v);
    public static readonly TweenProperty<float> FieldOfView = Of<Camera, float>(static c => c.fieldOfView, static (c, v) => c.fieldOfView = v);
    public static readonly TweenProperty<float> OrthographicSize = Of<Camera, float>(static c => c.orthographicSize, static (c, v) => c.orthographicSize = v);
    public static readonly TweenProperty<Color> BackgroundColor = Of<Camera, Color>(static c => c.backgroundColor, static (c, v) => c.backgroundColor = v);
    public static readonly TweenProperty<float> Volume = Of<AudioSource, float>(static a => a.volume, static (a, v) => a.volume = v);
    public static readonly TweenProperty<float> Pitch = Of<AudioSource, float>(static a => a.pitch, static (a, v) => a.pitch = v);
}

/// <summary>A named colour, vector or float of a material (main colour "_Color" when no name is given).</summary>
internal sealed class MaterialColorProperty(string name) : TweenProperty<Color>
{
    /// <summary>
    /// The value is read from and written to the material object passed in, not to one renderer.
    /// TweenPlayer, for example, starts its colour tween on a renderer's sharedMaterial.
    /// </summary>
    public override Color Get(object target) => ((Material)target).GetColor(name);
    public override void Set(object target, Color value) => ((Material)target).SetColor(name, value);
}

/// <summary>
/// Tweens only the alpha of a named colour, as a float, and leaves its other channels as they
/// stand.
/// </summary>
internal sealed class MaterialAlphaProperty(string name) : TweenProperty<float>
{
    public override float Get(object target) => ((Material)target).GetColor(name).a;
    public override void Set(object target, float value)
    {
        var m = (Material)target;
        // Read on every write rather than remembered from the start, so colour changes made
        // meanwhile by other code survive the fade.
        var c = m.GetColor(name);
        c.a = value;
        m.SetColor(name, c);
    }
}

internal sealed class MaterialFloatProperty(string name) : TweenProperty<float>
{
    public override float Get(object target) => ((Material)target).GetFloat(name);
    public override void Set(object target, float value) => ((Material)target).SetFloat(name, value);
}

/// <summary>
/// The four components are written together, so two tweens of the same named vector overwrite each
/// other instead of merging.
/// </summary>
internal sealed class MaterialVectorProperty(string name) : TweenProperty<Vector4>
{
    public override Vector4 Get(object target) => ((Material)target).GetVector(name);
    public override void Set(object target, Vector4 value) => ((Material)target).SetVector(name, value);
}

/// <summary>
/// Here the name selects a texture of the material, and the value is that texture's offset, with
/// both axes written at once.
/// </summary>
internal sealed class MaterialOffsetProperty(string name) : TweenProperty<Vector2>
{
    public override Vector2 Get(object target) => ((Material)target).GetTextureOffset(name);
    public override void Set(object target, Vector2 value) => ((Material)target).SetTextureOffset(name, value);
}
