namespace Engine;

/// <summary>
/// One animated value of a clip: which object (<see cref="path"/> below the animated object, "" for the object
/// itself, "a/b" for a grandchild), which of its properties, and the curve over the clip's time. Properties are
/// written as "localPosition.x", "localScale.y", "localEulerAngles.z", "localRotation.w" (transform), "active" (the
/// object is active while the value is above 0.5), "material._Glossiness" (a float of the renderer's material),
/// "material._Color.a" (a colour channel r, g, b, a), "material._Params.x" (a vector channel x, y, z, w) and
/// "material._MainTex_ST.z" (texture scale x, y and offset z, w).
/// </summary>
public sealed class ClipCurve
{
    public ClipCurve(string path, string property, AnimationCurve curve)
    {
        this.path = path ?? "";
        this.property = property ?? throw new ArgumentNullException(nameof(property));
        this.curve = curve ?? throw new ArgumentNullException(nameof(curve));
    }

    public string path { get; }
    public string property { get; }
    public AnimationCurve curve { get; }

    public override string ToString() => path.Length == 0 ? property : path + ":" + property;
}
