using Engine;
using Engine.UI;

/// <summary>The interface-side shortcuts: rectangle children, screen-to-rectangle conversion, layout rebuilds.</summary>
public static partial class CSUIHelper
{
    /// <summary>A new object with a rectangle transform under the parent; with an empty name, an unattached unnamed object.</summary>
    public static GameObject AddNewUIChild(GameObject? parent, string? name)
    {
        var go = AddNewChild(parent, name);
        if (!string.IsNullOrEmpty(name)) go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>The screen point as a local point of the rectangle seen through <paramref name="cam"/>; zero when it cannot be converted.</summary>
    public static Vector2 ScreenPointToLocalPointInRectangle(RectTransform rec, Vector2 pos, Camera? cam) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rec, pos, cam, out var local) ? local : Vector2.zero;

    public static bool ForceRebuildLayoutImmediate(RectTransform res)
    {
        LayoutRebuilder.ForceRebuildLayoutImmediate(res);
        return true;
    }

    /// <summary>Finds or adds the grey-scale switch on <paramref name="obj"/> and sets both its switches.</summary>
    public static void UIGrayscale(GameObject? obj, bool grayscale, bool disableEvent)
    {
        if (obj == null) return;
        var grey = obj.GetComponent<UGUIExtend.UIGrayscale>() ?? obj.AddComponent<UGUIExtend.UIGrayscale>();
        grey.Grayscale(grayscale);
        grey.DisableEvent(disableEvent);
    }
}
