using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Qx.Updated;

/// <summary>
/// Builds interface objects in code: rect-transform nodes with anchors, size and position, flat coloured images and
/// labels in the package's built-in font. It makes either live scene objects or templates (objects outside every scene,
/// for built-in resources that are instantiated later).
/// </summary>
public sealed class UiBuilder(bool templates)
{
    public const string FontPath = "UI/Font";

    public static readonly UiBuilder Templates = new(true);
    public static readonly UiBuilder Live = new(false);

    public static Vector2 Centre => new(0.5f, 0.5f);

    public RectTransform Node(string name, Transform? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position)
    {
        var go = templates ? GameObject.CreateTemplate(name) : new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        if (parent != null) rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>A node that fills its parent.</summary>
    public RectTransform Stretched(string name, Transform? parent) => Node(name, parent, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);

    /// <summary>A node centred on its parent.</summary>
    public RectTransform Centred(string name, Transform? parent, Vector2 size, Vector2 position) => Node(name, parent, Centre, Centre, size, position);

    /// <summary>A screen-overlay canvas that scales with the window from 1280×720 and takes pointer rays.</summary>
    public RectTransform OverlayCanvas(string name, Transform? parent, int sortingOrder = 0)
    {
        var node = Stretched(name, parent);
        var canvas = node.gameObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = sortingOrder;
        var scaler = node.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;
        node.gameObject.AddComponent<GraphicRaycaster>();
        return node;
    }

    public static Image Paint(RectTransform node, Color color)
    {
        var image = node.gameObject.AddComponent<Image>();
        image.color = color;
        return image;
    }

    public static Text Label(RectTransform node, int size, FontStyle style, Color color, string text = "")
    {
        var label = node.gameObject.AddComponent<Text>();
        label.font = Resources.Load<Font>(FontPath);
        label.fontSize = size;
        label.fontStyle = style;
        label.color = color;
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        label.text = text;
        return label;
    }

    /// <summary>A button: a coloured face with a centred label "Text".</summary>
    public Button Button(string name, Transform parent, Vector2 size, Vector2 position, Color face, string caption, int fontSize = 26)
    {
        var node = Centred(name, parent, size, position);
        var button = node.gameObject.AddComponent<Button>();
        button.targetGraphic = Paint(node, face);
        Label(Stretched("Text", node), fontSize, FontStyle.Bold, Color.white, caption);
        return button;
    }
}
