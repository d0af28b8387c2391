/*
 * Looks up transforms and components on scene objects and answers null instead of throwing when
 * the object, the path or the component is missing. The typed methods are thin pairs over two
 * generic helpers: the Find half goes through FindChild, which resolves the path with
 * FindTransform and then asks that transform for the component, while the Get half goes through
 * Own and asks the object directly. Nothing is cached, so each call searches again.
 */
using Engine;
using Engine.UI;

/// <summary>
/// Finds components for the shell and the scripts: Find… looks on the descendant at a slash-separated path below an
/// object, Get… on the object itself; both give nothing when the object or the component is missing.
/// </summary>
public static class CSFindHelper
{
    /// <summary>
    /// The conditional access passes on the null of a missing path, so callers test one result for
    /// both a missing parent and a missing descendant.
    /// </summary>
    public static GameObject? FindGameObject(GameObject? go, string name) => FindTransform(go, name)?.gameObject;

    /// <summary>
    /// The null test comes first because go.transform would throw on a null object. The path starts
    /// below go and leaves out its own name: for a title under "Top" inside go, pass "Top/Title".
    /// </summary>
    public static Transform? FindTransform(GameObject? go, string name) => go == null ? null : go.transform.Find(name);

    /// <summary>
    /// Null can mean that the path does not exist or that the object there lacks the component;
    /// call FindTransform to tell the two apart.
    /// </summary>
    internal static T? FindChild<T>(GameObject? go, string name) where T : class => FindTransform(go, name)?.GetComponent<T>();

    /// <summary>
    /// The class constraint is what allows null as the answer for a missing object.
    /// </summary>
    private static T? Own<T>(GameObject? go) where T : class => go == null ? null : go.GetComponent<T>();

    /// <summary>
    /// From here on the pairs differ only in the type argument, so supporting another component
    /// type takes one FindChild line and one Own line.
    /// </summary>
    public static Canvas? FindCanvas(GameObject? go, string name) => FindChild<Canvas>(go, name);
    public static Canvas? GetCanvas(GameObject? go) => Own<Canvas>(go);
    public static CanvasGroup? FindCanvasGroup(GameObject? go, string name) => FindChild<CanvasGroup>(go, name);
    public static CanvasGroup? GetCanvasGroup(GameObject? go) => Own<CanvasGroup>(go);
    /// <summary>
    /// CSUIHelper.AddNewUIChild adds this component only when it is given a non-empty name.
    /// </summary>
    public static RectTransform? FindRectTransform(GameObject? go, string name) => FindChild<RectTransform>(go, name);
    public static RectTransform? GetRectTransform(GameObject? go) => Own<RectTransform>(go);
    public static AtlasImage? FindAtlasImage(GameObject? go, string name) => FindChild<AtlasImage>(go, name);
    public static AtlasImage? GetAtlasImage(GameObject? go) => Own<AtlasImage>(go);
    public static Image? FindImage(GameObject? go, string name) => FindChild<Image>(go, name);
    public static Image? GetImage(GameObject? go) => Own<Image>(go);
    public static RawImage? FindRawImage(GameObject? go, string name) => FindChild<RawImage>(go, name);
    public static RawImage? GetRawImage(GameObject? go) => Own<RawImage>(go);
    public static Text? FindText(GameObject? go, string name) => FindChild<Text>(go, name);
    public static Text? GetText(GameObject? go) => Own<Text>(go);
    public static InputField? FindInputField(GameObject? go, string name) => FindChild<InputField>(go, name);
    public static InputField? GetInputField(GameObject? go) => Own<InputField>(go);
    public static Button? FindButton(GameObject? go, string name) => FindChild<Button>(go, name);
    public static Button? GetButton(GameObject? go) => Own<Button>(go);
    public static Slider? FindSlider(GameObject? go, string name) => FindChild<Slider>(go, name);
    public static Slider? GetSlider(GameObject? go) => Own<Slider>(go);
    public static Toggle? FindToggle(GameObject? go, string name) => FindChild<Toggle>(go, name);
    public static Toggle? GetToggle(GameObject? go) => Own<Toggle>(go);
    public static GridLayoutGroup? FindGridLayoutGroup(GameObject? go, string name) => FindChild<GridLayoutGroup>(go, name);
    public static GridLayoutGroup? GetGridLayoutGroup(GameObject? go) => Own<GridLayoutGroup>(go);
    public static HorizontalLayoutGroup? FindHorizontalLayoutGroup(GameObject? go, string name) => FindChild<HorizontalLayoutGroup>(go, name);
    public static HorizontalLayoutGroup? GetHorizontalLayoutGroup(GameObject? go) => Own<HorizontalLayoutGroup>(go);
    public static VerticalLayoutGroup? FindVerticalLayoutGroup(GameObject? go, string name) => FindChild<VerticalLayoutGroup>(go, name);
    public static VerticalLayoutGroup? GetVerticalLayoutGroup(GameObject? go) => Own<VerticalLayoutGroup>(go);
    public static ScrollRect? FindScrollRect(GameObject? go, string name) => FindChild<ScrollRect>(go, name);
    public static ScrollRect? GetScrollRect(GameObject? go) => Own<ScrollRect>(go);
    public static ContentSizeFitter? FindContentSizeFitter(GameObject? go, string name) => FindChild<ContentSizeFitter>(go, name);
    public static ContentSizeFitter? GetContentSizeFitter(GameObject? go) => Own<ContentSizeFitter>(go);
    /// <summary>
    /// The null of a failed lookup can go straight into the sprite methods of CSVectorHelper, which
    /// ignore a null renderer.
    /// </summary>
    public static SpriteRenderer? FindSpriteRenderer(GameObject? go, string name) => FindChild<SpriteRenderer>(go, name);
    public static SpriteRenderer? GetSpriteRenderer(GameObject? go) => Own<SpriteRenderer>(go);
}
