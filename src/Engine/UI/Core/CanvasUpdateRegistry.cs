using Engine.UI;

namespace Engine;

/// <summary>
/// Brings the UI up to date before it is used: places the root canvases over the screen, runs the pending layout
/// rebuilds and rebuilds the meshes of the graphics that changed. It runs when each frame starts (so pointer events
/// see the current layout) and again before the UI is drawn; <see cref="Canvas.ForceUpdateCanvases"/> runs it at once.
/// </summary>
internal static class CanvasUpdateRegistry
{
    private static EngineHost? _host;
    private static readonly List<Canvas> Canvases = new();
    private static readonly List<Canvas> Placing = new();
    private static readonly List<Graphic> GraphicQueue = new();
    private static readonly Dictionary<Canvas, float> PlacedScale = new();
    private static bool _updating;

    /// <summary>Raised each frame start with the unscaled frame time, for UI animations such as colour fades.</summary>
    internal static event Action<float>? Tick;

    /// <summary>The enabled canvases, in the order they were enabled.</summary>
    internal static IReadOnlyList<Canvas> EnabledCanvases
    {
        get { Bind(); return Canvases; }
    }

    private static void Bind()
    {
        if (!EngineHost.TryGetCurrent(out var host) || host == _host) return;
        _host = host;
        Canvases.Clear();
        GraphicQueue.Clear();
        PlacedScale.Clear();
        Tick = null;
        LayoutRebuilder.Reset();
        host.FrameStarting += OnFrameStarting;
    }

    private static void OnFrameStarting()
    {
        if (!EngineHost.TryGetCurrent(out var host) || host != _host) return;
        Tick?.Invoke(host.Time.unscaledDeltaTime);
        PerformUpdate();
    }

    public static void AddCanvas(Canvas c)
    {
        Bind();
        if (!Canvases.Contains(c)) Canvases.Add(c);
    }

    public static void RemoveCanvas(Canvas c)
    {
        Canvases.Remove(c);
        PlacedScale.Remove(c);
    }

    public static void QueueGraphic(Graphic g)
    {
        Bind();
        if (g.RebuildQueued) return;
        g.RebuildQueued = true;
        GraphicQueue.Add(g);
    }

    public static void PerformUpdate()
    {
        Bind();
        if (_updating) return;
        _updating = true;
        try
        {
            Canvas.RaiseWillRender();
            // Placing a canvas may enable or disable others: the pass goes over a copy, kept for the next frame.
            Placing.Clear();
            Placing.AddRange(Canvases);
            foreach (var c in Placing)
                if (c && c.isRootCanvas) Place(c);
            LayoutRebuilder.RebuildQueued();
            RebuildGraphics();
            CanvasTraversal.Refresh(Canvases);
        }
        finally { _updating = false; }
    }

    private static void RebuildGraphics()
    {
        // A rebuild may dirty other graphics (a label handing meshes to its sprites); those rebuild in the same pass.
        for (int i = 0; i < GraphicQueue.Count; i++)
        {
            var g = GraphicQueue[i];
            g.RebuildQueued = false;
            if (g && g.IsActive()) g.Rebuild();
        }
        GraphicQueue.Clear();
    }

    /// <summary>Makes a root canvas cover the screen at its scale factor, in front of its UI camera if it has one.</summary>
    private static void Place(Canvas c)
    {
        var rt = (RectTransform)c.transform;
        float s = c.scaleFactor;
        float w = Screen.width, h = Screen.height;
        rt.SetPlacement(Vector2.zero, Vector2.zero, rt.anchoredPosition, new Vector2(w / s, h / s));
        rt.pivot = new Vector2(0.5f, 0.5f);
        if (c.EventCamera is { } cam)
        {
            var ct = cam.transform;
            float d = c.planeDistance;
            float worldHeight = cam.orthographic ? 2f * cam.orthographicSize : 2f * d * MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f);
            float unit = worldHeight / h * s;
            SetPlace(rt, ct.position + ct.forward * d, ct.rotation);
            SetScale(rt, unit);
        }
        else
        {
            SetPlace(rt, new Vector3(w * 0.5f, h * 0.5f, 0f), Quaternion.identity);
            SetScale(rt, s);
        }
        if (PlacedScale.TryGetValue(c, out float before) && before == s) return;
        PlacedScale[c] = s;
        foreach (var g in c.GetComponentsInChildren<Graphic>()) g.OnCanvasScaleChanged();
    }

    private static void SetPlace(Transform t, Vector3 position, Quaternion rotation)
    {
        if (!t.position.Equals(position) || !t.rotation.Equals(rotation)) t.SetPositionAndRotation(position, rotation);
    }

    private static void SetScale(Transform t, float s)
    {
        var v = new Vector3(s, s, s);
        if (!t.localScale.Equals(v)) t.localScale = v;
    }
}
