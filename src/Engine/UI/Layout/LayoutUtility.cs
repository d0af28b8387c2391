/*
 * Answers size queries by scanning the components of one object; no result is kept, so each call
 * asks the elements again. The axis methods take 0 as width and any other value as height, the
 * named getters choose the property, and they all end in the GetLayoutProperty overload that also
 * reports its source. No Calculate method is called here, so elements must have computed their
 * sizes beforehand.
 */
namespace Engine.UI;

/// <summary>
/// Reads the layout sizes of a rectangle from the layout elements on its object. Among enabled elements that do not
/// ignore layout, the one with the highest priority decides; equal priorities take the largest value; negative values
/// mean "no opinion".
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.minWidth, 0f);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.minHeight, 0f);

    /// <summary>
    /// Minimum and preferred are decided separately, perhaps by different elements, so the maximum
    /// keeps the result from falling below the minimum: 100 and 60 give 100.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        Math.Max(GetLayoutProperty(rect, static e => e.minWidth, 0f), GetLayoutProperty(rect, static e => e.preferredWidth, 0f));

    public static float GetPreferredHeight(RectTransform rect) =>
        Math.Max(GetLayoutProperty(rect, static e => e.minHeight, 0f), GetLayoutProperty(rect, static e => e.preferredHeight, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleWidth, 0f);
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleHeight, 0f);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        source = null;
        // A null or destroyed rect yields 0 and a null source, whatever defaultValue is.
        if (rect is null || !rect) return 0f;
        float value = defaultValue;
        int priority = int.MinValue;
        var comps = rect.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || comps[i].IsDestroyed) continue;
            if (comps[i] is Behaviour b && !b.isActiveAndEnabled) continue;
            // Leaves out this component alone; other elements on the object can still answer.
            if (e is ILayoutIgnorer { ignoreLayout: true }) continue;
            int p = e.layoutPriority;
            if (p < priority) continue;
            float v = property(e);
            // Skipping before priority is raised keeps a negative value from silencing lower
            // priorities. If priority 0 gives 120 and priority 1 gives -1, the result is 120; with
            // 80 from priority 1 it is 80.
            if (v < 0f) continue;
            if (p > priority)
            {
                value = v;
                priority = p;
                source = e;
            }
            else if (v > value)
            {
                value = v;
                source = e;
            }
        }
        return value;
    }
}
