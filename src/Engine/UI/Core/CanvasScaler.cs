using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Sets the scale factor of the root canvas on its object: a constant one, or one that follows the screen size
/// against a reference resolution (matching the width, the height or a blend of both on a logarithmic scale, or
/// expanding or shrinking to fit both).
/// </summary>
[RequireComponent(typeof(Canvas))]
public class CanvasScaler : UIBehaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }
    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

    [SerializeField] private ScaleMode m_UiScaleMode = ScaleMode.ConstantPixelSize;
    [SerializeField] private float m_ReferencePixelsPerUnit = 100f;
    [SerializeField] private float m_ScaleFactor = 1f;
    [SerializeField] private Vector2 m_ReferenceResolution = new(800f, 600f);
    [SerializeField] private ScreenMatchMode m_ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] private float m_MatchWidthOrHeight;

    public ScaleMode uiScaleMode { get => m_UiScaleMode; set => m_UiScaleMode = value; }
    public float referencePixelsPerUnit { get => m_ReferencePixelsPerUnit; set => m_ReferencePixelsPerUnit = value; }
    /// <summary>The scale used in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get => m_ScaleFactor; set => m_ScaleFactor = Math.Max(0.01f, value); }
    public Vector2 referenceResolution
    {
        get => m_ReferenceResolution;
        set => m_ReferenceResolution = new Vector2(Math.Max(0.00001f, value.x), Math.Max(0.00001f, value.y));
    }
    public ScreenMatchMode screenMatchMode { get => m_ScreenMatchMode; set => m_ScreenMatchMode = value; }
    /// <summary>0 matches the width, 1 the height, values between blend the two.</summary>
    public float matchWidthOrHeight { get => m_MatchWidthOrHeight; set => m_MatchWidthOrHeight = Mathf.Clamp01(value); }

    private Canvas? canvas => GetComponent<Canvas>();

    protected override void OnEnable()
    {
        base.OnEnable();
        Handle();
    }

    protected override void OnDisable()
    {
        if (canvas is { } c && c.isRootCanvas) c.scaleFactor = 1f;
        base.OnDisable();
    }

    protected override void Update() => Handle();

    /// <summary>Applies the scale for the current screen size now.</summary>
    public void Handle()
    {
        var c = canvas;
        if (c is null || !c.isRootCanvas) return;
        c.scaleFactor = m_UiScaleMode == ScaleMode.ScaleWithScreenSize ? ScreenSizeScale(new Vector2(Screen.width, Screen.height)) : m_ScaleFactor;
        c.referencePixelsPerUnit = m_ReferencePixelsPerUnit;
    }

    private float ScreenSizeScale(Vector2 screen)
    {
        var reference = m_ReferenceResolution;
        switch (m_ScreenMatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(screen.x / reference.x, screen.y / reference.y);
            case ScreenMatchMode.Shrink: return MathF.Max(screen.x / reference.x, screen.y / reference.y);
            default:
                float logWidth = MathF.Log2(screen.x / reference.x), logHeight = MathF.Log2(screen.y / reference.y);
                return MathF.Pow(2f, Mathf.Lerp(logWidth, logHeight, m_MatchWidthOrHeight));
        }
    }
}
