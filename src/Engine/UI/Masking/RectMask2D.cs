using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Clips its children to its rectangle; pointer rays outside it do not reach them.</summary>
[RequireComponent(typeof(RectTransform))]
public class RectMask2D : UIBehaviour, IClipper, ICanvasRaycastFilter
{
    [SerializeField] private Vector4 m_Padding;

    /// <summary>Shrinks the clip area from the left, bottom, right and top edges.</summary>
    public Vector4 padding { get => m_Padding; set => m_Padding = value; }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The clip area in this object's local space.</summary>
    public Rect canvasRect
    {
        get
        {
            var r = rectTransform.rect;
            return Rect.MinMaxRect(r.xMin + m_Padding.x, r.yMin + m_Padding.y, r.xMax - m_Padding.z, r.yMax - m_Padding.w);
        }
    }

    bool IClipper.DrawsOwnGraphic => true;
    Rect IClipper.LocalClip => canvasRect;

    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) =>
        !isActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera, m_Padding);
}
