/*
 * Resizes its own rectangle to the minimum or preferred size that LayoutUtility reports for it,
 * one axis per call. Changes of mode, enabling and dimension changes go through SetDirty, which
 * asks LayoutRebuilder for a new pass.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size of its content, per axis.</summary>
[RequireComponent(typeof(RectTransform))]
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    [SerializeField] protected FitMode m_HorizontalFit = FitMode.Unconstrained;
    [SerializeField] protected FitMode m_VerticalFit = FitMode.Unconstrained;

    public FitMode horizontalFit { get => m_HorizontalFit; set { if (m_HorizontalFit == value) return; m_HorizontalFit = value; SetDirty(); } }
    public FitMode verticalFit { get => m_VerticalFit; set { if (m_VerticalFit == value) return; m_VerticalFit = value; SetDirty(); } }

    private RectTransform rectTransform => (RectTransform)transform;

    public virtual void SetLayoutHorizontal() => Fit(0);
    public virtual void SetLayoutVertical() => Fit(1);

    /// <summary>
    /// Axis 0 is width and 1 is height, matching the cast to RectTransform.Axis. An unconstrained
    /// axis returns early and keeps its size.
    /// </summary>
    private void Fit(int axis)
    {
        var mode = axis == 0 ? m_HorizontalFit : m_VerticalFit;
        if (mode == FitMode.Unconstrained) return;
        var rt = rectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected void SetDirty()
    {
        // An inactive fitter requests nothing; OnEnable makes up for changes set meanwhile.
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetDirty();
    }

    protected override void OnDisable()
    {
        // Marks directly instead of through SetDirty, whose IsActive test could swallow the
        // request while the component is being disabled.
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        base.OnDisable();
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();
}
