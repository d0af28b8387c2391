namespace Engine;

/// <summary>
/// The drawing state of one UI graphic that lies outside its mesh: a tint multiplied into every vertex colour (what
/// colour transitions animate) and a switch that leaves the graphic out of drawing and ray casting.
/// </summary>
public sealed class CanvasRenderer : Component
{
    private Color _color = Color.white;

    /// <summary>True leaves the graphic undrawn and ignored by ray casts.</summary>
    public bool cull { get; set; }

    /// <summary>Grows whenever the tint changes, so the drawing knows to redo the graphic's colours.</summary>
    internal int TintVersion { get; private set; }

    public Color GetColor() => _color;

    public void SetColor(Color color)
    {
        if (_color.Equals(color)) return;
        _color = color;
        TintVersion++;
    }

    public float GetAlpha() => _color.a;

    public void SetAlpha(float alpha) => SetColor(new Color(_color.r, _color.g, _color.b, alpha));
}
