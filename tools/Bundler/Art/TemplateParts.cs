using Engine;
using Engine.UI;

namespace Bundler;

/// <summary>
/// Building blocks of the generated templates and the scene: shapes with a content material, interface nodes,
/// labels and buttons. Assets are named, not included: a material, font or mesh here is a stand-in carrying only
/// the name the document refers to (the content's materials, the game font, the built-in shape meshes).
/// </summary>
public static class TemplateParts
{
    public const int UiLayer = 5;

    private static readonly Dictionary<string, Material> Materials = new(StringComparer.Ordinal);
    private static readonly Font Font = new(GameFont.Name, Array.Empty<byte>());

    public static Material MaterialNamed(string name)
    {
        if (!Materials.TryGetValue(name, out var m)) Materials[name] = m = new Material(Shader.Find("Standard")) { name = name };
        return m;
    }

    public static GameObject Empty(string name, GameObject? parent, Vector3 position)
    {
        var go = GameObject.CreateTemplate(name);
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = position;
        return go;
    }

    /// <summary>A built-in shape with a content material, placed in its parent.</summary>
    public static GameObject Shape(string name, GameObject? parent, PrimitiveType type, string material,
        Vector3 position, Vector3 scale, Vector3 euler = default)
    {
        var go = Empty(name, parent, position);
        go.transform.localScale = scale;
        go.transform.localEulerAngles = euler;
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = MaterialNamed(material);
        return go;
    }

    /// <summary>An interface node: anchors, pivot, size and position as the rectangle transform takes them.</summary>
    public static RectTransform Node(string name, RectTransform? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 size, Vector2 position)
    {
        var go = GameObject.CreateTemplate(name);
        go.layer = UiLayer;
        var rt = go.AddComponent<RectTransform>();
        if (parent is not null) rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>A node that fills its parent.</summary>
    public static RectTransform Fill(string name, RectTransform parent) =>
        Node(name, parent, Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);

    public static Image Paint(RectTransform node, Color color, bool raycast = false)
    {
        var image = node.gameObject.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = raycast;
        return image;
    }

    /// <summary>A label in the game font; with a language key, the scripts' text of that key fills it.</summary>
    public static Text Label(RectTransform node, int size, Color color, TextAnchor alignment, string? languageKey = null,
        FontStyle style = FontStyle.Normal)
    {
        var text = node.gameObject.AddComponent<Text>();
        text.font = Font;
        text.fontSize = size;
        text.fontStyle = style;
        text.color = color;
        text.alignment = alignment;
        text.raycastTarget = false;
        if (languageKey is not null) ShellComponents.AddLanguageLabel(node.gameObject, languageKey);
        return text;
    }

    /// <summary>A button: a coloured face that takes the clicks, with a centred caption "Text".</summary>
    public static Button Button(RectTransform node, Color face, string? languageKey, int fontSize)
    {
        var button = node.gameObject.AddComponent<Button>();
        button.targetGraphic = Paint(node, face, raycast: true);
        Label(Fill("Text", node), fontSize, Color.white, TextAnchor.MiddleCenter, languageKey, FontStyle.Bold);
        return button;
    }
}
