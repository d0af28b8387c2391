/*
 * Holds size overrides that LayoutUtility reads through ILayoutElement, and the ignoreLayout flag
 * that LayoutGroup checks while collecting children. The property setters go through Set, which
 * calls SetDirty when the value changed; enabling, disabling and reparenting reach SetDirty too.
 * SetDirty only marks the layout for a rebuild, so new sizes take effect in a later layout pass.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Overrides the layout sizes of its object (a negative value leaves that size to the other elements), or takes it out of layout.</summary>
[RequireComponent(typeof(RectTransform))]
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    [SerializeField] private bool m_IgnoreLayout;
    /// <summary>
    /// LayoutUtility skips negative values, so -1 gives no opinion, while 0 is a real answer that
    /// can win.
    /// </summary>
    [SerializeField] private float m_MinWidth = -1f;
    [SerializeField] private float m_MinHeight = -1f;
    [SerializeField] private float m_PreferredWidth = -1f;
    [SerializeField] private float m_PreferredHeight = -1f;
    [SerializeField] private float m_FlexibleWidth = -1f;
    [SerializeField] private float m_FlexibleHeight = -1f;
    /// <summary>
    /// Ranks above the 0 of LayoutGroup, so on a shared object a minWidth of 50 here beats a
    /// group's 120.
    /// </summary>
    [SerializeField] private int m_LayoutPriority = 1;

    public virtual bool ignoreLayout { get => m_IgnoreLayout; set => Set(ref m_IgnoreLayout, value); }
    public virtual float minWidth { get => m_MinWidth; set => Set(ref m_MinWidth, value); }
    public virtual float minHeight { get => m_MinHeight; set => Set(ref m_MinHeight, value); }
    public virtual float preferredWidth { get => m_PreferredWidth; set => Set(ref m_PreferredWidth, value); }
    public virtual float preferredHeight { get => m_PreferredHeight; set => Set(ref m_PreferredHeight, value); }
    public virtual float flexibleWidth { get => m_FlexibleWidth; set => Set(ref m_FlexibleWidth, value); }
    public virtual float flexibleHeight { get => m_FlexibleHeight; set => Set(ref m_FlexibleHeight, value); }
    public virtual int layoutPriority { get => m_LayoutPriority; set => Set(ref m_LayoutPriority, value); }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }

    private void Set<T>(ref T field, T value)
    {
        // Equal values stop here, so writing the same size repeatedly queues no rebuild.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetDirty();
    }

    protected override void OnDisable()
    {
        // SetDirty does not test IsActive, so the rebuild is still requested while this element is
        // being disabled.
        SetDirty();
        base.OnDisable();
    }

    protected override void OnTransformParentChanged() => SetDirty();

    private void SetDirty()
    {
        if (!IsBound || gameObject.IsTemplate) return;
        if (transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
