/*
 * Measures children along one axis at a time and later distributes the group's real size among
 * them. CalcAlongAxis stores the totals through SetLayoutInputForAxis, and SetChildrenAlongAxis
 * reads them back on the main axis, so an axis must be calculated before it is set. Both methods
 * serve rows and columns: the subclasses pass isVertical, and comparing it with the axis tells
 * whether children are stacked along that axis or lie side by side across it.
 */
namespace Engine.UI;

/// <summary>
/// Lays children out in a row or a column with spacing between them. Along the main axis children get their minimum
/// size, then up to their preferred size as room allows, then a share of the remaining room by flexibility; across it
/// each fills the group (or keeps its size, aligned) as the settings say.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField] protected float m_Spacing;
    [SerializeField] protected bool m_ChildForceExpandWidth = true;
    [SerializeField] protected bool m_ChildForceExpandHeight = true;
    /// <summary>
    /// When control is off for an axis, the group takes the child's sizeDelta as given and only
    /// positions it; when on, it also sets the size.
    /// </summary>
    [SerializeField] protected bool m_ChildControlWidth = true;
    [SerializeField] protected bool m_ChildControlHeight = true;
    [SerializeField] protected bool m_ChildScaleWidth;
    [SerializeField] protected bool m_ChildScaleHeight;
    /// <summary>
    /// Affects only the order in which SetChildrenAlongAxis visits children; the totals are the
    /// same either way.
    /// </summary>
    [SerializeField] protected bool m_ReverseArrangement;

    public float spacing { get => m_Spacing; set { m_Spacing = value; SetDirty(); } }
    public bool childForceExpandWidth { get => m_ChildForceExpandWidth; set { m_ChildForceExpandWidth = value; SetDirty(); } }
    public bool childForceExpandHeight { get => m_ChildForceExpandHeight; set { m_ChildForceExpandHeight = value; SetDirty(); } }
    public bool childControlWidth { get => m_ChildControlWidth; set { m_ChildControlWidth = value; SetDirty(); } }
    public bool childControlHeight { get => m_ChildControlHeight; set { m_ChildControlHeight = value; SetDirty(); } }
    public bool childScaleWidth { get => m_ChildScaleWidth; set { m_ChildScaleWidth = value; SetDirty(); } }
    public bool childScaleHeight { get => m_ChildScaleHeight; set { m_ChildScaleHeight = value; SetDirty(); } }
    public bool reverseArrangement { get => m_ReverseArrangement; set { m_ReverseArrangement = value; SetDirty(); } }

    /// <summary>Computes the group's sizes along one axis; <paramref name="isVertical"/> says which axis is the main one.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? m_Padding.horizontal : m_Padding.vertical;
        bool control = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool useScale = axis == 0 ? m_ChildScaleWidth : m_ChildScaleHeight;
        bool expand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0f;
        // True when the axis is not the stacking one: a column is across on axis 0 and a row on
        // axis 1.
        bool across = isVertical ^ (axis == 1);
        foreach (var child in rectChildren)
        {
            ChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            if (useScale)
            {
                // Totals count the space a child occupies after scaling, matching how
                // SetChildrenAlongAxis advances its position.
                float s = child.localScale[axis];
                min *= s; preferred *= s; flexible *= s;
            }
            if (across)
            {
                // Across the group the largest child decides, with padding added to each
                // candidate; along it the sizes add up. Both start at the padding, which is what a
                // group without children reports.
                totalMin = Math.Max(min + padding, totalMin);
                totalPreferred = Math.Max(preferred + padding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + m_Spacing;
                totalPreferred += preferred + m_Spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a gap after every child, so one is removed: minima 50 and 70 with spacing
        // 10 and padding 20 give 20 + 60 + 80 - 10 = 150. An empty group added none.
        if (!across && rectChildren.Count > 0)
        {
            totalMin -= m_Spacing;
            totalPreferred -= m_Spacing;
        }
        // Keeps preferred at or above minimum, so the interpolation in SetChildrenAlongAxis never
        // divides by a negative range.
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = rectTransform.rect.size[axis];
        bool control = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool useScale = axis == 0 ? m_ChildScaleWidth : m_ChildScaleHeight;
        bool expand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool across = isVertical ^ (axis == 1);
        int count = rectChildren.Count;
        if (across)
        {
            float inner = size - (axis == 0 ? m_Padding.horizontal : m_Padding.vertical);
            for (int n = 0; n < count; n++)
            {
                var child = rectChildren[m_ReverseArrangement ? count - 1 - n : n];
                ChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                float scale = useScale ? child.localScale[axis] : 1f;
                // A flexible child fills the inner room, others stop at their preferred size, and
                // neither goes below its minimum. With 200 inside, minimum 50 and preferred 120,
                // the result is 120, or 200 if flexible.
                float required = Mathf.Clamp(inner, min, flexible > 0f ? size : preferred);
                float start = GetStartOffset(axis, required * scale);
                if (control) SetChildAlongAxisWithScale(child, axis, start, required, scale);
                else SetChildAlongAxisWithScale(child, axis, start + (required - child.sizeDelta[axis]) * alignment, scale);
            }
            return;
        }
        float pos = axis == 0 ? m_Padding.left : m_Padding.top;
        float flexMultiplier = 0f;
        float totalPreferred = GetTotalPreferredSize(axis), totalMin = GetTotalMinSize(axis), totalFlexible = GetTotalFlexibleSize(axis);
        float surplus = size - totalPreferred;
        if (surplus > 0f)
        {
            // Without flexible children the whole block is shifted by the alignment; the padding
            // is taken out because GetStartOffset expects the content's extent. Otherwise the
            // surplus is shared by weight: 200 spare over flexibilities 1 and 3 gives 50 per unit,
            // so 50 and 150.
            if (totalFlexible == 0f) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? m_Padding.horizontal : m_Padding.vertical));
            else if (totalFlexible > 0f) flexMultiplier = surplus / totalFlexible;
        }
        // How far children grow from minimum to preferred: size 250 between totals 200 and 300
        // gives 0.5, so a child of 50 to 100 gets 75. Below the total minimum it stays 0 and the
        // children overflow the group. Equal totals are singled out to avoid dividing by zero.
        float minMaxLerp = totalMin != totalPreferred ? Mathf.Clamp01((size - totalMin) / (totalPreferred - totalMin)) : 0f;
        for (int n = 0; n < count; n++)
        {
            var child = rectChildren[m_ReverseArrangement ? count - 1 - n : n];
            ChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            float scale = useScale ? child.localScale[axis] : 1f;
            // The flexible part is nonzero only with a surplus, that is, once the preferred total
            // already fits.
            float childSize = Mathf.Lerp(min, preferred, minMaxLerp) + flexible * flexMultiplier;
            if (control) SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            else SetChildAlongAxisWithScale(child, axis, pos + (childSize - child.sizeDelta[axis]) * alignment, scale);
            // Advances by the slot, scaled if asked, and not by the child's own size, so an
            // uncontrolled child in a wider slot leaves the rest empty.
            pos += childSize * scale + m_Spacing;
        }
    }

    /// <summary>
    /// Shared by both passes so that measuring and placing agree. Without control, minimum and
    /// preferred are both the current size. Forced expansion raises flexibility to at least 1 but
    /// keeps a larger value; for an uncontrolled child this widens only the slot.
    /// </summary>
    private static void ChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = child.sizeDelta[axis];
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (expand) flexible = Math.Max(flexible, 1f);
    }
}

/// <summary>Lays its children out left to right.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // The base method runs before CalcAlongAxis loops over rectChildren; the vertical
        // calculation makes no base call and works with the list as it stands.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    /// <summary>
    /// For a row, axis 1 is the across axis, so the height comes from the tallest child rather than
    /// a sum.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Lays its children out top to bottom.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // For a column, axis 0 is the across axis: the widest child sets the width, and the sum is
        // taken in the vertical calculation.
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}
