using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Finds the graphics of its canvas under a screen point: those that accept rays, contain the point (minus their
/// ray padding) and pass every ray filter above them (canvas groups that block no rays, masks the point lies
/// outside). Hits come topmost first; graphics turned away from the viewer are skipped when asked.
/// </summary>
[RequireComponent(typeof(Canvas))]
public class GraphicRaycaster : BaseRaycaster
{
    [SerializeField] private bool m_IgnoreReversedGraphics = true;

    [NonSerialized] private readonly List<(Graphic graphic, int depth)> _hits = new();

    public bool ignoreReversedGraphics { get => m_IgnoreReversedGraphics; set => m_IgnoreReversedGraphics = value; }

    private Canvas? canvas => GetComponent<Canvas>();

    public override Camera? eventCamera => canvas?.EventCamera;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var c = canvas;
        if (c is null || !c.isActiveAndEnabled) return;
        var sorting = CanvasTraversal.Find(c.SortingCanvas);
        if (sorting is null) return;
        var cam = c.EventCamera;
        var pos = eventData.position;
        _hits.Clear();
        foreach (var item in sorting.Items)
        {
            var g = item.Graphic;
            if (!g || !g.isActiveAndEnabled || !g.raycastTarget || g.depth == -1 || g.canvasRenderer.cull) continue;
            if (g.canvas != c) continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(g.rectTransform, pos, cam, g.raycastPadding)) continue;
            if (g.Raycast(pos, cam)) _hits.Add((g, g.depth));
        }
        _hits.Sort(static (a, b) => b.depth.CompareTo(a.depth));
        var forward = c.transform.forward;
        foreach (var (g, depth) in _hits)
        {
            var t = g.transform;
            if (m_IgnoreReversedGraphics && Vector3.Dot(forward, t.forward) <= 0f) continue;
            RectTransformUtility.ScreenPointToWorldPointInRectangle(g.rectTransform, pos, cam, out var world);
            float distance = cam is null ? 0f : Vector3.Dot(world - cam.transform.position, cam.transform.forward);
            resultAppendList.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = this,
                distance = distance,
                screenPosition = pos,
                index = resultAppendList.Count,
                depth = depth,
                sortingOrder = sorting.Canvas.sortingOrder,
                canvasOrder = sorting.Order,
                worldPosition = world,
                worldNormal = -t.forward,
            });
        }
    }
}
