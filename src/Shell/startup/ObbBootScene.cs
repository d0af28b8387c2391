using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Qx.Updated;

/// <summary>
/// The boot scene, built in code: the root canvas "Canvas" with the inactive loading panel "loadingPanel" (the bar
/// "ProBar" with its fill "front" and "progressLabel", the lines "tipsLabel" and "downloadLabel") and the inactive
/// message box "msgboxPanel" ("frame/bg/content" and the button "frame/Button"), an event system, and the entry
/// object "ObbMain" with <see cref="ObbMain"/>.
/// </summary>
public static class ObbBootScene
{
    public const string CanvasName = "Canvas";
    public const string LoadingPanel = "loadingPanel";
    public const string MsgBoxPanel = "msgboxPanel";
    public const string EntryName = "ObbMain";

    private static readonly Color Backdrop = new(0.08f, 0.09f, 0.11f, 1f);
    private static readonly Color BarBack = new(0.16f, 0.16f, 0.19f, 1f);
    private static readonly Color BarFill = new(0.36f, 0.78f, 0.38f, 1f);
    private static readonly Color Frame = new(0.96f, 0.94f, 0.89f, 1f);
    private static readonly Color Ink = new(0.16f, 0.14f, 0.12f, 1f);

    /// <summary>Fills the active scene with the boot scene's objects.</summary>
    public static void Build()
    {
        var ui = UiBuilder.Live;
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();

        var root = ui.OverlayCanvas(CanvasName, null);

        var loading = ui.Stretched(LoadingPanel, root);
        UiBuilder.Paint(loading, Backdrop);
        var bottom = new Vector2(0.5f, 0f);
        var bar = ui.Node("ProBar", loading, bottom, bottom, new Vector2(900, 40), new Vector2(0, 160));
        UiBuilder.Paint(bar, BarBack);
        var front = UiBuilder.Paint(ui.Node("front", bar, Vector2.zero, Vector2.one, new Vector2(-8, -8), Vector2.zero), BarFill);
        var white = Texture2D.whiteTexture;
        front.sprite = Sprite.Create(white, new Rect(0, 0, white.width, white.height), new Vector2(0.5f, 0.5f));
        front.type = Image.Type.Filled;
        front.fillMethod = Image.FillMethod.Horizontal;
        front.fillAmount = 0f;
        UiBuilder.Label(ui.Stretched("progressLabel", bar), 26, FontStyle.Bold, Color.white);
        UiBuilder.Label(ui.Node("tipsLabel", loading, bottom, bottom, new Vector2(900, 40), new Vector2(0, 220)), 26, FontStyle.Normal, Color.white);
        UiBuilder.Label(ui.Node("downloadLabel", loading, bottom, bottom, new Vector2(900, 40), new Vector2(0, 110)), 24, FontStyle.Normal, Color.white);
        loading.gameObject.SetActive(false);

        var box = ui.Stretched(MsgBoxPanel, root);
        UiBuilder.Paint(box, new Color(0f, 0f, 0f, 0.6f));
        var frame = ui.Centred("frame", box, new Vector2(620, 360), Vector2.zero);
        var bg = ui.Stretched("bg", frame);
        UiBuilder.Paint(bg, Frame);
        var content = UiBuilder.Label(ui.Centred("content", bg, new Vector2(560, 200), new Vector2(0, 50)), 28, FontStyle.Normal, Ink);
        content.horizontalOverflow = HorizontalWrapMode.Wrap;
        ui.Button("Button", frame, new Vector2(240, 70), new Vector2(0, -120), new Color(0.18f, 0.52f, 0.32f, 1f), "OK", 30);
        box.gameObject.SetActive(false);

        new GameObject(EntryName).AddComponent<ObbMain>();
    }

    /// <summary>A child of the boot scene's root canvas, shown or not; null (with an error line) when the scene has none.</summary>
    internal static GameObject? Child(string name)
    {
        var child = GameObject.Find(CanvasName)?.transform.Find(name)?.gameObject;
        if (child == null) Logger.LogError($"启动场景缺少 {CanvasName}/{name}");
        return child;
    }
}
