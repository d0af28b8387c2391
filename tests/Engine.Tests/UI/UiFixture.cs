using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A host with an 800×600 screen and one overlay canvas at scale 1; helpers build UI objects under it.</summary>
public abstract class UiFixture : HostFixture
{
    protected readonly Canvas Canvas;
    protected readonly RectTransform Root;

    protected UiFixture()
    {
        Screen.SetSize(800, 600);
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
        Root = (RectTransform)Canvas.transform;
        Canvas.ForceUpdateCanvases();
    }

    /// <summary>A child with a rect transform, placed by anchors, size and anchored position.</summary>
    protected static RectTransform Node(string name, Transform parent, Vector2? anchorMin = null, Vector2? anchorMax = null,
        Vector2? size = null, Vector2? pos = null, Vector2? pivot = null)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        rt.anchorMax = anchorMax ?? rt.anchorMin;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size ?? new Vector2(100, 100);
        rt.anchoredPosition = pos ?? Vector2.zero;
        return rt;
    }

    protected static T Add<T>(RectTransform rt) where T : Component, new() => rt.gameObject.AddComponent<T>();

    /// <summary>The rectangle in screen pixels (the canvas maps canvas units to pixels at its scale).</summary>
    protected static Rect ScreenRect(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return Rect.MinMaxRect(c[0].x, c[0].y, c[2].x, c[2].y);
    }

    public override void Dispose()
    {
        Screen.SetSize(1280, 720);
        base.Dispose();
    }
}
