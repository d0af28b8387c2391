using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Clips its children to the rectangle of the graphic on its object. The graphic itself is drawn only when
/// <see cref="showMaskGraphic"/> is set; it still catches pointer rays either way.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class Mask : UIBehaviour, IClipper, ICanvasRaycastFilter
{
    [SerializeField] private bool m_ShowMaskGraphic = true;

    public bool showMaskGraphic
    {
        get => m_ShowMaskGraphic;
        set
        {
            if (m_ShowMaskGraphic == value) return;
            m_ShowMaskGraphic = value;
            graphic?.SetVerticesDirty();
        }
    }

    public RectTransform rectTransform => (RectTransform)transform;

    public Graphic? graphic => GetComponent<Graphic>();

    bool IClipper.DrawsOwnGraphic => m_ShowMaskGraphic;
    Rect IClipper.LocalClip => rectTransform.rect;

    public virtual bool MaskEnabled() => IsActive() && graphic is not null;

    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) =>
        !isActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera);
}
