namespace Engine;

public enum LightType { Spot = 0, Directional = 1, Point = 2, Area = 3 }

/// <summary>
/// A light. The renderer lights surfaces with the brightest enabled directional light (shining along the light's
/// forward) on top of <see cref="RenderSettings.ambientLight"/>; other kinds of light are kept for scripts but not drawn.
/// </summary>
public sealed class Light : Behaviour
{
    private static readonly LiveSet<Light> Live = new();

    [SerializeField] private LightType _type = LightType.Directional;
    [SerializeField] private Color _color = Color.white;
    [SerializeField] private float _intensity = 1f;
    [SerializeField] private float _range = 10f;
    [SerializeField] private float _spotAngle = 30f;
    [SerializeField] private int _cullingMask = -1;

    public LightType type { get => _type; set => _type = value; }
    public Color color { get => _color; set => _color = value; }
    public float intensity { get => _intensity; set => _intensity = MathF.Max(0f, value); }
    public float range { get => _range; set => _range = value; }
    public float spotAngle { get => _spotAngle; set => _spotAngle = value; }
    public int cullingMask { get => _cullingMask; set => _cullingMask = value; }

    /// <summary>The directional light the renderer uses: the brightest enabled one, or null.</summary>
    public static Light? MainDirectional
    {
        get
        {
            Light? best = null;
            foreach (var l in Live.Items)
                if (l._type == LightType.Directional && (best is null || l._intensity > best._intensity)) best = l;
            return best;
        }
    }

    internal override void DeliverEnable()
    {
        base.DeliverEnable();
        Live.Add(this);
    }

    internal override void DeliverDisable()
    {
        base.DeliverDisable();
        Live.Remove(this);
    }
}

/// <summary>Scene-wide drawing settings.</summary>
public static class RenderSettings
{
    /// <summary>Light that reaches every surface from all sides.</summary>
    public static Color ambientLight { get; set; } = new(0.212f, 0.227f, 0.259f);
}
